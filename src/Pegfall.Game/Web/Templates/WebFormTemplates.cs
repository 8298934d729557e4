using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shop;

namespace Pegfall.Game.Web.Templates;

/// <summary>
/// The web forms' layouts. The framed forms have a header with their title and a close button and the page below
/// it; the check-in and prize pages cover the whole screen and close themselves from the page.
/// </summary>
public static class WebFormTemplates
{
    public const float HeaderHeight = 112f;

    public static Node BuildWebViewUIForm() => Framed<WebViewUIForm>("WebViewUIForm", "");

    /// <summary>The puzzle page has its own close button, so it takes the whole form.</summary>
    public static Node BuildWebViewActivity()
    {
        var (root, logic) = ShellStyle.FormRoot<WebViewActivity>("WebViewActivity");
        Background(root);
        var screen = UiLayout.AddChild(root, "webViewScreen", root.Size);
        UiLayout.Stretch(screen);
        logic.webViewScreen = screen;
        Waiting(screen);
        return root;
    }

    public static Node BuildGiftShopUIForm() => Framed<GiftShopUIForm>("GiftShopUIForm", "Gift shop");

    public static Node BuildWebViewSign() => FullScreen<WebViewSign>(WebViewSign.TemplateName);

    public static Node BuildWebViewPrizes() => FullScreen<WebViewPrizes>(WebViewPrizes.TemplateName);

    /// <summary>Header above the page: the title and a close button; the page fills the rest.</summary>
    private static Node Framed<T>(string name, string title) where T : WebViewUIForm, new()
    {
        var (root, logic) = ShellStyle.FormRoot<T>(name);
        Background(root);
        var header = UiLayout.AddChild(root, "Header", new Vector2(720, HeaderHeight));
        UiLayout.SetAnchors(header, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -HeaderHeight), Vector2.Zero);
        header.AddComponent(new Image(ShellStyle.PanelTop) { GradientBottom = ShellStyle.NightBlue, RaycastTarget = true });
        var label = UiLayout.AddChild(header, "Title", new Vector2(460, 80)).AddComponent(new Label(title, 46f) { Color = ShellStyle.GoldLight });
        label.Node.LocalPosition = new Vector2(0, 0);
        var close = ShellStyle.CloseButton(header, Vector2.Zero, 80f);
        UiLayout.Anchor(close.Node, new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(80, 80));
        logic.BindClose(close);

        var screen = UiLayout.AddChild(root, "webViewScreen", new Vector2(720, 1280 - HeaderHeight));
        UiLayout.Stretch(screen, top: HeaderHeight);
        logic.webViewScreen = screen;
        Waiting(screen);
        return root;
    }

    /// <summary>The page covers the form; until it has loaded, the form shows the game's background and a word.</summary>
    private static Node FullScreen<T>(string name) where T : WebPageForm, new()
    {
        var (root, logic) = ShellStyle.FormRoot<T>(name);
        Background(root);
        logic.webViewScreen = root;
        Waiting(root);
        return root;
    }

    private static void Background(Node root)
    {
        var bg = UiLayout.AddChild(root, "Background", root.Size);
        bg.AddComponent(new Image(ShellStyle.NightBlue) { GradientBottom = ShellStyle.Purple, RaycastTarget = true });
        UiLayout.Stretch(bg);
    }

    private static void Waiting(Node area)
    {
        var text = UiLayout.AddChild(area, "Waiting", new Vector2(600, 80)).AddComponent(new Label("Loading...", 40f) { Color = ShellStyle.SoftText });
        text.Node.LocalPosition = Vector2.Zero;
    }

    /// <summary>The prize guide: a gift badge, a line on the big prize and the one button.</summary>
    public static Node BuildWebPrizesDialog()
    {
        var (root, logic) = ShellStyle.FormRoot<WebPrizesDialog>(WebPrizesDialog.TemplateName);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(620, 640), new Vector2(0, 30));
        ShellStyle.TitleRibbon(panel, "BIG PRIZE");
        UiLayout.AddChild(panel, "Badge", new Vector2(130, 130), new Vector2(0, 150)).AddComponent(new IconImage(IconKind.Gift));
        UiLayout.AddChild(panel, "Content", new Vector2(520, 200), new Vector2(0, -20)).AddComponent(new Label(
            "Collect puzzle pieces in the puzzle event: a finished puzzle wins the big prize!", 36f)
        {
            Color = ShellStyle.SoftText,
            LineSpacing = 1.2f,
        });
        logic.ClickBtn = ShellStyle.ChunkyButton(panel, "ClickBtn", "Show me", new Vector2(300, 104), new Vector2(0, -215), ShellStyle.ButtonKind.Green);
        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(282, 292)));
        return root;
    }

    /// <summary>The events menu: four big buttons, one a page, and the close cross.</summary>
    public static Node BuildWebEventsDialog()
    {
        var (root, logic) = ShellStyle.FormRoot<WebEventsDialog>(WebEventsDialog.TemplateName);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(600, 760), new Vector2(0, 20));
        ShellStyle.TitleRibbon(panel, "EVENTS");
        (string Tag, string Text, ShellStyle.ButtonKind Kind)[] entries =
        {
            (WebEventsDialog.PuzzleTag, "PUZZLE", ShellStyle.ButtonKind.Blue),
            (WebEventsDialog.DailyTag, "DAILY BONUS", ShellStyle.ButtonKind.Green),
            (WebEventsDialog.PrizesTag, "PRIZE DRAW", ShellStyle.ButtonKind.Gold),
            (WebEventsDialog.GiftShopTag, "GIFT SHOP", ShellStyle.ButtonKind.Red),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var (tag, text, kind) = entries[i];
            var button = ShellStyle.ChunkyButton(panel, tag, text, new Vector2(440, 110), new Vector2(0, 200 - i * 140), kind);
            logic.BindButton(button, tag);
        }
        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(272, 352)));
        return root;
    }
}
