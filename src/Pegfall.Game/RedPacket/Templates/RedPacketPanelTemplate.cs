/*
 * Builds the whole red packet panel in code and wires it to the RedPacketPanel logic on its root.
 * Build creates the nodes from back to front, stores those that change in the logic's fields and
 * binds the buttons either by tag or straight to a logic method. Award, Tab and Lines make the
 * repeated pieces, while BuildLine and BuildHistoryRow are handed over as factories for the logic
 * to call. The history window and the guide come last, so that they lie over the rest, and both
 * start hidden.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Board.Templates;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.RedPacket.Templates;

/// <summary>
/// The red packet panel: the envelope and its progress bar at the top, the login bonus and the three awards, the key
/// and video buttons, the today and past-days tabs, the history window and the first-use guide over it all.
/// </summary>
public static class RedPacketPanelTemplate
{
    public const string Name = "RedPacketPanel";
    public const string Title = "RED PACKET";

    // Where the progress bar and the key button sit; the guide's steps point at the same places.
    internal static readonly Vector2 BarPosition = new(0f, 290f);
    internal static readonly Vector2 BarSize = new(560f, 50f);
    /// <summary>
    /// Positions are centres: 280 wide around x -160 spans -300 to -20, which leaves a gap of 40
    /// before the video button at 20 to 300. The guide puts its own button on this spot, so a
    /// change here moves both.
    /// </summary>
    internal static readonly Vector2 KeyButtonPosition = new(-160f, -120f);
    internal static readonly Vector2 KeyButtonSize = new(280f, 110f);

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<RedPacketPanel>(Name);
        var back = UiLayout.AddChild(root, "Background", root.Size);
        back.AddComponent(new Image(PacketArt.RedTop) { GradientBottom = PacketArt.RedBottom, RaycastTarget = true });
        UiLayout.Stretch(back);

        var close = ShellStyle.CloseButton(root, new Vector2(-300f, 580f), 76f);
        logic.BindClose(close);
        var ribbon = UiLayout.AddChild(root, "Head", new Vector2(460f, 90f), new Vector2(30f, 580f));
        // TitleRibbon places the ribbon itself, so the parent of the returned text is moved back
        // to the middle of the Head node, which already holds the position.
        ShellStyle.TitleRibbon(ribbon, Title, 420f).Node.Parent!.LocalPosition = Vector2.Zero;

        // The envelope with its glow.
        DialogArt.Sunburst(root, new Vector2(0f, 440f), 330f);
        BoardArt.Painted(UiLayout.AddChild(root, "Envelope", new Vector2(170f, 190f), new Vector2(0f, 440f)), BoardArt.RedEnvelope);

        // The main progress and its blinking outline.
        var barFrame = UiLayout.AddChild(root, "Progress", BarSize + new Vector2(24f, 24f), BarPosition);
        // The outline is 580 by 70 around a bar of 560 by 50, so it stands out by 10 on each side
        // and still fits the 584 by 74 frame.
        var outline = UiLayout.AddChild(barFrame, "Outline", BarSize + new Vector2(20f, 20f));
        // The fill is clear so that only the line shows over the bar, and the radius is half the
        // height, (50 + 20) / 2 = 35, which makes the ends round.
        logic.proressOutline = outline.AddComponent(new Image(Color.Clear, (BarSize.Y + 20f) / 2f) { OutlineColor = UiColor.Hex(0xFFF27A), OutlineThickness = 6f, RaycastTarget = false });
        outline.Active = false;
        (logic.icon_MainProgress, logic.text_MainProgress) = PacketArt.ProgressBar(barFrame, "Bar", BarSize, Vector2.Zero);
        PacketArt.Text(root, "Caption", "Reach 100% to get your cash bonus", 26f, new Vector2(560f, 34f), BarPosition + new Vector2(0f, -52f), ShellStyle.SoftText);

        logic.btn_GetPacket = ShellStyle.ChunkyButton(root, RedPacketPanel.GetPacketName, "GET BONUS", new Vector2(300f, 88f), new Vector2(0f, 160f), ShellStyle.ButtonKind.Gold);
        // The node name and the bound tag are the same constant; keep them together when renaming.
        logic.BindButton(logic.btn_GetPacket, RedPacketPanel.GetPacketName);

        // Today's login bonus and the three awards.
        var login = PacketArt.Card(root, "Login", new Vector2(640f, 56f), new Vector2(0f, 68f));
        PacketArt.Text(login, "Caption", "Daily login bonus", 26f, new Vector2(300f, 40f), new Vector2(-140f, 0f), ShellStyle.SoftText);
        logic.text_loginProgress = PacketArt.Text(login, "Value", "get:0%", 30f, new Vector2(220f, 40f), new Vector2(180f, 0f), ShellStyle.GoldLight);
        // Cards 200 wide at steps of 216 leave gaps of 16 and span -316 to 316, just inside the
        // 640 wide login card above them.
        logic.text_TodayAward = Award(root, "Today", "TODAY", -216f);
        logic.text_YesterdayAward = Award(root, "Yesterday", "YESTERDAY", 0f);
        logic.text_HistoryAward = Award(root, "AllDays", "ALL DAYS", 216f);

        // Spending keys and watching videos.
        logic.btn_UseKey = ShellStyle.ChunkyButton(root, "UseKey", "OPEN", KeyButtonSize, KeyButtonPosition, ShellStyle.ButtonKind.Green);
        KeyMark(logic.btn_UseKey.Node);
        // This button and the video button call the logic directly, without a tag, so they do not
        // pass through BindButton.
        logic.btn_UseKey.OnClick.AddListener(logic.UnlockKeyProgress);
        logic.text_KeyCount = PacketArt.Text(root, "KeyCount", "lock opener:1", 26f, new Vector2(280f, 34f), KeyButtonPosition + new Vector2(0f, -76f), ShellStyle.GoldLight);

        // The mirror image of KeyButtonPosition; this is a separate number, so moving the key
        // button does not move this one.
        var adPosition = new Vector2(160f, -120f);
        logic.btn_ClickAd = ShellStyle.ChunkyButton(root, "ClickAd", "WATCH", KeyButtonSize, adPosition, ShellStyle.ButtonKind.Blue);
        DialogArt.AdBadge(logic.btn_ClickAd);
        logic.btn_ClickAd.OnClick.AddListener(logic.ClickAdEvent);
        logic.text_ClickAdCD = PacketArt.Text(root, "ClickAdCD", "Cooling time:30s", 26f, new Vector2(280f, 34f), adPosition + new Vector2(0f, -76f), ShellStyle.SoftText);
        // Hidden from the start; the text is only a sample until the logic shows the line.
        logic.text_ClickAdCD.Node.Active = false;

        // Tabs and their lines.
        logic.btnSprite = new[]
        {
            new TabLook(ShellStyle.GoldLight, ShellStyle.Gold, ShellStyle.Ink),
            new TabLook(UiColor.Hex(0x8A2A55), UiColor.Hex(0x5A1240), ShellStyle.Text),
        };
        logic.img_Today = Tab(root, logic, RedPacketPanel.TodayTabTag, "TODAY", new Vector2(-200f, -270f));
        logic.img_History = Tab(root, logic, RedPacketPanel.HistoryTabTag, "PAST DAYS", new Vector2(20f, -270f));
        var details = ShellStyle.ChunkyButton(root, RedPacketPanel.HistoryTag, "DETAILS", new Vector2(180f, 64f), new Vector2(232f, -270f), ShellStyle.ButtonKind.Red);
        logic.BindButton(details, RedPacketPanel.HistoryTag);

        (logic.obj_TodayObj, logic.tran_TodayTran) = Lines(root, "TodayLines");
        (logic.obj_HistoryObj, logic.tran_HistoryTran) = Lines(root, "HistoryLines");
        // The method itself is handed over, not a node, so each call gives the logic a fresh line.
        logic.obj_RecordString = BuildLine;

        // The window and then the guide must stay the last children added to the root, since later
        // siblings are drawn over earlier ones; anything added after them would show through the
        // guide.
        BuildHistoryWindow(root, logic);
        logic.guide = PacketGuideTemplate.Build(root);
        return root;
    }

    /// <summary>
    /// Returns only the amount's text, which the logic rewrites; the caption and icon stay fixed.
    /// Inside the card the icon spans -73 to -39 and the amount -37 to 73, so a wider amount box
    /// would run into the icon.
    /// </summary>
    private static TextGraphic Award(Node root, string name, string caption, float x)
    {
        var card = PacketArt.Card(root, name, new Vector2(200f, 112f), new Vector2(x, -14f));
        PacketArt.Text(card, "Caption", caption, 22f, new Vector2(180f, 30f), new Vector2(0f, 30f), ShellStyle.SoftText);
        UiLayout.AddChild(card, "Icon", new Vector2(34f, 34f), new Vector2(-56f, -16f)).AddComponent(new IconImage(IconKind.Dollar));
        var value = PacketArt.Text(card, "Value", "0", 38f, new Vector2(110f, 44f), new Vector2(18f, -16f), ShellStyle.GoldLight);
        value.Bold = true;
        return value;
    }

    /// <summary>
    /// Places the key relative to the button's left edge, so it works for any width: at 280 the
    /// centre is -140 + 44 = -96 and the icon spans -122 to -70. The guide uses it too, so that its
    /// button looks like the panel's.
    /// </summary>
    internal static void KeyMark(Node button)
    {
        UiLayout.AddChild(button, "Key", new Vector2(52f, 52f), new Vector2(-button.Size.X / 2f + 44f, 4f)).AddComponent(new IconImage(IconKind.Key));
    }

    /// <summary>
    /// The image serves as both the look and the button's target graphic, and it is returned so
    /// that the logic can restyle the tab. The tag names the node and is also what the press is
    /// bound to.
    /// </summary>
    private static Image Tab(Node root, RedPacketPanel logic, string tag, string text, Vector2 position)
    {
        var node = UiLayout.AddChild(root, tag, new Vector2(210f, 64f), position);
        var image = node.AddComponent(new Image(ShellStyle.GoldLight, 22f) { OutlineThickness = 4f, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -5) });
        PacketArt.Text(node, "Label", text, 30f, new Vector2(190f, 50f), Vector2.Zero, ShellStyle.Text).Bold = true;
        var button = node.AddComponent(new Button());
        button.TargetGraphic = image;
        logic.BindButton(button, tag);
        return image;
    }

    /// <summary>
    /// Both lists are built at the same place and size, so one must be hidden for the other to be
    /// read. The caller gets the frame, to show or hide the list, and the content node, to put
    /// lines in.
    /// </summary>
    private static (Node Obj, Node Content) Lines(Node root, string name)
    {
        var frame = PacketArt.Card(root, name, new Vector2(640f, 300f), new Vector2(0f, -470f));
        var view = UiLayout.AddChild(frame, "View", new Vector2(600f, 270f));
        var scroll = view.AddComponent(new ScrollView());
        // Fully transparent, yet it takes touches: the dots and texts of the lines do not, so a
        // drag that starts on them lands here, on the scroll view's node.
        view.AddComponent(new Image(new Color(0f, 0f, 0f, 0f)) { RaycastTarget = true });
        var content = UiLayout.AddChild(view, "Content", view.Size);
        // The content starts as large as the view, 600 by 270, which is room for five lines of 50;
        // it is not enlarged here for longer lists.
        scroll.Content = content;
        return (frame, content);
    }

    /// <summary>
    /// Returns a line without a parent, so the caller has to attach it. The text spans -270 to 290,
    /// clear of the dot at -291 to -279, and shrinks from 28 to 16 rather than wrap onto a second
    /// row.
    /// </summary>
    private static Node BuildLine()
    {
        var node = new Node("Line") { Size = new Vector2(600f, 50f) };
        var dot = UiLayout.AddChild(node, "Dot", new Vector2(12f, 12f), new Vector2(-285f, 0f));
        dot.AddComponent(new Image(ShellStyle.Gold) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        UiLayout.AddChild(node, "value", new Vector2(560f, 44f), new Vector2(10f, 0f)).AddComponent(new Label("", 28f)
        {
            Color = ShellStyle.Text,
            Alignment = Alignment.MiddleLeft,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 16f,
            FontSizeMax = 28f,
            RaycastTarget = false,
        });
        node.AddComponent(new RecordItem());
        return node;
    }

    private static void BuildHistoryWindow(Node root, RedPacketPanel logic)
    {
        var window = UiLayout.AddChild(root, "HistoryPanel", root.Size);
        // Covers the full panel and takes touches, so the buttons underneath cannot be pressed
        // while the window is open.
        window.AddComponent(new Image(ShellStyle.Backdrop) { RaycastTarget = true });
        UiLayout.Stretch(window);
        logic.obj_HistoryPanel = window;

        var panel = ShellStyle.Panel(window, "HistoryScale", new Vector2(660f, 940f), new Vector2(0f, -10f));
        logic.obj_HistoryScale = panel;
        ShellStyle.TitleRibbon(panel, "HISTORY", 380f);
        var head = UiLayout.AddChild(panel, "Columns", new Vector2(600f, 40f), new Vector2(0f, 360f));
        // The three columns use the same x positions and widths as the texts in BuildHistoryRow;
        // change both together or the headings no longer stand over their values.
        PacketArt.Text(head, "Kind", "FROM", 24f, new Vector2(150f, 36f), new Vector2(-215f, 0f), ShellStyle.GoldLight);
        PacketArt.Text(head, "When", "WHEN", 24f, new Vector2(260f, 36f), new Vector2(-10f, 0f), ShellStyle.GoldLight);
        PacketArt.Text(head, "Gain", "GAIN", 24f, new Vector2(140f, 36f), new Vector2(220f, 0f), ShellStyle.GoldLight);

        // The height is eight of the logic's row heights, so a change to historyRowHeight resizes
        // the view as well.
        var view = UiLayout.AddChild(panel, "Scroll", new Vector2(600f, 8 * logic.historyRowHeight), new Vector2(0f, -20f));
        view.AddComponent(new Image(new Color(0f, 0f, 0f, 0.18f), 16f) { RaycastTarget = true });
        // Vertical is switched off here, unlike in the tab lists, and the logic receives the
        // scroll view, the content and the row factory.
        logic.sll_HistoryScroll = view.AddComponent(new ScrollView { Vertical = false });
        var content = UiLayout.AddChild(view, "Content", view.Size);
        logic.sll_HistoryScroll.Content = content;
        logic.tran_HistoryContent = content;
        logic.obj_RecordItems = BuildHistoryRow;

        var closeBt = ShellStyle.CloseButton(panel, new Vector2(300f, 440f), 76f);
        logic.BindButton(closeBt, RedPacketPanel.CloseHistoryTag);
        // The whole window is hidden, backdrop included, because an active backdrop would go on
        // taking the panel's touches.
        window.Active = false;
    }

    /// <summary>
    /// Returns a row without a parent, as wide as the history view. Its background ignores touches,
    /// so they can reach the view behind it.
    /// </summary>
    private static Node BuildHistoryRow()
    {
        var node = new Node("Record") { Size = new Vector2(600f, 76f) };
        node.AddComponent(new Image(new Color(1f, 1f, 1f, 0.07f), 14f) { RaycastTarget = false });
        var name = PacketArt.Text(node, "name", "", 28f, new Vector2(150f, 40f), new Vector2(-215f, 0f), ShellStyle.Text);
        name.Bold = true;
        PacketArt.Text(node, "time", "", 24f, new Vector2(260f, 40f), new Vector2(-10f, 0f), ShellStyle.SoftText);
        PacketArt.Text(node, "amount", "", 30f, new Vector2(140f, 40f), new Vector2(220f, 0f), ShellStyle.GoldLight).Bold = true;
        node.AddComponent(new RecordItem());
        return node;
    }
}
