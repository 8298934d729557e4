using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Dialogs.Templates;

/// <summary>The gift box: a wrapped box in a sunburst, the prize line it counts up, the open button and a way out.</summary>
public static class GiftBoxDialogTemplate
{
    public const string Name = "GiftBoxDialog";
    public const string Title = "MYSTERY BOX";
    public const string Line = "Open the box for a surprise!";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<GiftBoxDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(620, 760), new Vector2(0, 20));
        logic.rays = DialogArt.Sunburst(panel, new Vector2(0, 140), 420f);
        ShellStyle.TitleRibbon(panel, Title, 440f);

        // The box moves inside its holder, so its resting place is the holder's centre.
        var holder = UiLayout.AddChild(panel, "BoxHolder", new Vector2(240, 240), new Vector2(0, 140));
        var box = UiLayout.AddChild(holder, "GiftBox", new Vector2(240, 240));
        DialogArt.Painted(box, DrawBox);
        logic.giftBox = box;

        var hint = UiLayout.AddChild(panel, "Hint", new Vector2(540, 40), new Vector2(0, -15));
        hint.AddComponent(new Engine.Ui.Text.Label(Line, 30f) { Color = ShellStyle.SoftText, WordWrap = false, AutoSize = true, FontSizeMin = 20f, FontSizeMax = 30f });
        logic.desTextNode = DialogArt.AmountText(panel, "Des", new Vector2(520, 100), new Vector2(0, -75), 80f);

        var again = ShellStyle.ChunkyButton(panel, GiftBoxDialog.AgainTag, GiftBoxDialog.OpenLabel, new Vector2(340, 112), new Vector2(0, -200), ShellStyle.ButtonKind.Green);
        logic.adIcon = DialogArt.AdBadge(again);
        logic.BindButton(again, GiftBoxDialog.AgainTag);

        logic.BindButton(DialogArt.TextButton(panel, RewardDialog.NoTag, DialogArt.NoThanks, new Vector2(0, -310)), RewardDialog.NoTag);

        // Closing is turning the box down, so it reports like "NO".
        logic.closeBt = ShellStyle.CloseButton(panel, new Vector2(290, 360));
        logic.BindButton(logic.closeBt, RewardDialog.NoTag);
        return root;
    }

    /// <summary>A red box with a gold ribbon, a lid a little wider than the box and a bow on top.</summary>
    private static void DrawBox(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var a = tint.A;
        Color C(uint hex, float alpha = 1f) => UiColor.Hex(hex).WithAlpha(alpha * a);
        var w = rect.Width;
        var h = rect.Height;
        var x = rect.X;
        var y = rect.Y;
        var cx = rect.Center.X;

        canvas.FillEllipse(world, new Vector2(cx, y + h * 0.04f), new Vector2(w * 0.38f, h * 0.05f), new Color(0f, 0f, 0f, 0.3f * a));
        var body = new RectF(x + w * 0.14f, y + h * 0.04f, w * 0.72f, h * 0.5f);
        canvas.FillGradient(world, body, C(0xFF4D6D), C(0xB0173A), 14f);
        var lid = new RectF(x + w * 0.08f, y + h * 0.52f, w * 0.84f, h * 0.16f);
        canvas.FillGradient(world, lid, C(0xFF7A90), C(0xD62850), 12f);
        canvas.FillRect(world, new RectF(body.X, body.Top - 10f, body.Width, 10f), new Color(0f, 0f, 0f, 0.18f * a));

        // Ribbon down the middle of lid and body, and the bow's two loops and knot.
        canvas.FillGradient(world, new RectF(cx - w * 0.07f, body.Y, w * 0.14f, lid.Top - body.Y), C(0xFFE58A), C(0xE0A21C), 4f);
        var knot = new Vector2(cx, lid.Top + h * 0.05f);
        Span<Vector2> left = stackalloc Vector2[] { knot, new(cx - w * 0.3f, lid.Top + h * 0.2f), new(cx - w * 0.34f, lid.Top + h * 0.06f), new(cx - w * 0.22f, lid.Top) };
        Span<Vector2> right = stackalloc Vector2[] { knot, new(cx + w * 0.22f, lid.Top), new(cx + w * 0.34f, lid.Top + h * 0.06f), new(cx + w * 0.3f, lid.Top + h * 0.2f) };
        canvas.FillPolygon(world, left, C(0xFFC83D));
        canvas.FillPolygon(world, right, C(0xFFC83D));
        canvas.FillEllipse(world, knot, new Vector2(w * 0.07f), C(0xFFE58A));
        canvas.FillRect(world, new RectF(body.X + 12f, body.Y + 14f, 14f, body.Height - 28f), new Color(1f, 1f, 1f, 0.18f * a), 7f);
    }
}
