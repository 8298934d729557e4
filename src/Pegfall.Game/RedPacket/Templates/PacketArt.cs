/*
 * Holds the red packet's colours and the builders its screens share. The node builders add a child
 * under the given parent, attach an image or label, and return the part a caller will want to
 * change or fill; ProgressBar gets its percentage from Text. Images and labels made here are no
 * raycast targets, so they don't catch taps meant for a button. Pointer differs: it makes no nodes
 * and paints straight onto a canvas.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.RedPacket.Templates;

/// <summary>Shared art of the red packet's screens: the red theme, the progress bar, labels and cards.</summary>
public static class PacketArt
{
    public static readonly Color RedTop = UiColor.Hex(0xC8193C);
    public static readonly Color RedBottom = UiColor.Hex(0x5A0A3A);
    public static readonly Color CardTop = UiColor.Hex(0x7A1240);
    public static readonly Color CardBottom = UiColor.Hex(0x3E0A36);
    public static readonly Color BarBack = new(0.1f, 0.02f, 0.12f, 0.85f);
    /// <summary>
    /// Alpha 0.78 lets about a fifth of what lies behind show through.
    /// </summary>
    public static readonly Color Dim = new(0.02f, 0.01f, 0.06f, 0.78f);

    /// <summary>A progress bar: a dark track, a gold fill from the left and the percentage over it.</summary>
    public static (Image Fill, Label Text) ProgressBar(Node parent, string name, Vector2 size, Vector2 position)
    {
        // Half the height as corner radius gives round ends. The fill is 10 units smaller both
        // ways, leaving a 5 unit rim: a bar 40 high has radius 20 and a fill 30 high with radius
        // 15. The size must therefore exceed 10 in both directions.
        var bar = UiLayout.AddChild(parent, name, size, position);
        bar.AddComponent(new Image(BarBack, size.Y / 2f) { OutlineColor = ShellStyle.GoldDark, OutlineThickness = 3f, RaycastTarget = false });
        var fillNode = UiLayout.AddChild(bar, "Fill", size - new Vector2(10f, 10f));
        var fill = fillNode.AddComponent(new Image(ShellStyle.GoldLight, (size.Y - 10f) / 2f)
        {
            GradientBottom = UiColor.Hex(0xF28C16),
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0f,
            RaycastTarget = false,
        });
        var text = Text(bar, "Percent", "0%", 30f, size, Vector2.Zero, ShellStyle.Text);
        text.Bold = true;
        // Fill and text are separate, and the caller must update both: 37.5 percent means a
        // FillAmount of 0.375 beside the text "37.5%".
        return (fill, text);
    }

    /// <summary>
    /// The font size is an upper limit: long text shrinks on its one line down to 14 instead of
    /// wrapping, so pass at least 14.
    /// </summary>
    public static Label Text(Node parent, string name, string text, float fontSize, Vector2 size, Vector2 position, Color color)
    {
        return UiLayout.AddChild(parent, name, size, position).AddComponent(new Label(text, fontSize)
        {
            Color = color,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 14f,
            FontSizeMax = fontSize,
            RaycastTarget = false,
        });
    }

    /// <summary>A rounded card in the panel's darker red.</summary>
    public static Node Card(Node parent, string name, Vector2 size, Vector2 position)
    {
        var card = UiLayout.AddChild(parent, name, size, position);
        card.AddComponent(new Image(CardTop, 22f)
        {
            GradientBottom = CardBottom,
            OutlineColor = new Color(1f, 0.78f, 0.35f, 0.55f),
            OutlineThickness = 2f,
            ShadowColor = ShellStyle.Shadow,
            ShadowOffset = new Vector2(0, -6),
            RaycastTarget = false,
        });
        return card;
    }

    /// <summary>A speech bubble for a guide step, with its sentence.</summary>
    public static Label Bubble(Node parent, string text, Vector2 size, Vector2 position)
    {
        var bubble = UiLayout.AddChild(parent, "Bubble", size, position);
        bubble.AddComponent(new Image(UiColor.Hex(0xFFF6D8), 26f)
        {
            OutlineColor = ShellStyle.Gold,
            OutlineThickness = 4f,
            ShadowColor = ShellStyle.Shadow,
            ShadowOffset = new Vector2(0, -8),
            RaycastTarget = false,
        });
        // The text box leaves 18 units free at each side and 12 above and below. The label is
        // returned, not the bubble, which is the parent of the label's node.
        return UiLayout.AddChild(bubble, "Text", size - new Vector2(36f, 24f)).AddComponent(new Label(text, 34f)
        {
            Color = ShellStyle.Ink,
            Bold = true,
            WordWrap = true,
            AutoSize = true,
            FontSizeMin = 20f,
            FontSizeMax = 34f,
            LineSpacing = 1.1f,
            RaycastTarget = false,
        });
    }

    /// <summary>A pointing hand drawn from shapes, its fingertip at the node's top.</summary>
    public static void Pointer(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        // Shapes are laid out for a rect 100 wide and scaled by width alone, so a rect 50 wide
        // halves them. Keep it square: the finger reaches 22 + 28 = 50 above the centre, which is
        // the top edge only then.
        var c = rect.Center;
        var s = rect.Width / 100f;
        // Only the tint's alpha is used, so the hand can fade but keeps its own colours.
        var skin = new Color(1f, 0.86f, 0.7f, tint.A);
        var edge = new Color(0.55f, 0.3f, 0.2f, tint.A);
        // Each part is painted twice, the edge colour first and a skin shape 6 units smaller over
        // it, which leaves a 3 unit outline. The palm comes after the finger to cover its lower
        // end.
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(0f, 22f) * s, new Vector2(22f, 56f) * s), edge, 11f * s);
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(0f, 22f) * s, new Vector2(16f, 50f) * s), skin, 8f * s);
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(6f, -18f) * s, new Vector2(58f, 48f) * s), edge, 18f * s);
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(6f, -18f) * s, new Vector2(52f, 42f) * s), skin, 15f * s);
    }
}
