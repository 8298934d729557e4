/*
 * Builds the node tree of the collection screen and wires it to its CollectionsUIForm logic. Build
 * lays out the shared backdrop, the count and the scrolling list, then hands the form a template
 * row, factories for rows and slots, and two layout callbacks. The callbacks do the placing:
 * ShopArt.StackRows stacks the rows in the list, and PlaceSlots centres the chips inside one row.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>The collection: the count owned over a scrolling grid of chips, five to a row.</summary>
public static class CollectionsUIFormTemplate
{
    public const string Name = "CollectionsUIForm";
    public const string Title = "COLLECTION";
    public const string Hint = "Catch the chips over the cups to complete the set";

    /// <summary>
    /// Five slots need 5 * 120 + 4 * 8 = 632 units, which fits the 660 of a row; a sixth would need
    /// 760 and spill over.
    /// </summary>
    public static readonly Vector2 RowSize = new(660, 140);
    public static readonly Vector2 SlotSize = new(120, 120);
    public const float SlotGap = 8f;
    public const float RowGap = 14f;
    public static readonly Vector2 ListSize = new(680, 920);

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<CollectionsUIForm>(Name);
        ShopArt.Screen(root, logic, Title);

        var count = UiLayout.AddChild(root, "Count", new Vector2(360, 84), new Vector2(0, 450));
        count.AddComponent(new Image(ShellStyle.Ink, 42f) { OutlineColor = ShellStyle.Gold, OutlineThickness = 4f, RaycastTarget = false });
        UiLayout.AddChild(count, "Icon", new Vector2(60, 60), new Vector2(-140, 0)).AddComponent(new IconImage(IconKind.Gift));
        logic.totalProgressText = ShopArt.Text(count, "Text", new Label("", 40f) { Bold = true, Color = ShellStyle.GoldLight, WordWrap = false },
            new Vector2(260, 64), new Vector2(20, 0));
        ShopArt.Text(root, "Hint", new Label(Hint, 26f) { Color = ShellStyle.SoftText, AutoSize = true, FontSizeMin = 16f, FontSizeMax = 26f, WordWrap = false },
            new Vector2(640, 40), new Vector2(0, 380));

        logic.list_view = ShopArt.List(root, "ListView", ListSize, new Vector2(0, -130));
        // The template hangs from the root and not from the list's content, so StackRows, which
        // walks the content's children, gives it no place in the list.
        logic.item_temp = Row();
        logic.item_temp.SetParent(root);
        logic.newRow = Row;
        logic.newSlot = Slot;
        // Passing the viewport height keeps the content at least 920 tall. Five rows need 7 + 5 *
        // 154 = 777 and fit; six need 931 and overflow.
        logic.layoutRows = static (content, _) => ShopArt.StackRows(content, RowSize.Y, RowGap, ListSize.Y);
        logic.layoutSlots = PlaceSlots;
        return root;
    }

    /// <summary>A row band holding the hidden "Item" slot template.</summary>
    public static Node Row()
    {
        var row = new Node("Row") { Size = RowSize };
        row.AddComponent(new Image(ShopArt.RowBack, 30f) { RaycastTarget = false });
        var item = Slot();
        // PlaceSlots skips this name, so the template stays out of the layout even if it is made
        // active.
        item.Name = CollectionsUIForm.SlotName;
        item.SetParent(row);
        item.Active = false;
        return row;
    }

    /// <summary>One chip: a soft disc with the chip's sprite on it.</summary>
    public static Node Slot()
    {
        var slot = new Node("Slot") { Size = SlotSize };
        slot.AddComponent(new Image(new Color(0f, 0f, 0f, 0.25f)) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        var image = UiLayout.AddChild(slot, "Image", SlotSize - new Vector2(14, 14));
        image.AddComponent(new SpriteRenderer());
        return slot;
    }

    /// <summary>Spaces the row's shown slots evenly, centred, so a shorter last row sits in the middle.</summary>
    private static void PlaceSlots(Node row, int shown)
    {
        var step = SlotSize.X + SlotGap;
        // The leftmost slot's centre, with a step of 128: five shown run from -256 to 256, three
        // from -128 to 128. The count must equal the active slots without the template, or the row
        // sits off centre.
        var x = -(shown - 1) * step / 2f;
        foreach (var child in row.Children)
        {
            if (!child.Active || child.Name == CollectionsUIForm.SlotName) continue;
            child.LocalPosition = new Vector2(x, 0);
            x += step;
        }
    }
}
