using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Dialogs.Templates;

/// <summary>
/// Pieces the reward dialogs share on top of <see cref="ShellStyle"/>: the turning sunburst behind a prize, the
/// video badge on a main button, the quiet "No, thanks" link and the large prize amount.
/// </summary>
public static class DialogArt
{
    public const string RaysName = "Rays";
    public const string NoThanks = "No, thanks";

    public static readonly Color RayColor = new(1f, 0.88f, 0.45f, 0.2f);
    public static readonly Color GlowColor = new(1f, 0.8f, 0.35f, 0.35f);

    /// <summary>An image painted by <paramref name="drawer"/> that catches no pointer.</summary>
    public static Image Painted(Node node, ImageDrawer drawer) =>
        node.AddComponent(new Image(Color.White) { Shape = ImageShape.Custom, Drawer = drawer, RaycastTarget = false });

    /// <summary>A soft glow with slowly turning rays, behind whatever sits at its centre.</summary>
    public static Node Sunburst(Node parent, Vector2 position, float diameter)
    {
        var glow = UiLayout.AddChild(parent, "Glow", new Vector2(diameter, diameter), position);
        Painted(glow, DrawGlow);
        var rays = UiLayout.AddChild(parent, RaysName, new Vector2(diameter, diameter), position);
        Painted(rays, DrawRays);
        return rays;
    }

    /// <summary>Seconds for one turn of the rays.</summary>
    public const float RaysTurnSeconds = 14f;

    /// <summary>Turns <paramref name="rays"/> slowly for as long as the tweens of <paramref name="target"/> live (a form's serial id).</summary>
    public static void TurnRays(Node? rays, object target)
    {
        if (rays == null) return;
        rays.LocalRotation = 0f;
        GF.Runtime.Tweens.To(() => rays.LocalRotation, r => rays.LocalRotation = r, -360f, RaysTurnSeconds)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(target);
    }

    /// <summary>A big drawn icon (coin, dollar, energy…) with a drop shadow.</summary>
    public static IconImage BigIcon(Node parent, string name, IconKind kind, float size, Vector2 position)
    {
        var shadow = UiLayout.AddChild(parent, name + "Shadow", new Vector2(size * 0.8f, size * 0.22f), position + new Vector2(0, -size * 0.52f));
        shadow.AddComponent(new Image(new Color(0f, 0f, 0f, 0.3f)) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        return UiLayout.AddChild(parent, name, new Vector2(size, size), position).AddComponent(new IconImage(kind));
    }

    /// <summary>
    /// The advertisement mark: a round orange play badge on the top-right corner of <paramref name="button"/>,
    /// added as the button's first child so that it is the first image among them. An image, not an icon
    /// component, so that a lookup for "the first image" finds it.
    /// </summary>
    public static Node AdBadge(Button button, string name = "ADIcon")
    {
        var size = button.Node.Size;
        var badge = UiLayout.AddChild(button.Node, name, new Vector2(62, 62), new Vector2(size.X / 2 - 14, size.Y / 2 - 6));
        badge.SetSiblingIndex(0);
        Painted(badge, DrawAdBadge);
        return badge;
    }

    /// <summary>A quiet text button under the main one, for turning the offer down.</summary>
    public static Button TextButton(Node parent, string name, string text, Vector2 position)
    {
        var node = UiLayout.AddChild(parent, name, new Vector2(300, 60), position);
        // Transparent but hit-tested: the whole line is pressable, not just the glyphs.
        var hit = node.AddComponent(new Image(new Color(1f, 1f, 1f, 0f)) { RaycastTarget = true });
        UiLayout.AddChild(node, "Label", new Vector2(300, 60)).AddComponent(new Label(text, 32f)
        {
            Color = ShellStyle.SoftText,
            WordWrap = false,
        });
        var underline = UiLayout.AddChild(node, "Underline", new Vector2(150, 3), new Vector2(0, -20));
        underline.AddComponent(new Image(new Color(0.89f, 0.86f, 1f, 0.45f), 1.5f) { RaycastTarget = false });
        var button = node.AddComponent(new Button());
        button.TargetGraphic = hit;
        return button;
    }

    /// <summary>The large prize amount, rich text so that it can carry an inline icon.</summary>
    public static RichLabel AmountText(Node parent, string name, Vector2 size, Vector2 position, float fontSize = 88f) =>
        UiLayout.AddChild(parent, name, size, position).AddComponent(new RichLabel("", fontSize)
        {
            Bold = true,
            Color = ShellStyle.Gold,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 40f,
            FontSizeMax = fontSize,
        });

    /// <summary>A body text line of a dialog.</summary>
    public static T BodyText<T>(Node parent, string name, T text, Vector2 size, Vector2 position) where T : TextGraphic
    {
        text.Color = ShellStyle.Text;
        text.LineSpacing = 1.15f;
        UiLayout.AddChild(parent, name, size, position).AddComponent(text);
        return text;
    }

    private static Color A(Color c, Color tint) => c.MultiplyAlpha(tint.A);

    private static void DrawGlow(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        const int rings = 18;
        var c = rect.Center;
        var r = rect.Width / 2f;
        // Many faint discs stack into a soft fall-off towards the rim.
        for (var i = 0; i < rings; i++)
        {
            var k = 1f - i / (float)rings;
            canvas.FillEllipse(world, c, new Vector2(r * k), A(GlowColor, tint).MultiplyAlpha(0.16f));
        }
    }

    // A long faint ray under a shorter bright one: (length, half width in radians, alpha).
    private static readonly (float Length, float Half, float Alpha)[] RayLayers = [(1f, 0.09f, 0.6f), (0.72f, 0.05f, 1f)];

    private static void DrawRays(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        const int rays = 14;
        var c = rect.Center;
        var r = rect.Width / 2f;
        Span<Vector2> ray = stackalloc Vector2[3];
        for (var i = 0; i < rays; i++)
        {
            var angle = i * MathF.Tau / rays;
            foreach (var (length, half, alpha) in RayLayers)
            {
                ray[0] = c;
                ray[1] = c + new Vector2(MathF.Cos(angle - half), MathF.Sin(angle - half)) * r * length;
                ray[2] = c + new Vector2(MathF.Cos(angle + half), MathF.Sin(angle + half)) * r * length;
                canvas.FillPolygon(world, ray, A(RayColor, tint).MultiplyAlpha(alpha));
            }
        }
    }

    internal static void DrawAdBadge(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var r = rect.Width / 2f;
        canvas.FillEllipse(world, c + new Vector2(0, -4), new Vector2(r), new Color(0f, 0f, 0f, 0.35f * tint.A));
        canvas.FillEllipse(world, c, new Vector2(r), A(UiColor.Hex(0xFFFFFF), tint));
        IconPainter.Draw(canvas, world, IconKind.Video, c, rect.Width * 0.86f, tint.A);
    }
}
