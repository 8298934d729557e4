/*
 * Builds the redemption history's node tree and hands its parts to the PrizeRecordDialog logic.
 * Build sets column captions over a scrolling list, gives the form a template row, a row factory
 * and a stacking callback, and adds the empty-state group. Row makes the cells with empty texts,
 * and its column positions have to stay in line with the captions that Build places.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>The redemption history: column captions over a scrolling list of rows, or the empty-state line.</summary>
public static class PrizeRecordDialogTemplate
{
    public const string Name = "PrizeRecordDialog";
    public const string Title = "HISTORY";

    public static readonly Vector2 RowSize = new(580, 100);
    public const float RowGap = 12f;
    /// <summary>
    /// Centred at y -20, the list runs from 330 down to -370, exactly where the OK button's top
    /// edge lies. A taller list would run under the button unless one of them moves.
    /// </summary>
    public static readonly Vector2 ListSize = new(600, 700);

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<PrizeRecordDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(660, 1000), new Vector2(0, 20));
        ShellStyle.TitleRibbon(panel, Title);

        // The x values follow the cells in Row: Gift covers the icon and the amount, Status shares
        // x 70 with its cell, and Date stands over the time at 220.
        Caption(panel, "Gift", -190);
        Caption(panel, "Status", 70);
        Caption(panel, "Date", 210);

        logic.listView = ShopArt.List(panel, "ListView", ListSize, new Vector2(0, -20));
        // Parented to the panel and not to the list's content, so stacking passes it by. The
        // factory below makes a fresh row on each call and does not clone this one.
        logic.itemTemp = Row();
        logic.itemTemp.SetParent(panel);
        logic.newRow = Row;
        // A row takes 100 + 12 units: six need 6 + 6 * 112 = 678 and fit in 700, while seven need
        // 790 and overflow.
        logic.layoutRows = static (content, _) => ShopArt.StackRows(content, RowSize.Y, RowGap, ListSize.Y);

        // The icon and the text hang from this one node, so the form can show or hide the empty
        // state with a single switch.
        logic.emptyLine = UiLayout.AddChild(panel, "Empty", new Vector2(560, 200), new Vector2(0, 60));
        UiLayout.AddChild(logic.emptyLine, "Icon", new Vector2(110, 110), new Vector2(0, 60)).AddComponent(new IconImage(IconKind.Gift) { Color = new Color(1f, 1f, 1f, 0.5f) });
        ShopArt.Text(logic.emptyLine, "Text", new Label(PrizeRecordDialog.EmptyText, 36f) { Bold = true, Color = ShellStyle.SoftText, WordWrap = false },
            new Vector2(560, 60), new Vector2(0, -40));

        var ok = ShellStyle.ChunkyButton(panel, "OkBt", "OK", new Vector2(280, 100), new Vector2(0, -420), ShellStyle.ButtonKind.Green);
        logic.BindClose(ok);
        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(302, 472)));
        return root;
    }

    /// <summary>
    /// At y 362 and 40 high, a caption ends at 342, which leaves 12 units above the list's top
    /// edge. The x is the caption's centre.
    /// </summary>
    private static void Caption(Node panel, string text, float x) =>
        ShopArt.Text(panel, text + "Caption", new Label(text, 26f) { Bold = true, Color = ShellStyle.GoldLight, WordWrap = false },
            new Vector2(200, 40), new Vector2(x, 362));

    /// <summary>One redemption: the cost's icon, the amount, the status, the date and a refusal's reason.</summary>
    public static Node Row()
    {
        // Only the row node is returned, so the cells are to be found by their child names;
        // renaming one means changing its lookups as well. The reason spans -235 to 145 and so
        // stops short of the time cell, which starts at 155.
        var row = new Node("Row") { Size = RowSize };
        row.AddComponent(new Image(ShopArt.RowBack, 24f) { OutlineColor = new Color(1f, 1f, 1f, 0.12f), OutlineThickness = 2f, RaycastTarget = false });
        ShopArt.Text(row, "Cost", new RichLabel("", 52f), new Vector2(70, 70), new Vector2(-245, 0));
        ShopArt.Text(row, "Amount", new RichLabel("", 34f) { Bold = true, Color = ShellStyle.GoldLight, Alignment = Alignment.MiddleLeft, AutoSize = true, FontSizeMin = 18f, FontSizeMax = 34f, WordWrap = false },
            new Vector2(170, 60), new Vector2(-110, 0));
        ShopArt.Text(row, "Status", new RichLabel("", 28f) { Bold = true, Color = UiColor.Hex(0x7BE35A), AutoSize = true, FontSizeMin = 16f, FontSizeMax = 28f, WordWrap = false },
            new Vector2(170, 60), new Vector2(70, 0));
        ShopArt.Text(row, "Time", new RichLabel("", 22f) { Color = ShellStyle.SoftText, LineSpacing = 1.1f },
            new Vector2(130, 80), new Vector2(220, 0));
        // A refusal's reason, on a line of its own along the row's foot, under the amount and the status.
        ShopArt.Text(row, "Reason", new RichLabel("", 19f) { Color = UiColor.Hex(0xFF9C8A), Alignment = Alignment.MiddleLeft, AutoSize = true, FontSizeMin = 12f, FontSizeMax = 19f, WordWrap = false },
            new Vector2(380, 24), new Vector2(-45, -36));
        return row;
    }
}
