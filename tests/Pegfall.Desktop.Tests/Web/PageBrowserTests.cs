/*
 * Plays the game through its web pages in a real browser and reads the results from each page's
 * document. Each test boots a game with BootAsync, opens a page from the board, acts on it through
 * scripts and ends the game in a finally block. The waiting helpers step the game between short
 * real delays, because the game's clock and the browser both have to advance. The browser views
 * belong to the class fixture and are shared by the tests, while each game is new.
 */
using System.Diagnostics;
using Pegfall.Desktop.Web;
using Pegfall.Engine.Web;
using Pegfall.Game.Ads;
using Pegfall.Game.Shell;
using Pegfall.Game.Shop;
using Pegfall.Game.Web;
using Pegfall.TestSupport;

namespace Pegfall.Desktop.Tests.Web;

/// <summary>
/// The four pages in the real browser, through the desktop's web view, opened from the board the way a player opens
/// them, against the game and its in-process servers: what a page shows is read from its document.
/// </summary>
public sealed class PageBrowserTests : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Limit in real time for a single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly BrowserFixture browser;

    /// <summary>Each test's game lives in a slot of its own, opened here so the test and its game share it.</summary>
    public PageBrowserTests(BrowserFixture browser)
    {
        // xUnit builds a new instance of this class for each test, so a fresh slot is opened
        // before each game boots.
        this.browser = browser;
        GameSlot.Open();
    }

    /// <summary>The whole game booted to the board, with the tutorial already seen and videos that fill at once.</summary>
    private async Task<GameHarness> BootAsync()
    {
        // A fill rate of 1 makes every video request succeed, and the one-second countdown is what
        // WatchVideoAsync relies on. Both are set before the game starts.
        BuildSettings.Override("AdFillRate", "1");
        BuildSettings.Override("RewardedCountdownSeconds", "1");
        var game = await GameHarness.StartAsync(new HarnessOptions
        {
            Host = new HeadlessHostOptions { WebViews = browser.Views },
            Game = o =>
            {
                // The settings are written into the game's own data folder during start-up, so
                // that no guide covers the board when a test clicks on it.
                Directory.CreateDirectory(o.DataDirectory);
                File.WriteAllText(Path.Combine(o.DataDirectory, "settings.json"), """{"UserData.GUIDE_ON":"False","IsOpenPacketsGuide":"False"}""");
                return o;
            },
        });
        // The shared views are registered with this game's runtime, and the class never pumps them
        // itself; EndAsync must undo this.
        game.Runtime.Register(browser.Views);
        // Waits up to 60 seconds for the board's form, then runs one more second before the test
        // may click.
        await game.RunUntilAsync(() => game.UI.Has(UIViews.GameUIForm), 60f);
        await game.RunAsync(1f);
        return game;
    }

    /// <summary>
    /// Unregisters first, because the views outlive this game and serve the next test; disposing
    /// the game comes after.
    /// </summary>
    private static async Task EndAsync(GameHarness game, ChromiumWebViews views)
    {
        game.Runtime.Unregister(views);
        await game.DisposeAsync();
    }

    /// <summary>Steps the game while real time passes, until <paramref name="done"/>.</summary>
    private static async Task UntilAsync(GameHarness game, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // On a timeout the message includes the host's description of the game, since the wait
            // alone would not show where it was stuck.
            if (watch.Elapsed > Patience) throw new TimeoutException($"waited {Patience.TotalSeconds} s for {what}. {game.Host.Describe()}");
            game.Step();
            await Task.Delay(5);
        }
    }

    private static async Task<string> EvalAsync(GameHarness game, IWebView view, string script)
    {
        WebViewResult? result = null;
        // The answer arrives through a callback, so the game is stepped until the result is set. A
        // script that throws fails the test here, with the browser's text as the message.
        view.EvaluateJavaScript(script, r => result = r);
        await UntilAsync(game, () => result != null, script);
        Assert.True(result!.Succeeded, result.Data);
        return result.Data;
    }

    /// <summary>Waits until the page's element <paramref name="id"/> shows text containing <paramref name="text"/>.</summary>
    private static async Task ShowsAsync(GameHarness game, IWebView view, string id, string text)
    {
        var watch = Stopwatch.StartNew();
        var shown = "";
        while (watch.Elapsed < Patience)
        {
            // A missing element is replaced by an empty object and so reads as empty text. The
            // wait therefore also covers a page that has not yet loaded or drawn the element.
            shown = await EvalAsync(game, view, $"(document.getElementById('{id}') || {{}}).innerText || ''");
            // A partial match is enough, so callers can leave out surrounding text; the case must
            // match.
            if (shown.Contains(text, StringComparison.Ordinal)) return;
            game.Step();
            await Task.Delay(20);
        }
        Assert.Fail($"#{id} shows '{shown}', not '{text}'");
    }

    /// <summary>
    /// The trailing 1 gives the script a plain value to return, as click itself returns nothing. A
    /// missing element throws and fails the test in EvalAsync.
    /// </summary>
    private static Task ClickAsync(GameHarness game, IWebView view, string id) => EvalAsync(game, view, $"document.getElementById('{id}').click(); 1");

    /// <summary>An open form of type <typeparamref name="T"/>; forms still loading have no logic yet and are passed over.</summary>
    private static T? Find<T>() where T : Pegfall.Framework.UI.UIFormLogic =>
        GF.UI.GetAllLoadedUIForms().Select(f => f.Logic).OfType<T>().FirstOrDefault();

    /// <summary>The board's events door, then one of its choices.</summary>
    private static async Task OpenFromBoardAsync(GameHarness game, string choice)
    {
        game.Click(Find<Game.Board.GameUIForm>()!.Node.FindDescendant("WebEvents")!);
        // The dialog must be available, not just loaded, before its choice is clicked.
        await UntilAsync(game, () => Find<WebEventsDialog>() is { Available: true }, "the events dialog");
        game.Click(Find<WebEventsDialog>()!.Node.FindDescendant(choice)!);
    }

    /// <summary>
    /// Waits for the form and then for its web view to be visible. The document may still be
    /// loading at that point, so callers go on with ShowsAsync.
    /// </summary>
    private static async Task<IWebView> PageOfAsync<T>(GameHarness game) where T : WebViewUIForm
    {
        await UntilAsync(game, () => Find<T>()?.WebView is { Visible: true }, typeof(T).Name + "'s page");
        return Find<T>()!.WebView!;
    }

    /// <summary>Waits for the rewarded video to show, lets it play out and closes it.</summary>
    private static async Task WatchVideoAsync(GameHarness game)
    {
        await UntilAsync(game, () => GF.AD.AdNetwork.IsShowing, "the video");
        // One and a half seconds outlasts the one-second countdown set in BootAsync, so the video
        // has played out before it is closed.
        await game.RunAsync(1.5f);
        game.Click(GF.AD.AdNetwork.Overlay!.closeBt.Node);
        await UntilAsync(game, () => !GF.AD.AdNetwork.IsShowing, "the video to close");
    }

    [Fact]
    public async Task The_puzzle_page_shows_the_guide_s_big_prize_and_pays_a_bubble_after_its_video()
    {
        var game = await BootAsync();
        try
        {
            await OpenFromBoardAsync(game, WebEventsDialog.PuzzleTag);
            await UntilAsync(game, () => Find<WebPrizesDialog>() is { Available: true }, "the prize guide");
            game.Click(Find<WebPrizesDialog>()!.Node.FindDescendant("ClickBtn")!);
            var page = await PageOfAsync<WebViewActivity>(game);
            // Only the end of the address is compared, because what comes before the asset path
            // depends on where the test runs.
            Assert.EndsWith("/Assets/MainGame/Web/debris/index.html", page.Url);

            await ShowsAsync(game, page, "pieces", "Pieces 0 / 100");
            await ShowsAsync(game, page, "bigPrize", "BIG PRIZE");
            // The innerText of a hidden element still returns its text, so the check above could
            // pass unseen; the computed style proves the prize is displayed.
            Assert.Equal("block", await EvalAsync(game, page, "getComputedStyle(document.getElementById('bigPrize')).display"));
            await ShowsAsync(game, page, "bubble0", "2 pieces");
            await ShowsAsync(game, page, "draws", "Prize draws left today: 5 / 5");

            // The bubble offered 2 pieces, so after the video the count must go from 0 to 2, the
            // bubble must show a tick and the records must list the win.
            await ClickAsync(game, page, "bubble0");
            await WatchVideoAsync(game);
            await ShowsAsync(game, page, "toast", "+2 pieces!");
            await ShowsAsync(game, page, "pieces", "Pieces 2 / 100");
            await ShowsAsync(game, page, "bubble0", "\u2713");
            await ShowsAsync(game, page, "records", "2 puzzle pieces");

            await ClickAsync(game, page, "close");
            await UntilAsync(game, () => Find<WebViewActivity>() == null, "the page to close");
        }
        finally
        {
            await EndAsync(game, browser.Views);
        }
    }

    [Fact]
    public async Task The_check_in_page_from_the_login_address_pays_today_once()
    {
        var game = await BootAsync();
        try
        {
            await OpenFromBoardAsync(game, WebEventsDialog.DailyTag);
            var page = await PageOfAsync<WebViewSign>(game);
            // The address must be built on the in-process server's own page address, which shows
            // that it came from there.
            Assert.Equal(game.Server!.PagesUrl + "/checkin/#/pages/checkIn/checkIn", page.Url);
            await ShowsAsync(game, page, "today", "Today is day 1 of 7");
            await ShowsAsync(game, page, "bigPrize", "Welcome!");

            await ClickAsync(game, page, "claim");
            await ShowsAsync(game, page, "toast", "+200 coins!");
            await ShowsAsync(game, page, "claim", "Checked in");
            await ShowsAsync(game, page, "user", "200 coins");
            await ShowsAsync(game, page, "day1", "\u2713");

            // Asking again is refused by the server, and the page says so.
            await EvalAsync(game, page, "JSSDK.send('confirmCheckInReward', {}); 1");
            // The second claim is sent straight over the page's bridge, without using the button,
            // so the refusal is the server's. The balance is read after the refusal has appeared
            // and must still be 200 coins.
            await ShowsAsync(game, page, "toast", "already collected");
            await ShowsAsync(game, page, "user", "200 coins");
        }
        finally
        {
            await EndAsync(game, browser.Views);
        }
    }

    [Fact]
    public async Task The_prize_page_draws_after_a_video_and_lists_the_win()
    {
        var game = await BootAsync();
        try
        {
            await OpenFromBoardAsync(game, WebEventsDialog.PrizesTag);
            var page = await PageOfAsync<WebViewPrizes>(game);
            await ShowsAsync(game, page, "left", "Draws left today: 5 / 5");
            await ShowsAsync(game, page, "prizes", "10 puzzle pieces");
            await ShowsAsync(game, page, "winners", "No winners yet");

            await ClickAsync(game, page, "draw");
            await WatchVideoAsync(game);
            await ShowsAsync(game, page, "won", "You won ");
            await ShowsAsync(game, page, "left", "Draws left today: 4");
            // The test does not assume which prize is drawn. It cuts the name out of the page's
            // text, so "You won 10 puzzle pieces!" becomes "10 puzzle pieces", and then looks for
            // that name among the winners and the records.
            var won = (await EvalAsync(game, page, "document.getElementById('won').innerText")).Replace("You won ", "").TrimEnd('!');
            await ShowsAsync(game, page, "winners", "won " + won);
            await ShowsAsync(game, page, "records", won);

            await ClickAsync(game, page, "close");
            await UntilAsync(game, () => Find<WebViewPrizes>() == null, "the page to close");
        }
        finally
        {
            await EndAsync(game, browser.Views);
        }
    }

    [Fact]
    public async Task The_gift_shop_page_lists_the_gifts_and_steps_aside_for_the_record_dialog()
    {
        var game = await BootAsync();
        try
        {
            await OpenFromBoardAsync(game, WebEventsDialog.GiftShopTag);
            var page = await PageOfAsync<GiftShopUIForm>(game);
            Assert.Equal(game.Server!.PagesUrl + "/giftshop/index.html", page.Url);
            await ShowsAsync(game, page, "balance", "$0.00");
            await ShowsAsync(game, page, "gifts", "Redeem");
            // Counts the gift elements in the page against the form's own data. Script results
            // arrive as text, so both sides are compared as strings.
            Assert.Equal(Find<GiftShopUIForm>()!.shopData!.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                await EvalAsync(game, page, "String(document.querySelectorAll('#gifts .gift').length)"));

            await ClickAsync(game, page, "records");
            await UntilAsync(game, () => game.UI.Has(UIViews.PrizeRecordDialog), "the record dialog");
            // The page must already be hidden when the dialog is there, with no further wait.
            Assert.False(page.Visible);
            // Escape goes to the game's host, not to the page; closing the dialog must bring the
            // same page back.
            game.Host.PressKey(Pegfall.Engine.Input.Key.Escape);
            await UntilAsync(game, () => !game.UI.Has(UIViews.PrizeRecordDialog), "the record dialog to close");
            Assert.True(page.Visible);
        }
        finally
        {
            await EndAsync(game, browser.Views);
        }
    }
}
