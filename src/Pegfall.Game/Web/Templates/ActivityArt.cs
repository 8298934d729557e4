using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Web.Templates;

/// <summary>
/// Pieces the activity panels share on top of <see cref="ShellStyle"/>: the puzzle piece, the puzzle-piece bar,
/// the wheel's disc and pointer, and the turning loading icon.
/// </summary>
public static class ActivityArt
{
    public static readonly Color PuzzleTop = UiColor.Hex(0xFFB23F);
    public static readonly Color PuzzleBottom = UiColor.Hex(0xF0702A);
    public static readonly Color TrackColor = UiColor.Hex(0x1A0B3D);
    public static readonly Color FillColor = UiColor.Hex(0xFFB23F);

    /// <summary>Slice colours of the wheel, in segment order.</summary>
    public static readonly Color[] SliceColors =
    [
        UiColor.Hex(0xFF4D6D), UiColor.Hex(0x7B3FE4), UiColor.Hex(0xFFB23F),
        UiColor.Hex(0x2F9BFF), UiColor.Hex(0x1FC46B), UiColor.Hex(0xB13FD8),
    ];

    private static Color A(Color c, Color tint) => c.MultiplyAlpha(tint.A);

    /// <summary>An image painted by <paramref name="drawer"/> that catches no pointer.</summary>
    public static Image Painted(Node node, ImageDrawer drawer) =>
        node.AddComponent(new Image(Color.White) { Shape = ImageShape.Custom, Drawer = drawer, RaycastTarget = false });

    public static Node Puzzle(Node parent, string name, float size, Vector2 position)
    {
        var node = UiLayout.AddChild(parent, name, new Vector2(size, size), position);
        Painted(node, DrawPuzzle);
        return node;
    }

