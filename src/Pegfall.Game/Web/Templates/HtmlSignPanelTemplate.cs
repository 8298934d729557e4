/*
 * Builds the check-in panel as a node tree and stores the parts that change later in fields of the
 * HtmlSignPanel component on the root. Build places the day cells through DayCell, then the
 * loading icon over them, the puzzle bar and the buttons. Texts that depend on the player start
 * empty, and the glow and claimed mask of a cell start inactive, so a freshly built panel shows no
 * progress until those parts are filled in.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Web.Templates;

/// <summary>The check-in panel: seven day cells (four over three), the puzzle-piece bar, REDEEM and CLAIM.</summary>
public static class HtmlSignPanelTemplate
{
    public const string Name = "HtmlSignPanel";
    public const string Title = "CHECK IN";
    public const string Subtitle = "Check in every day to collect puzzle pieces!";
    public const string ClaimLabel = "CLAIM";
    public const string RedeemLabel = "REDEEM";
    public const string ClaimedLabel = "Claimed";

    /// <summary>
    /// Tied to the cell pitch in Build: 148 across leaves 10 between cells 138 wide, and 210 down
    /// leaves 20 between rows 190 high.
    /// </summary>
    public static readonly Vector2 CellSize = new(138, 190);

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<HtmlSignPanel>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(660, 1000), new Vector2(0, 10));
        ShellStyle.TitleRibbon(panel, Title, 420f);
        var close = ShellStyle.CloseButton(panel, new Vector2(292, 462));
        logic.BindButton(close, HtmlSignPanel.CloseTag);

        ActivityArt.Text(panel, "Subtitle", Subtitle, 30f, new Vector2(580, 70), new Vector2(0, 378), ShellStyle.SoftText);

        var cells = new Node[HtmlSignPanel.CellCount];
        for (var i = 0; i < cells.Length; i++)
        {
            // The first four cells sit at x = -222, -74, 74, 222 and the other three at -148, 0,
            // 148, so both rows are centred. The split suits seven cells only: an eighth would be
            // centred at 296 and stick out of the panel, whose edge is at 330.
            var (x, y) = i < 4 ? (-222f + i * 148f, 232f) : (-148f + (i - 4) * 148f, 22f);
            cells[i] = DayCell(panel, i, new Vector2(x, y));
        }
        // Index 0 is the node named "Day1", so a day number is the index plus one.
        logic.dayObjs = cells;
        // Added after the cells so that it draws over them, near the middle between the two rows
        // (y = 127). It is left active here.
        logic.loadingIcon = ActivityArt.Spinner(panel, "Loading", 110f, new Vector2(0, 130));

        ActivityArt.Text(panel, "PiecesTitle", "PUZZLE PIECES", 28f, new Vector2(400, 40), new Vector2(-20, -104), ShellStyle.GoldLight, bold: true);
        var (fill, value, prize) = ActivityArt.PuzzleBar(panel, new Vector2(-10, -156), 380f);
        logic.Slider = fill;
        logic.SliderValue = value;
        logic.BindButton(prize, HtmlSignPanel.PrizeTag);

        var redeem = ShellStyle.ChunkyButton(panel, HtmlSignPanel.RedeemTag, RedeemLabel, new Vector2(250, 84), new Vector2(0, -262), ShellStyle.ButtonKind.Gold);
        logic.BindButton(redeem, HtmlSignPanel.RedeemTag);

        // Unlike REDEEM, this button is also kept in a field, so the component can reach it after
        // the build as well as receive its clicks.
        logic.signBtn = ShellStyle.ChunkyButton(panel, HtmlSignPanel.SignTag, ClaimLabel, new Vector2(340, 112), new Vector2(0, -392), ShellStyle.ButtonKind.Green);
        logic.BindButton(logic.signBtn, HtmlSignPanel.SignTag);
        return root;
    }

    /// <summary>One day: "Day" over a puzzle piece over "Count"; "CurBg" glows behind it and "Mask" covers it once claimed.</summary>
    private static Node DayCell(Node parent, int index, Vector2 position)
    {
        var cell = UiLayout.AddChild(parent, "Day" + (index + 1), CellSize, position);
        // Added before "Bg", so the body covers all but a rim of 8 on each side. That rim fits in
        // the 10 between neighbouring cells.
        var glow = UiLayout.AddChild(cell, "CurBg", CellSize + new Vector2(16, 16));
        glow.AddComponent(new Image(ShellStyle.GoldLight, 26f) { GradientBottom = ShellStyle.Gold, RaycastTarget = false });
        glow.Active = false;
        var body = UiLayout.AddChild(cell, "Bg", CellSize);
        body.AddComponent(new Image(UiColor.Hex(0x4A3BB8), 20f) { GradientBottom = UiColor.Hex(0x2B1B74), ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -6), RaycastTarget = false });
        var ribbon = UiLayout.AddChild(cell, "DayBg", new Vector2(CellSize.X - 16, 40), new Vector2(0, 66));
        ribbon.AddComponent(new Image(UiColor.Hex(0x1A0B3D, 0.55f), 12f) { RaycastTarget = false });
        ActivityArt.Text(cell, "Day", "", 26f, new Vector2(CellSize.X - 20, 36), new Vector2(0, 66), ShellStyle.GoldLight, bold: true);
        ActivityArt.Puzzle(cell, "Icon", 76f, new Vector2(0, 4));
        ActivityArt.Text(cell, "Count", "", 30f, new Vector2(CellSize.X - 16, 40), new Vector2(0, -62), ShellStyle.Text, bold: true);

        // Must stay the last child of the cell, as it dims what was added before it. The tick and
        // "Claimed" are its children, so switching the mask's Active shows or hides all three
        // together.
        var mask = UiLayout.AddChild(cell, "Mask", CellSize);
        mask.AddComponent(new Image(new Color(0.05f, 0.02f, 0.15f, 0.62f), 20f) { RaycastTarget = false });
        UiLayout.AddChild(mask, "Check", new Vector2(74, 74), new Vector2(0, 8)).AddComponent(new IconImage(IconKind.Check));
        ActivityArt.Text(mask, "Claimed", ClaimedLabel, 24f, new Vector2(CellSize.X - 16, 34), new Vector2(0, -62), ShellStyle.GoldLight, bold: true);
        mask.Active = false;
        return cell;
    }
}
