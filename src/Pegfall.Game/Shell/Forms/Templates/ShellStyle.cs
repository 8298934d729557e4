using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.Shell.Forms.Templates;

/// <summary>
/// The look every form template shares: night-blue to purple panels with a gold rim, a gold title ribbon,
/// chunky rounded buttons with drop shadows, and a dimmed backdrop behind dialogs that swallows the pointer.
/// Sizes are design pixels (children of a design root, y up, origin at the centre).
/// </summary>
public static class ShellStyle
{
    public static readonly Color NightBlue = UiColor.Hex(0x0B1340);
    public static readonly Color Purple = UiColor.Hex(0x3A0F5C);
    public static readonly Color PanelTop = UiColor.Hex(0x2B2A8C);
    public static readonly Color PanelBottom = UiColor.Hex(0x2A0E55);
    public static readonly Color Gold = UiColor.Hex(0xFFC83D);
    public static readonly Color GoldLight = UiColor.Hex(0xFFE58A);
    public static readonly Color GoldDark = UiColor.Hex(0xB9780F);
    public static readonly Color Ink = UiColor.Hex(0x3A1466);
    public static readonly Color Text = UiColor.Hex(0xFFFFFF);
    public static readonly Color SoftText = UiColor.Hex(0xE4DCFF);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Backdrop = new(0.02f, 0.01f, 0.08f, 0.72f);

    public enum ButtonKind
    {
        Green,
        Red,
        Gold,
        Blue,
    }

    /// <summary>A design root (720 × 1280 design pixels, scaled to the world) carrying a form's logic.</summary>
    public static (Node Root, T Logic) FormRoot<T>(string name) where T : UIFormBase, new()
    {
        var root = UiLayout.CreateDesignRoot(name);
        var logic = root.AddComponent(new T());
        return (root, logic);
    }

    /// <summary>A full-screen dim layer: dialogs sit on it and nothing below them can be pressed.</summary>
    public static Node BackdropLayer(Node root)
    {
        var node = UiLayout.AddChild(root, "Backdrop", root.Size);
        node.AddComponent(new Image(Backdrop) { RaycastTarget = true });
        UiLayout.Stretch(node);
        return node;
    }

    /// <summary>A framed panel: gold rim around a night-blue to purple body.</summary>
    public static Node Panel(Node parent, string name, Vector2 size, Vector2 position)
    {
        var rim = UiLayout.AddChild(parent, name, size, position);
        rim.AddComponent(new Image(GoldLight, 44f)
        {
            GradientBottom = GoldDark,
            ShadowColor = Shadow,
            ShadowOffset = new Vector2(0, -14),
            RaycastTarget = true,
        });
        var body = UiLayout.AddChild(rim, "Body", size - new Vector2(20, 20));
        body.AddComponent(new Image(PanelTop, 36f) { GradientBottom = PanelBottom, RaycastTarget = false });
        return rim;
    }

    /// <summary>The gold ribbon across a panel's top edge, holding the title label.</summary>
    public static Label TitleRibbon(Node panel, string text, float width = 440f)
    {
        var ribbon = UiLayout.AddChild(panel, "Ribbon", new Vector2(width, 96), new Vector2(0, panel.Size.Y / 2 - 6));
        ribbon.AddComponent(new Image(GoldLight, 30f)
        {
            GradientBottom = Gold,
            OutlineColor = GoldDark,
            OutlineThickness = 5f,
            ShadowColor = Shadow,
            ShadowOffset = new Vector2(0, -8),
            RaycastTarget = false,
        });
        var label = UiLayout.AddChild(ribbon, "Title", new Vector2(width - 40, 80)).AddComponent(new Label(text, 48f)
        {
            Bold = true,
            Color = Ink,
            AutoSize = true,
            FontSizeMin = 28f,
            FontSizeMax = 48f,
            WordWrap = false,
        });
        return label;
    }

    /// <summary>A chunky rounded button with a darker lip underneath and a bold label.</summary>
    public static Button ChunkyButton(Node parent, string name, string text, Vector2 size, Vector2 position, ButtonKind kind)
    {
        var (top, bottom, lip) = kind switch
        {
            ButtonKind.Red => (UiColor.Hex(0xFF6B5E), UiColor.Hex(0xD63031), UiColor.Hex(0x8E1B1B)),
            ButtonKind.Gold => (UiColor.Hex(0xFFE07A), UiColor.Hex(0xF2A516), UiColor.Hex(0x9A5D05)),
            ButtonKind.Blue => (UiColor.Hex(0x6FB6FF), UiColor.Hex(0x2F6FE0), UiColor.Hex(0x1A3F8F)),
            _ => (UiColor.Hex(0x6BEA8F), UiColor.Hex(0x1FAF55), UiColor.Hex(0x0F6B33)),
        };
        var node = UiLayout.AddChild(parent, name, size, position);
        var image = node.AddComponent(new Image(top, size.Y * 0.34f)
        {
            GradientBottom = bottom,
            ShadowColor = lip,
            ShadowOffset = new Vector2(0, -9),
            OutlineColor = new Color(1f, 1f, 1f, 0.35f),
            OutlineThickness = 3f,
        });
        var shine = UiLayout.AddChild(node, "Shine", new Vector2(size.X - 36, size.Y * 0.26f), new Vector2(0, size.Y * 0.26f));
        shine.AddComponent(new Image(new Color(1f, 1f, 1f, 0.22f), size.Y * 0.13f) { RaycastTarget = false });
        UiLayout.AddChild(node, "Label", size - new Vector2(24, 12)).AddComponent(new Label(text, 42f)
        {
            Bold = true,
            Color = kind == ButtonKind.Gold ? Ink : Text,
            AutoSize = true,
            FontSizeMin = 24f,
            FontSizeMax = 42f,
            WordWrap = false,
        });
        var button = node.AddComponent(new Button());
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A round red close button with a white cross.</summary>
    public static Button CloseButton(Node parent, Vector2 position, float size = 84f)
    {
        var node = UiLayout.AddChild(parent, "CloseBt", new Vector2(size, size), position);
        var image = node.AddComponent(new Image(Color.Clear) { Shape = ImageShape.Ellipse, ShadowColor = Shadow, ShadowOffset = new Vector2(0, -6) });
        image.Color = new Color(0.66f, 0.12f, 0.2f, 1f);
        UiLayout.AddChild(node, "Icon", new Vector2(size - 6, size - 6)).AddComponent(new IconImage(IconKind.Close));
        var button = node.AddComponent(new Button());
        button.TargetGraphic = image;
        return button;
    }
}
