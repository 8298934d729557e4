using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shell.Forms.Templates;

/// <summary>
/// The flying reward text ("Effect/fly_text"): an effect entity with an icon for collection items and a
/// world-space rich text for amounts. It lives in world units, so the text is scaled down from font units.
/// </summary>
public static class FlyTextTemplate
{
    public const string Name = "Effect/fly_text";

    /// <summary>World units per font unit: the reward claim's font size 8 draws about 56 design pixels tall.</summary>
    public const float TextScale = 0.07f;

    public static Node Build()
    {
        var root = new Node("fly_text") { Layer = "UI" };
        root.AddComponent(new EffectEntity());

        var icon = root.AddChild("Icon");
        icon.Size = new Vector2(0.8f, 0.8f);
        icon.AddComponent(new SpriteRenderer());

        var text = root.AddChild("Text");
        text.LocalScale = new Vector2(TextScale);
        text.Size = new Vector2(90f, 14f);
        text.AddComponent(new FlyTextLabel
        {
            FontSize = 8f,
            Bold = true,
            WordWrap = false,
            Alignment = Alignment.MiddleCenter,
        });
        return root;
    }
}

/// <summary>A rich text with a dark outline and a soft drop shadow, so an amount stays readable over the bright board.</summary>
public sealed class FlyTextLabel : RichLabel
{
    /// <summary>Shadow offset as a fraction of the font size.</summary>
    private const float ShadowDrop = 0.12f;

    /// <summary>Outline width as a fraction of the font size.</summary>
    private const float OutlineWidth = 0.07f;

    private static readonly Vector2[] Ring = { new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f), new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f) };

    protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
    {
        var own = Color;
        var offset = Matrix3x2.CreateTranslation(FontSize * ShadowDrop, -FontSize * ShadowDrop);
        Color = new Color(0.05f, 0.02f, 0.12f, 0.55f * own.A);
        try
        {
            base.OnDraw(canvas, new DrawState(offset * state.World, state.Alpha), rect);
            Color = new Color(0.04f, 0.02f, 0.1f, own.A);
            var width = FontSize * OutlineWidth;
            foreach (var d in Ring)
                base.OnDraw(canvas, new DrawState(Matrix3x2.CreateTranslation(d * width) * state.World, state.Alpha), rect);
        }
        finally
        {
            Color = own;
        }
        base.OnDraw(canvas, state, rect);
    }
}

/// <summary>Draws a <see cref="Sprite"/> in its node's rectangle; the colour's alpha fades it. Catches no pointer.</summary>
public sealed class SpriteRenderer : Graphic
{
    public SpriteRenderer()
    {
        RaycastTarget = false;
    }

    /// <summary>The sprite shown, or null for none.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How the sprite's colours are rendered; null draws them as they are.</summary>
    public SpriteMaterial? Material { get; set; }

    protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
    {
        if (Sprite == null || rect.Width <= 0 || rect.Height <= 0) return;
        var alpha = Final(Color, state).A;
        if (alpha <= 0.001f) return;
        Sprite.Draw(Material == null ? canvas : Material.Wrap(canvas), state.World, rect, alpha);
    }
}
