/*
 * Builds the pieces that the shop's dialogs and screens are put together from. Screen draws a
 * full-screen backdrop and header and binds the close button to the form it is given. List makes
 * an empty scroll view whose content hangs from the top, and StackRows later places the rows in
 * that content and sets its height, so it relies on the pivot List chose. Text and IconButton wrap
 * the steps of adding a node and its components.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>Pieces the shop's screens share: the full-screen backdrop and header, scrolling lists, labels and pills.</summary>
public static class ShopArt
{
    /// <summary>
    /// White at 8% opacity, so a row lightens whatever lies behind it and needs no colour of its
    /// own per screen.
    /// </summary>
    public static readonly Color RowBack = new(1f, 1f, 1f, 0.08f);
    public static readonly Color FieldBack = UiColor.Hex(0xF4F1FF);

    /// <summary>A full-screen sky with a gold-edged header bar holding the title and a close button.</summary>
    public static Node Screen(Node root, UIFormBase logic, string title)
    {
        var sky = UiLayout.AddChild(root, "Sky", root.Size);
        // Takes raycasts, so taps on empty parts of the screen stop here and do not reach what
        // lies under the form.
        sky.AddComponent(new Image(ShellStyle.NightBlue) { GradientBottom = ShellStyle.Purple, RaycastTarget = true });
        UiLayout.Stretch(sky);
        // The fixed seed gives the same stars each time a screen is built. Adding or reordering
        // the random calls below changes the whole pattern.
        var random = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var star = UiLayout.AddChild(sky, "Star", new Vector2(4, 4), new Vector2(random.Next(-350, 350), random.Next(-630, 630)));
            star.AddComponent(new Image(new Color(1f, 1f, 1f, 0.2f + (float)random.NextDouble() * 0.5f)) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        }
        var header = UiLayout.AddChild(root, "Header", new Vector2(720, 130), new Vector2(0, 575));
        header.AddComponent(new Image(ShellStyle.PanelTop) { GradientBottom = ShellStyle.PanelBottom, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -10), RaycastTarget = true });
        // At y -61 and 8 high, the rim ends at -65, flush with the bottom edge of the 130-high
        // header.
        UiLayout.AddChild(header, "Rim", new Vector2(720, 8), new Vector2(0, -61)).AddComponent(new Image(ShellStyle.Gold) { GradientBottom = ShellStyle.GoldDark, RaycastTarget = false });
        UiLayout.AddChild(header, "Title", new Vector2(440, 90), new Vector2(0, 0)).AddComponent(new Label(title, 52f)
        {
            Bold = true,
            Color = ShellStyle.GoldLight,
            AutoSize = true,
            FontSizeMin = 30f,
            FontSizeMax = 52f,
            WordWrap = false,
        });
        logic.BindClose(ShellStyle.CloseButton(header, new Vector2(300, 0), 80f));
        return header;
    }

    /// <summary>A scrolling list: the viewport clips, its content hangs from the viewport's top edge.</summary>
    public static ScrollView List(Node parent, string name, Vector2 size, Vector2 position)
    {
        var viewport = UiLayout.AddChild(parent, name, size, position);
        // Something under the rows takes the drag, so the gaps between rows scroll too.
        viewport.AddComponent(new Image(Color.Clear) { RaycastTarget = true });
        var content = viewport.AddChild("Content");
        // With the pivot on the top edge, a taller content grows downwards and the first row keeps
        // its place. Half the viewport's height is that top edge: 460 for a list of 920.
        content.Pivot = new Vector2(0.5f, 1f);
        content.Size = new Vector2(size.X, size.Y);
        content.LocalPosition = new Vector2(0, size.Y / 2f);
        return viewport.AddComponent(new ScrollView { Content = content, Vertical = true, Horizontal = false, MovementType = ScrollMovement.Elastic });
    }

    /// <summary>Stacks the content's shown children from its top, <paramref name="rowHeight"/> apart, and sizes the content to them.</summary>
    public static void StackRows(Node content, float rowHeight, float gap, float viewportHeight)
    {
        // y is the top of the next row, measured down from the content's top edge. With height 140
        // and gap 14 it starts at -7, so the first row's centre is at -77 and the second's at
        // -231.
        var y = -gap / 2f;
        foreach (var child in content.Children)
        {
            // Hidden rows take no room, so stacking has to run again after rows are shown or
            // hidden.
            if (!child.Active) continue;
            child.LocalPosition = new Vector2(0, y - rowHeight / 2f);
            y -= rowHeight + gap;
        }
        // Never shorter than the viewport, so an empty or short list still fills it. The last step
        // leaves one full gap under the last row.
        var height = Math.Max(viewportHeight, -y);
        content.Size = new Vector2(content.Size.X, height);
    }

    /// <summary>
    /// Returns the label in its own type, so a caller can store it on a form field without a cast.
    /// </summary>
    public static T Text<T>(Node parent, string name, T label, Vector2 size, Vector2 position) where T : TextGraphic
    {
        var node = UiLayout.AddChild(parent, name, size, position);
        return node.AddComponent(label);
    }

    /// <summary>A small round button with an icon.</summary>
    public static Button IconButton(Node parent, string name, IconKind icon, float size, Vector2 position, Color top, Color bottom)
    {
        var node = UiLayout.AddChild(parent, name, new Vector2(size, size), position);
        var image = node.AddComponent(new Image(top) { Shape = ImageShape.Ellipse, GradientBottom = bottom, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -5), OutlineColor = new Color(1f, 1f, 1f, 0.4f), OutlineThickness = 3f });
        // The icon covers 62% of the disc, about 47 units for a size of 76, and ignores raycasts
        // so that taps land on the disc.
        UiLayout.AddChild(node, "Icon", new Vector2(size * 0.62f, size * 0.62f)).AddComponent(new IconImage(icon) { RaycastTarget = false });
        var button = node.AddComponent(new Button());
        button.TargetGraphic = image;
        return button;
    }
}
