using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Game.Board.Entities;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Templates;

/// <summary>
/// The key-gift balloon ("BalloonEntity"), in world units: a glossy balloon with a gift hanging under it. Its tap
/// area is a trigger on the layer "Balloon", so tokens pass through it and only the pointer finds it.
/// </summary>
public static class BalloonTemplate
{
    public const string Name = GameUIForm.BalloonAsset;
    public const float Radius = 0.55f;

    public static Node Build()
    {
        var root = new Node("BalloonEntity") { Layer = "UI" };
        root.AddComponent(new BalloonEntity());
        var art = root.AddChild("Art");
        art.Size = new Vector2(1.4f, 2.2f);
        art.LocalPosition = new Vector2(0f, -0.35f);
        art.AddComponent(new SpriteRenderer { Sprite = new Sprite("balloon", Paint) });

        var hit = root.AddChild("Hit");
        hit.Layer = BoardPhysics.BalloonLayer;
        // Joins the board's world, which is the default one once the board is up (only the board shows balloons).
        hit.AddComponent(new PhysicsBody { BodyType = BodyType.Static });
        hit.AddComponent(new CircleCollider(Radius) { IsTrigger = true, Offset = new Vector2(0f, 0.05f) });
        return root;
    }

    // Painted in the art's rectangle: balloon in the upper part, string, and a gift box at the bottom.
    private static void Paint(ICanvas canvas, Matrix3x2 world, RectF rect, float alpha)
    {
        var top = rect.Top;
        var c = new Vector2(rect.Center.X, top - 0.62f);
        var r = new Vector2(0.56f, 0.64f);
        canvas.FillEllipse(world, c + new Vector2(0.05f, -0.05f), r, new Color(0f, 0f, 0f, 0.25f * alpha));
        canvas.FillEllipse(world, c, r, UiColor.Hex(0xE8234F).MultiplyAlpha(alpha));
        canvas.FillEllipse(world, c + new Vector2(0.04f, 0.03f), r * 0.86f, UiColor.Hex(0xFF4D6D).MultiplyAlpha(alpha));
        canvas.FillEllipse(world, c + new Vector2(-0.2f, 0.24f), new Vector2(0.14f, 0.2f), new Color(1f, 1f, 1f, 0.55f * alpha));
        Span<Vector2> knot = stackalloc Vector2[] { new(c.X - 0.08f, c.Y - r.Y - 0.08f), new(c.X + 0.08f, c.Y - r.Y - 0.08f), new(c.X, c.Y - r.Y + 0.03f) };
        canvas.FillPolygon(world, knot, UiColor.Hex(0xC0122C).MultiplyAlpha(alpha));
        var stringTop = new Vector2(c.X, c.Y - r.Y - 0.08f);
        var giftTop = new Vector2(c.X, rect.Y + 0.5f);
        canvas.DrawLine(world, stringTop, giftTop, 0.025f, new Color(1f, 1f, 1f, 0.8f * alpha));
        IconPainter.Draw(canvas, world, IconKind.Gift, new Vector2(c.X, rect.Y + 0.3f), 0.58f, alpha);
        IconPainter.Draw(canvas, world, IconKind.Key, c + new Vector2(0.02f, -0.02f), 0.5f, alpha);
    }
}
