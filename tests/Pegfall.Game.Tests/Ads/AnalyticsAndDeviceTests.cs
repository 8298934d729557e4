/*
 * Exercises what the ad component writes to its analytics log and what it passes to the host:
 * addresses to open, a quit request and toasts. Apart from two tests that call AnalyticsLog and
 * the opener code directly, each test starts its own headless game through AdGame, acts through
 * the static GF components and reads the effect back from the JSON lines file, a
 * RecordingUrlOpener, the host or the screen. Starting analytics, quitting and toasts take effect
 * over later frames, so those tests run the game between the action and the assertion.
 */
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Ads;

public class AnalyticsAndDeviceTests
{
    /// <summary>
    /// A missing file gives an empty list. Each line has to parse as a JSON object by itself, so a
    /// value that spilled onto a second line would fail here before any assertion.
    /// </summary>
    private static List<JsonObject> ReadLines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => (JsonObject)JsonNode.Parse(l)!).ToList() : [];

    [Fact]
    public async Task Analytics_start_with_the_user_and_write_events_as_json_lines()
    {
        await using var ads = await AdGame.StartAsync();
        // Set before InitAnalytics, because the user_id line checked below must carry this id.
        GF.UserData.UUID = "0f0e0d0c0b0a09080706050403020100";
        var path = GF.AD.Analytics.FilePath;
        Assert.Equal(Path.Combine(ads.Harness.Host.Options.DataDirectory, "analytics.jsonl"), path);

        // Before the start nothing is logged.
        GF.AD.LogAnalyticsEvent("too_early", "1");
        // The call only begins the start-up: the ready flag is still false right after it and
        // turns true in a later frame.
        GF.AD.InitAnalytics("Skylark Ads", "LinuxPlayer");
        Assert.False(GF.AD.IsAnalyticsReady);
        await ads.Harness.RunUntilAsync(() => GF.AD.IsAnalyticsReady, 3f);
        // The quotes and the line break would corrupt a one-object-per-line file unless they are
        // escaped on writing.
        GF.AD.LogAnalyticsEvent("no_token_dialog", "say \"hi\"\nthen go");

        var lines = ReadLines(path);
        Assert.DoesNotContain(lines, l => (string?)l["name"] == "too_early");
        // ToDictionary throws on a repeated name, so this also requires each user property to be
        // written only once.
        var properties = lines.Where(l => (string?)l["kind"] == "user_property").ToDictionary(l => (string)l["name"]!, l => (string?)l["value"]);
        Assert.Equal(new Dictionary<string, string?> { ["network"] = "Skylark Ads", ["app_version"] = "1.0.0", ["os"] = "LinuxPlayer" }, properties);
        Assert.Contains(lines, l => (string?)l["kind"] == "user_id" && (string?)l["value"] == "0f0e0d0c0b0a09080706050403020100");
        Assert.Contains(lines, l => (string?)l["kind"] == "session_timeout" && (long?)l["seconds"] == 1800);
        // One event in all: the early one was dropped, not held back and written once analytics
        // became ready.
        var ev = Assert.Single(lines, l => (string?)l["kind"] == "event");
        Assert.Equal("no_token_dialog", (string?)ev["name"]);
        // The value is filed under the event's own name inside params.
        Assert.Equal("say \"hi\"\nthen go", (string?)ev["params"]!["no_token_dialog"]);
        // Every line carries the wall clock of the game.
        Assert.All(lines, l => Assert.StartsWith("2025-06-10T12:", (string)l["time"]!));
    }

    /// <summary>
    /// Only the last segment of the setting is kept, so both a climbing and an absolute path end up
    /// inside the data directory. The setting ".." names no file, and the default name takes its
    /// place.
    /// </summary>
    [Theory]
    [InlineData("../../outside.jsonl", "outside.jsonl")]
    [InlineData("/tmp/elsewhere.jsonl", "elsewhere.jsonl")]
    [InlineData("..", "analytics.jsonl")]
    public async Task The_analytics_file_stays_in_the_data_directory(string setting, string expectedName)
    {
        await using var ads = await AdGame.StartAsync(new Dictionary<string, string> { ["AnalyticsFileName"] = setting });
        Assert.Equal(Path.Combine(ads.Harness.Host.Options.DataDirectory, expectedName), GF.AD.Analytics.FilePath);
    }

    [Fact]
    public async Task Attribution_events_go_beside_the_analytics()
    {
        await using var ads = await AdGame.StartAsync();
        await ads.StartAdsAsync();
        GF.AD.SendAttributionEvent(AttributionEventType.CheckoutStart, "OpenGame");
        // StartAdsAsync has waited for a loaded interstitial, so this one can show at once and add
        // its ContentView event after the CheckoutStart.
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        ads.Run(0.1f);

        var events = ReadLines(GF.AD.Analytics.FilePath).Where(l => (string?)l["kind"] == "attribution_event")
            .Select(l => ((string?)l["type"], (string?)l["name"])).ToList();
        Assert.Equal([("CheckoutStart", "OpenGame"), ("ContentView", "InterstitialAd")], events);
    }

    [Fact]
    public void Analytics_that_cannot_write_say_so_and_stay_off()
    {
        // An existing file used as the parent directory makes the log path impossible to create,
        // whatever rights the test runs with.
        var blocker = Path.GetTempFileName();
        try
        {
            var mainThread = new MainThreadQueue();
            var log = new AnalyticsLog(Path.Combine(blocker, "analytics.jsonl"), mainThread, () => DateTime.UtcNow);
            AnalyticsDependencyStatus? status = null;
            log.CheckAndFixDependenciesAsync(s => status = s);
            // The check finishes elsewhere and queues its result for the main thread. Waiting for
            // the queue to fill, without draining it, lets the next line show that the callback
            // has not run yet.
            SpinWait.SpinUntil(() => mainThread.Pending > 0, TimeSpan.FromSeconds(10));
            Assert.Null(status);
            // Draining the queue is what delivers the status.
            mainThread.FrameUpdate(new GameTime());
            Assert.Equal(AnalyticsDependencyStatus.UnavailableOther, status);

            // Writing anyway neither throws nor creates anything.
            log.LogEvent("x", "x", "1");
            Assert.True(File.Exists(blocker));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public async Task Feedback_policy_and_store_open_their_addresses_through_the_operating_system()
    {
        await using var ads = await AdGame.StartAsync();
        var opener = new RecordingUrlOpener();
        GF.AD.UrlOpener = opener;
        GF.Config.AddConfig("FeedbackEmail", "help@pegfall.example");
        GF.Config.AddConfig("PolicyUrl", "http://127.0.0.1:5080/pages/policy/index.html");
        GF.UserData.UUID = "abc123";

        GF.AD.Feedback();
        GF.AD.OpenPolicy();
        GF.AD.OpenAppstore();

        // AbsoluteUri keeps the escapes, so they are compared as sent: %5B and %5D are brackets,
        // %3A is a colon and %0A a line break. The subject reads Pegfall[ID-abc123], and the body
        // has an ID line followed by a Content line.
        Assert.Equal(
        [
            "mailto:help@pegfall.example?subject=Pegfall%5BID-abc123%5D&body=%5BID%5D%3Aabc123%0A%5BContent%5D%3A%0A",
            "http://127.0.0.1:5080/pages/policy/index.html",
            "https://play.google.com/store/apps/details?id=com.pegfall.game",
        ], opener.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public async Task A_player_id_cannot_reshape_the_feedback_mail()
    {
        await using var ads = await AdGame.StartAsync();
        var opener = new RecordingUrlOpener();
        GF.AD.UrlOpener = opener;
        GF.Config.AddConfig("FeedbackEmail", "help@pegfall.example");
        // Unescaped, this id would end the subject and add a cc and a second body field to the
        // mail.
        GF.UserData.UUID = "x&cc=everyone@example.com&body=spam";

        GF.AD.Feedback();

        var url = Assert.Single(opener.Opened).AbsoluteUri;
        Assert.DoesNotContain("&cc=", url);
        // Two pieces mean a single ampersand, the one between subject and body; those in the id
        // were escaped.
        Assert.Equal(2, url.Split('&').Length);
    }

    /// <summary>
    /// The cases fail for different reasons: a scheme that is neither web nor mail, a web address
    /// without a host, no scheme at all, a line break inside, and empty or null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.pegfall.game")]
    [InlineData("ftp://example.com/x")]
    [InlineData("http://")]
    [InlineData("relative/page.html")]
    [InlineData("http://example.com/\nrm -rf /")]
    [InlineData("")]
    [InlineData(null)]
    public async Task Only_web_and_mail_addresses_are_opened(string? url)
    {
        await using var ads = await AdGame.StartAsync();
        var opener = new RecordingUrlOpener();
        GF.AD.UrlOpener = opener;

        Assert.False(GF.AD.OpenUrl(url));
        // The same address is tried through the configuration, where null becomes an empty string,
        // so OpenPolicy has to refuse it as OpenUrl does.
        GF.Config.AddConfig("PolicyUrl", url ?? "");
        GF.AD.OpenPolicy();

        Assert.Empty(opener.Opened);
    }

    /// <summary>The opener runs without a shell and takes the whole address as one argument.</summary>
    [Theory]
    [InlineData("Linux", "xdg-open", false)]
    [InlineData("FreeBSD", "xdg-open", false)]
    [InlineData("OSX", "open", false)]
    [InlineData("Windows", null, true)]
    public void The_system_opener_passes_the_address_as_one_argument(string platform, string? program, bool shellExecute)
    {
        // The input holds a space, quotes and shell characters. Normalising must accept it and
        // escape the space, as the last assertion checks.
        Assert.True(UrlPolicy.TryNormalize("https://example.com/a b;$(reboot)&x=\"1\" | cat", out var url));
        // The predefined OSPlatform values hold upper-case names, hence the conversion.
        var start = SystemUrlOpener.BuildStartInfo(url, OSPlatform.Create(platform.ToUpperInvariant()));

        Assert.Equal(shellExecute, start.UseShellExecute);
        if (program != null)
        {
            Assert.Equal(program, start.FileName);
            Assert.Equal([url.AbsoluteUri], start.ArgumentList);
            // Process refuses to start when both Arguments and ArgumentList are filled, so the
            // plain string has to stay empty.
            Assert.Equal("", start.Arguments);
        }
        else
        {
            // The address itself, handed to the scheme's association; no command line is built.
            Assert.Equal(url.AbsoluteUri, start.FileName);
            Assert.Empty(start.ArgumentList);
        }
        Assert.DoesNotContain(" ", url.AbsoluteUri);
    }

    [Fact]
    public async Task Moving_to_the_background_quits_on_a_desktop()
    {
        await using var ads = await AdGame.StartAsync();
        GF.AD.MoveTaskToBack();
        ads.Run(0.1f);
        Assert.True(ads.Harness.Host.QuitRequested);
    }

    [Fact]
    public async Task A_toast_formats_its_arguments_and_survives_a_broken_placeholder()
    {
        await using var ads = await AdGame.StartAsync();
        GF.AD.ShowToast("{0} coins and {1:N2} dollars", 1500, 2.5);
        ads.Run(0.5f);
        Assert.True(ads.Harness.HasText("1500 coins and 2.50 dollars"));
        // Outlasts the first toast, so that the second is shown on its own.
        ads.Run(ADComponent.ToastSeconds + 1f);

        // The unclosed brace makes string formatting throw; the raw text is expected on screen
        // instead.
        GF.AD.ShowToast("Broken {1", 3);
        ads.Run(0.5f);
        Assert.True(ads.Harness.HasText("Broken {1"));
    }
}
