/*
 * Builds the lucky wheel panel as a node tree and gives the HtmlWherePanel component on the root
 * the nodes it needs later. Build lays out the main panel, calls BuildWheel for the turning disc
 * with its prize items, and calls BuildAward last so that the award overlay covers the rest. Wheel
 * geometry is shared with ActivityArt: the painted slices and the items here both use
 * WheelSegments and SegmentDegrees, so they must keep the same angle rule. Spinning, texts and
 * prizes are not handled here; the labels start empty and the items and award start inactive.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Web.Templates;

/// <summary>
/// The lucky wheel panel: draws left over a six-slice wheel under its pointer, SPIN with the video mark, how draws
/// are earned, the puzzle-piece bar, CHECK IN and REDEEM, and the award panel on top.
/// </summary>
public static class HtmlWherePanelTemplate
{
    public const string Name = "HtmlWherePanel";
    public const string Title = "LUCKY WHEEL";
    public const string SpinLabel = "SPIN";
    public const string CheckInLabel = "CHECK IN";
    public const string RedeemLabel = "REDEEM";
    public const string AwardTitle = "CONGRATULATIONS!";
    public const string AwardOk = "OK";

    public const float WheelDiameter = 520f;
    /// <summary>
    /// The glow, wheel, pointer and loading icon are all placed from this point, so changing it
    /// moves them together.
    /// </summary>
    public static readonly Vector2 WheelCentre = new(0, 138);

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<HtmlWherePanel>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(680, 1140), new Vector2(0, 0));
        ShellStyle.TitleRibbon(panel, Title, 440f);
        logic.BindButton(ShellStyle.CloseButton(panel, new Vector2(302, 532)), HtmlWherePanel.CloseTag);
        logic.BindButton(ActivityArt.HelpButton(panel, HtmlWherePanel.RulesTag, new Vector2(-300, 532)), HtmlWherePanel.RulesTag);

        logic.countText = ActivityArt.Text(panel, "Count", "", 40f, new Vector2(560, 56), new Vector2(0, 462), ShellStyle.Gold, bold: true);

        // Comes after the title and count but before SPIN, so the buttons are drawn above the wide
        // glow.
        BuildWheel(panel, logic);

        var spin = ShellStyle.ChunkyButton(panel, HtmlWherePanel.SpinTag, SpinLabel, new Vector2(320, 112), new Vector2(0, -200), ShellStyle.ButtonKind.Green);
        DialogArt.AdBadge(spin);
        logic.BindButton(spin, HtmlWherePanel.SpinTag);

        logic.infoText = ActivityArt.Text(panel, "Info", "", 28f, new Vector2(600, 80), new Vector2(0, -306), ShellStyle.SoftText);

        var (fill, value, prize) = ActivityArt.PuzzleBar(panel, new Vector2(-10, -396), 380f);
        logic.Slider = fill;
        logic.SliderValue = value;
        logic.BindButton(prize, HtmlWherePanel.PrizeTag);

        var checkIn = ShellStyle.ChunkyButton(panel, HtmlWherePanel.CheckInTag, CheckInLabel, new Vector2(260, 88), new Vector2(-150, -490), ShellStyle.ButtonKind.Blue);
        logic.BindButton(checkIn, HtmlWherePanel.CheckInTag);
        var redeem = ShellStyle.ChunkyButton(panel, HtmlWherePanel.RedeemTag, RedeemLabel, new Vector2(260, 88), new Vector2(150, -490), ShellStyle.ButtonKind.Gold);
        logic.BindButton(redeem, HtmlWherePanel.RedeemTag);

        BuildAward(root, logic);
        return root;
    }

    /// <summary>
    /// Children are added from back to front: glow, wheel with its items, pointer, loading icon.
    /// Only the wheel node is handed over for turning; the pointer and glow are its siblings and
    /// stay still while the items go round with the disc.
    /// </summary>
    private static void BuildWheel(Node panel, HtmlWherePanel logic)
    {
        var glow = UiLayout.AddChild(panel, "WheelGlow", new Vector2(WheelDiameter + 80, WheelDiameter + 80), WheelCentre);
        DialogArt.Painted(glow, DrawGlow);
        var wheel = UiLayout.AddChild(panel, "Wheel", new Vector2(WheelDiameter, WheelDiameter), WheelCentre);
        ActivityArt.Painted(wheel, ActivityArt.DrawWheel);
        logic.rotateTran = wheel;

        var items = new Node[ActivityArt.WheelSegments];
        // 0.29 of the diameter is 150.8 from the centre, inside the painted slices, which end at
        // 0.43 of it (223.6).
        var radius = WheelDiameter * 0.29f;
        for (var i = 0; i < items.Length; i++)
        {
            // Segment i sits straight up when the wheel stands at i × 60°: clockwise from the top.
            var angle = (90f - i * ActivityArt.SegmentDegrees) * MathF.PI / 180f;
            // Item 1 has an angle of 30°, which puts it at about (130.6, 75.4), up and to the
            // right of the wheel's centre.
            var item = UiLayout.AddChild(wheel, "Item" + i, new Vector2(130, 170), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
            // Cancels the wheel's turn for the winning item: item 2 is rotated by -120°, so with
            // the wheel at 120° it stands upright under the pointer.
            item.LocalRotation = -i * ActivityArt.SegmentDegrees;
            UiLayout.AddChild(item, "icon1", new Vector2(70, 70), new Vector2(0, 26)).AddComponent(new IconImage(IconKind.Coin));
            // Coin and puzzle piece share one spot, and the coin is the one left active. Showing
            // the piece means switching "icon1" off as well as "icon2" on.
            var piece = ActivityArt.Puzzle(item, "icon2", 74f, new Vector2(0, 26));
            piece.Active = false;
            ActivityArt.Text(item, "Text", "", 34f, new Vector2(124, 44), new Vector2(0, -36), ShellStyle.Text, bold: true);
            item.Active = false;
            items[i] = item;
        }
        logic.whereItems = items;

        // The tip is at the bottom of this 84-high box: 264 - 42 = 222 above the wheel's centre,
        // just within the slices' edge at 223.6. The pointer therefore crosses the gold rim and
        // touches the slice it marks.
        var pointer = UiLayout.AddChild(panel, "Pointer", new Vector2(64, 84), WheelCentre + new Vector2(0, WheelDiameter / 2f + 4f));
        ActivityArt.Painted(pointer, ActivityArt.DrawPointer);
        logic.loadingIcon = ActivityArt.Spinner(panel, "Loading", 120f, WheelCentre);
    }

    /// <summary>
    /// The overlay hangs on the root, not on the main panel, so it can cover the whole form.
    /// </summary>
    private static void BuildAward(Node root, HtmlWherePanel logic)
    {
        var award = UiLayout.AddChild(root, "Award", root.Size);
        UiLayout.Stretch(award);
        // Catches the pointer, so the buttons of the panel underneath can't be pressed while the
        // award is up.
        award.AddComponent(new Image(ShellStyle.Backdrop) { RaycastTarget = true });
        var panel = ShellStyle.Panel(award, "AwardPanel", new Vector2(560, 600), new Vector2(0, 40));
        logic.awardRays = DialogArt.Sunburst(panel, new Vector2(0, 60), 380f);
        ShellStyle.TitleRibbon(panel, AwardTitle, 470f);
        logic.coinAward = DialogArt.BigIcon(panel, "CoinAward", IconKind.Coin, 170f, new Vector2(0, 70)).Node;
        // Both prize pictures are active after the build and nearly overlap, so one has to be
        // switched off to show a single prize.
        logic.debrisAward = ActivityArt.Puzzle(panel, "DebrisAward", 180f, new Vector2(0, 74));
        logic.awardText = DialogArt.AmountText(panel, "AwardText", new Vector2(440, 100), new Vector2(0, -100), 80f);
        var ok = ShellStyle.ChunkyButton(panel, HtmlWherePanel.AwardCloseTag, AwardOk, new Vector2(280, 104), new Vector2(0, -218), ShellStyle.ButtonKind.Green);
        logic.BindButton(ok, HtmlWherePanel.AwardCloseTag);
        // Two handles with different reach: awardTran is only the framed window, while awardObj
        // also holds the backdrop and is the node whose Active shows or hides the award.
        logic.awardTran = panel;
        logic.awardObj = award;
        award.Active = false;
    }

    /// <summary>
    /// Stacks twelve faint discs, so the light grows towards the centre without a gradient. Radii
    /// shrink from 300 to 162.5, and only the first four (300, 287.5, 275, 262.5) reach past the
    /// wheel's rim at 260; the wheel covers the others.
    /// </summary>
    private static void DrawGlow(Engine.Rendering.ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        const int rings = 12;
        for (var i = 0; i < rings; i++)
        {
            // The float cast matters: with whole-number division i / rings would be 0 for each
            // ring, and all the discs would have the same size.
            var k = 1f - i / (float)rings * 0.5f;
            canvas.FillEllipse(world, rect.Center, new Vector2(rect.Width / 2f * k), new Color(1f, 0.75f, 0.3f, 0.05f * tint.A));
        }
    }
}