    /// <summary>A puzzle piece: a rounded square with a knob on top and one on the right.</summary>
    public static void DrawPuzzle(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var s = Math.Min(rect.Width, rect.Height) / 100f;
        var body = RectF.FromCenter(c + new Vector2(-6f, -6f) * s, new Vector2(62f, 62f) * s);
        var shade = A(UiColor.Hex(0x9A3F0E), tint);
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(-6f, -11f) * s, new Vector2(62f, 62f) * s), shade, 10f * s);
        canvas.FillEllipse(world, c + new Vector2(-6f, 28f) * s, new Vector2(14f * s), A(PuzzleBottom, tint));
        canvas.FillEllipse(world, c + new Vector2(28f, -6f) * s, new Vector2(14f * s), A(PuzzleBottom, tint));
        canvas.FillGradient(world, body, A(PuzzleTop, tint), A(PuzzleBottom, tint), 10f * s);
        canvas.FillEllipse(world, c + new Vector2(-6f, 29f) * s, new Vector2(11f * s), A(PuzzleTop, tint));
        canvas.FillEllipse(world, c + new Vector2(29f, -6f) * s, new Vector2(11f * s), A(PuzzleBottom, tint));
        // A dent on the left and a shine on the top-left corner.
        canvas.FillEllipse(world, c + new Vector2(-37f, -6f) * s, new Vector2(10f * s), A(UiColor.Hex(0xB24E16), tint));
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(-18f, 12f) * s, new Vector2(22f, 8f) * s), A(new Color(1f, 1f, 1f, 0.45f), tint), 4f * s);
    }

    /// <summary>
    /// The puzzle-piece bar: a piece, the track with its fill and "n/100" on it, and the prize at its end as a button.
    /// Returns the fill image, the text and the prize button.
    /// </summary>
    public static (Image Fill, Label Value, Button Prize) PuzzleBar(Node parent, Vector2 position, float width)
    {
        var bar = UiLayout.AddChild(parent, "PuzzleBar", new Vector2(width + 150f, 90f), position);
        Puzzle(bar, "Piece", 78f, new Vector2(-width / 2f - 36f, 0f));
        var track = UiLayout.AddChild(bar, "Track", new Vector2(width, 42f), new Vector2(0f, 0f));
        track.AddComponent(new Image(TrackColor, 21f) { OutlineColor = ShellStyle.GoldDark, OutlineThickness = 3f, RaycastTarget = false });
        var fillNode = UiLayout.AddChild(track, "Slider", new Vector2(width - 10f, 32f));
        var fill = fillNode.AddComponent(new Image(FillColor, 16f)
        {
            GradientBottom = PuzzleBottom,
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0f,
            RaycastTarget = false,
        });
        var value = UiLayout.AddChild(track, "SliderValue", new Vector2(width - 20f, 40f)).AddComponent(new Label("", 28f)
        {
            Bold = true,
            Color = ShellStyle.Text,
            WordWrap = false,
        });
        var prizeNode = UiLayout.AddChild(bar, "Prize", new Vector2(84f, 84f), new Vector2(width / 2f + 44f, 0f));
        var hit = prizeNode.AddComponent(new Image(new Color(1f, 1f, 1f, 0f)) { RaycastTarget = true });
        UiLayout.AddChild(prizeNode, "Icon", new Vector2(78f, 78f)).AddComponent(new IconImage(IconKind.Gift));
        var prize = prizeNode.AddComponent(new Button { TargetGraphic = hit });
        return (fill, value, prize);
    }

    /// <summary>A text line of a panel.</summary>
    public static Label Text(Node parent, string name, string text, float size, Vector2 box, Vector2 position, Color? color = null, bool bold = false)
    {
        return UiLayout.AddChild(parent, name, box, position).AddComponent(new Label(text, size)
        {
            Bold = bold,
            Color = color ?? ShellStyle.Text,
            AutoSize = true,
            FontSizeMin = Math.Min(18f, size),
            FontSizeMax = size,
            LineSpacing = 1.1f,
        });
    }

    /// <summary>A round "?" button, for the rules.</summary>
    public static Button HelpButton(Node parent, string name, Vector2 position, float size = 76f)
    {
        var node = UiLayout.AddChild(parent, name, new Vector2(size, size), position);
        var image = node.AddComponent(new Image(UiColor.Hex(0x2F6FE0)) { Shape = ImageShape.Ellipse, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -6), OutlineColor = Color.White, OutlineThickness = 3f });
        UiLayout.AddChild(node, "Icon", new Vector2(size - 16, size - 16)).AddComponent(new IconImage(IconKind.Question));
        return node.AddComponent(new Button { TargetGraphic = image });
    }

    /// <summary>A loading icon that turns for as long as it lives.</summary>
    public static Node Spinner(Node parent, string name, float size, Vector2 position)
    {
        var node = UiLayout.AddChild(parent, name, new Vector2(size, size), position);
        Painted(node, DrawSpinner);
        node.AddComponent(new HtlmlLoadingRotate());
        return node;
    }

    /// <summary>Ten dots round a ring, fading towards the tail.</summary>
    public static void DrawSpinner(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        const int dots = 10;
        var c = rect.Center;
        var r = Math.Min(rect.Width, rect.Height) * 0.38f;
        for (var i = 0; i < dots; i++)
        {
            var angle = MathF.PI / 2f + i * MathF.Tau / dots;
            var p = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            var alpha = 1f - i / (float)dots * 0.85f;
            canvas.FillEllipse(world, p, new Vector2(r * (0.22f - i * 0.008f)), A(ShellStyle.GoldLight.MultiplyAlpha(alpha), tint));
        }
    }

    /// <summary>
    /// The wheel: six slices, segment i centred straight up when the wheel stands at i × 60°, so the slices run
    /// clockwise from the top; a gold rim with bulbs.
    /// </summary>
    public static void DrawWheel(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var r = Math.Min(rect.Width, rect.Height) / 2f;
        var inner = r * 0.86f;
        canvas.FillEllipse(world, c + new Vector2(0f, -10f), new Vector2(r), A(ShellStyle.Shadow, tint));
        canvas.FillEllipse(world, c, new Vector2(r), A(ShellStyle.GoldDark, tint));
        canvas.FillEllipse(world, c, new Vector2(r * 0.96f), A(ShellStyle.Gold, tint));
        canvas.FillEllipse(world, c, new Vector2(inner + 4f), A(ShellStyle.GoldDark, tint));
        for (var i = 0; i < WheelSegments; i++)
        {
            var mid = 90f - i * SegmentDegrees;
            canvas.FillPie(world, c, inner, mid - SegmentDegrees / 2f, mid + SegmentDegrees / 2f, A(SliceColors[i % SliceColors.Length], tint));
            // A lighter inner band gives each slice some depth.
            canvas.FillPie(world, c, inner * 0.55f, mid - SegmentDegrees / 2f, mid + SegmentDegrees / 2f, A(new Color(1f, 1f, 1f, 0.12f), tint));
        }
        for (var i = 0; i < WheelSegments; i++)
        {
            var edge = (90f - i * SegmentDegrees + SegmentDegrees / 2f) * MathF.PI / 180f;
            canvas.DrawLine(world, c, c + new Vector2(MathF.Cos(edge), MathF.Sin(edge)) * inner, 5f, A(ShellStyle.GoldLight, tint));
        }
        const int bulbs = 18;
        for (var i = 0; i < bulbs; i++)
        {
            var a = i * MathF.Tau / bulbs;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r * 0.93f);
            canvas.FillEllipse(world, p, new Vector2(r * 0.035f), A(i % 2 == 0 ? Color.White : UiColor.Hex(0xFFF1B0), tint));
        }
        canvas.FillEllipse(world, c, new Vector2(r * 0.2f), A(ShellStyle.GoldDark, tint));
        canvas.FillEllipse(world, c, new Vector2(r * 0.17f), A(ShellStyle.GoldLight, tint));
        canvas.FillEllipse(world, c, new Vector2(r * 0.08f), A(ShellStyle.Gold, tint));
    }

    public const int WheelSegments = 6;
    public const float SegmentDegrees = 60f;

    /// <summary>The pointer over the wheel's top: a gold arrow pointing down.</summary>
    public static void DrawPointer(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var w = rect.Width / 2f;
        var h = rect.Height / 2f;
        Span<Vector2> shadow = [new(c.X - w, c.Y + h * 0.4f - 5f), new(c.X, c.Y - h - 5f), new(c.X + w, c.Y + h * 0.4f - 5f)];
        canvas.FillPolygon(world, shadow, A(ShellStyle.Shadow, tint));
        Span<Vector2> arrow = [new(c.X - w, c.Y + h * 0.4f), new(c.X, c.Y - h), new(c.X + w, c.Y + h * 0.4f)];
        canvas.FillPolygon(world, arrow, A(UiColor.Hex(0xFF2D4B), tint));
        canvas.FillEllipse(world, c + new Vector2(0f, h * 0.4f), new Vector2(w), A(ShellStyle.GoldDark, tint));
        canvas.FillEllipse(world, c + new Vector2(0f, h * 0.4f), new Vector2(w * 0.8f), A(ShellStyle.GoldLight, tint));
        canvas.FillEllipse(world, c + new Vector2(0f, h * 0.4f), new Vector2(w * 0.35f), A(UiColor.Hex(0xFF2D4B), tint));
    }
}
