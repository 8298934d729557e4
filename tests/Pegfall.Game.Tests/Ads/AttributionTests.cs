/*
 * Checks how an install comes to count as paid or organic, and how a late answer corrects the type
 * kept by the server. In organic_state 0 means undecided, 1 paid and 2 organic. The usual path is
 * InitAttribution, which starts listening for an answer, then RequestOrganicState, which waits for
 * one with a progress and a completion callback while the test runs frames. A stored state, a test
 * build or the time limit can end the wait too. AdGame's fake server is used except for the late
 * answer, which needs a server that remembers the player and a RequestLog to show what was sent.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Ads;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Ads;

public class AttributionTests
{
    /// <summary>
    /// A JSON object with a network or a country means paid; other JSON, broken text and an empty
    /// answer mean organic. On a paid answer a missing field keeps its previous value, an empty
    /// network becomes "unknown" and a number is taken as text. An organic answer overwrites both
    /// fields, with "Organic" and "unknown".
    /// </summary>
    [Theory]
    [InlineData("{\"network\":\"x\"}", 1, "x", "DE")]
    [InlineData("{\"country\":\"BR\"}", 1, "Before", "BR")]
    [InlineData("{\"status\":\"Non-organic\",\"network\":\"Skylark Ads\",\"country\":\"US\"}", 1, "Skylark Ads", "US")]
    [InlineData("{\"network\":\"\"}", 1, "unknown", "DE")]
    [InlineData("{\"network\":42}", 1, "42", "DE")]
    [InlineData("{\"status\":\"Organic\"}", 2, "Organic", "unknown")]
    [InlineData("[\"network\"]", 2, "Organic", "unknown")]
    [InlineData("not json", 2, "Organic", "unknown")]
    [InlineData("", 2, "Organic", "unknown")]
    public async Task An_answer_naming_a_network_or_a_country_is_paid_anything_else_organic(string answer, int state, string mediaSource, string country)
    {
        await using var ads = await AdGame.StartAsync();
        // Recognisable earlier values, so the cases can tell a field left alone from one
        // overwritten.
        GF.AD.MediaSource = "Before";
        GF.AD.Country = "DE";
        var organicEvents = CountEvents(UserDataType.ORGANIC);

        GF.AD.onConversionDataSuccess(answer);
        // Events reach their subscribers in a later frame, so the zero count below means something
        // only after running.
        ads.Run(0.1f);

        Assert.Equal(state, GF.AD.organic_state);
        Assert.Equal(mediaSource, GF.AD.MediaSource);
        Assert.Equal(country, GF.AD.Country);
        // The default passed is the opposite of the expected value, so a key that was never
        // written fails the test.
        Assert.False(GF.Setting.GetBool(ADComponent.PillowFirstInitKey, true));
        // The login answer decides the stored state; the attribution answer only moves the current one.
        Assert.False(GF.Setting.HasSetting(ADComponent.IsOrganicKey));
        Assert.Equal(0, organicEvents());
    }

    [Theory]
    [InlineData(null, "unknown")]
    [InlineData("", "unknown")]
    [InlineData("Harbor Ads", "Harbor Ads")]
    public async Task Media_source_and_country_are_stored_at_once_and_never_empty(string? written, string read)
    {
        await using var ads = await AdGame.StartAsync();
        Assert.Equal("unknown", GF.AD.MediaSource);

        GF.AD.MediaSource = written!;
        GF.AD.Country = written!;

        Assert.Equal((read, read), (GF.AD.MediaSource, GF.AD.Country));
        // Read straight from the file with no frame run and no save requested, which proves that
        // the setters write through.
        var onDisk = File.ReadAllText(GF.Setting.FilePath);
        Assert.Contains(ADComponent.MediaSourceKey, onDisk);
        Assert.Contains(ADComponent.CountryKey, onDisk);
    }

    [Fact]
    public async Task Writing_IsOrganic_and_IsTest_stores_them_and_tells_the_game()
    {
        await using var ads = await AdGame.StartAsync();
        var seen = new List<(UserDataType, object?)>();
        GF.Event.Subscribe(UserDataChangedEventArgs.EventId, (_, e) =>
        {
            var args = (UserDataChangedEventArgs)e;
            // Other user data changes share this event id and are filtered out, so that the exact
            // list below holds.
            if (args.Type is UserDataType.ORGANIC or UserDataType.AD_TEST) seen.Add((args.Type, args.Value));
        });
        Assert.True(GF.AD.IsOrganic);

        GF.AD.IsOrganic = false;
        GF.AD.IsTest = true;
        ads.Run(0.1f);

        // Writing IsOrganic moves the current state and the stored one together, unlike an
        // attribution answer, which moves only the current one.
        Assert.Equal((1, false), (GF.AD.organic_state, GF.Setting.GetBool(ADComponent.IsOrganicKey, true)));
        Assert.True(GF.Setting.GetBool(ADComponent.AD_TEST_KEY));
        Assert.True(GF.AD.IsTest);
        // The ORGANIC event carries no value, so a subscriber has to read the state itself;
        // AD_TEST brings the new value along.
        Assert.Equal([(UserDataType.ORGANIC, null), (UserDataType.AD_TEST, (object?)true)], seen);
        GF.AD.IsOrganic = true;
        Assert.Equal(2, GF.AD.organic_state);
    }

    /// <summary>When the wait ends at once: a stored state, or a test build without one.</summary>
    [Theory]
    [InlineData("true", "0", 2)]
    [InlineData("false", "0", 1)]
    [InlineData(null, "1", 1)]
    [InlineData("true", "1", 2)]
    public async Task A_known_state_ends_the_wait_at_once(string? stored, string serverIndex, int state)
    {
        // A server_index of "1" makes a test build, which counts as paid when nothing is stored. A
        // stored state wins over it, as the last case shows: true with "1" gives 2.
        await using var ads = await AdGame.StartAsync(new Dictionary<string, string> { ["server_index"] = serverIndex });
        if (stored != null) GF.Setting.SetBool(ADComponent.IsOrganicKey, bool.Parse(stored));
        var completed = 0;

        // No frame is run after this call, so completion has to come from inside it.
        GF.AD.RequestOrganicState(20f, _ => Assert.Fail("no progress while nothing is awaited"), () => completed++);

        Assert.Equal(1, completed);
        Assert.Equal(state, GF.AD.organic_state);
    }

    /// <summary>
    /// The mode reads paid, then optionally a network and a country separated by colons. Missing
    /// parts fall back to Skylark Ads and US, so "paid:Reelcast" gives Reelcast and US.
    /// </summary>
    [Theory]
    [InlineData("paid", 1, "Skylark Ads", "US")]
    [InlineData("paid:Harbor Ads:BR", 1, "Harbor Ads", "BR")]
    [InlineData("paid:Reelcast", 1, "Reelcast", "US")]
    [InlineData("organic", 2, "Organic", "unknown")]
    public async Task An_answer_before_the_limit_ends_the_wait_with_it(string mode, int state, string mediaSource, string country)
    {
        await using var ads = await AdGame.StartAsync(options: o => o with { Attribution = mode });
        using var log = Log.Capture();
        var progress = new List<float>();
        var completed = 0;

        GF.AD.InitAttribution();
        GF.AD.RequestOrganicState(20f, progress.Add, () => completed++);
        await ads.Harness.RunUntilAsync(() => completed > 0, 5f);
        // Runs on past the end of the wait, so that a second completion call or a stray timeout
        // would show up below.
        ads.Run(1f);

        Assert.Equal(1, completed);
        Assert.Equal(state, GF.AD.organic_state);
        Assert.Equal((mediaSource, country), (GF.AD.MediaSource, GF.AD.Country));
        Assert.NotEmpty(progress);
        // Progress is the elapsed share of the limit: 0.2 of 20 s is 4 s, so the answer has to end
        // the wait well before the limit.
        Assert.All(progress, p => Assert.InRange(p, 0.01f, 0.2f));
        Assert.Equal(progress.Order(), progress);
        Assert.DoesNotContain(ADComponent.OutTimeLog, log.Messages(LogLevel.Error));
        Assert.False(GF.AD.isOutTime);
    }

    [Fact]
    public async Task An_answer_that_came_before_the_wait_began_is_kept()
    {
        await using var ads = await AdGame.StartAsync(options: o => o with { Attribution = "paid:Skylark Ads:US" });
        GF.AD.InitAttribution();
        // Lets the answer arrive while nobody is waiting for it.
        ads.Run(GF.AD.Attribution.AnswerDelaySeconds + 0.5f);
        Assert.Equal(1, GF.AD.organic_state);

        var completed = 0;
        GF.AD.RequestOrganicState(20f, null, () => completed++);

        // Completed inside the call, since the state was already decided.
        Assert.Equal(1, completed);
        Assert.Equal(1, GF.AD.organic_state);
    }

    [Fact]
    public async Task An_install_that_has_had_its_answer_no_longer_listens_for_one()
    {
        await using var ads = await AdGame.StartAsync(options: o => o with { Attribution = "paid" });
        // This flag turns false once an answer has been handled. Together with the stored state it
        // describes an install from an earlier run.
        GF.Setting.SetBool(ADComponent.PillowFirstInitKey, false);
        GF.Setting.SetBool(ADComponent.IsOrganicKey, true);

        GF.AD.InitAttribution();
        GF.AD.RequestOrganicState(20f, null, null);
        // Runs past the moment a paid answer would have arrived; it would have changed the state
        // to 1 and the media source to Skylark Ads.
        ads.Run(GF.AD.Attribution.AnswerDelaySeconds + 1f);

        Assert.Equal(2, GF.AD.organic_state);
        Assert.Equal("unknown", GF.AD.MediaSource);
    }

    [Fact]
    public async Task Without_an_answer_the_wait_ends_after_twenty_seconds_as_organic()
    {
        await using var ads = await AdGame.StartAsync(options: o => o with { Attribution = "none" });
        using var log = Log.Capture();
        var progress = new List<float>();
        var completed = 0;
        GF.AD.InitAttribution();
        GF.AD.RequestOrganicState(20f, progress.Add, () => completed++);

        // Stops just short of the limit; the 0.4 s further down carry the clock past it, to 20.2
        // s.
        ads.Run(19.8f);
        Assert.Equal(0, completed);
        Assert.Equal(0, GF.AD.organic_state);
        // An undecided install already reads as organic, although organic_state is still 0.
        Assert.True(GF.AD.IsOrganic);
        ads.Run(0.4f);

        Assert.Equal(1, completed);
        Assert.Equal(2, GF.AD.organic_state);
        Assert.True(GF.AD.isOutTime);
        Assert.Contains(ADComponent.OutTimeLog, log.Messages(LogLevel.Error));
        // The numbers fit one report each half second: 20 s hold 40 steps, the last of which
        // completes the wait instead of reporting. That leaves 39 reports, ending at 39/40 =
        // 0.975.
        Assert.Equal(39, progress.Count);
        Assert.Equal(0.975f, progress[^1], 4);
        // Running out of time settles the state but does not count as an answer, so a later one
        // can still be accepted.
        Assert.False(GF.AD.Attribution.HasAnswered);
    }

    /// <summary>The answer comes after the wait ran out: while the game logs in, or once it has.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_late_answer_corrects_the_user_type_on_the_server_once_logged_in(bool answerBeforeLogin)
    {
        // Records each request and still forwards it, because the test depends on the server's
        // real replies to sign-in, login and correction.
        var http = new RequestLog(new HttpClientTransport());
        await using var game = await GameHarness.StartAsync(new HarnessOptions
        {
            Host = new HeadlessHostOptions { Http = http },
            Game = o => o with
            {
                Procedures = static () => new ProcedureBase[] { new IdleProcedure() },
                Attribution = "none",
                ThrowOnCallbackException = true,
            },
        });
        // Subscribed before the boot steps, so the total checked near the end covers the whole
        // run.
        var organicEvents = CountEvents(UserDataType.ORGANIC);

        // The boot: attribution start, the wait, then registration and login as the organic install it has become.
        GF.AD.InitAttribution();
        var waited = 0;
        GF.AD.RequestOrganicState(20f, null, () => waited++);
        await game.RunAsync(20.2f);
        Assert.Equal(1, waited);
        Assert.True(GF.AD.IsOrganic);

        // Requests write the user type as 1 for organic and 2 for paid, whereas the login reply
        // uses "0" for organic.
        var signIn = await CallAsync(game, RequestName.SignIn, new()
        {
            ["appVersion"] = "1.0.0", ["channel"] = GF.AD.MediaSource, ["country"] = GF.AD.Country,
            ["sysType"] = GF.AD.OS_TYPE, ["userType"] = GF.AD.IsOrganic ? 1 : 2,
        });
        GF.UserData.UUID = (string)signIn!["uid"]!;
        if (answerBeforeLogin)
        {
            // The correction waits for the login record.
            GF.AD.SetAttributionMode("paid:Skylark Ads:US");
            await game.RunAsync(GF.AD.Attribution.AnswerDelaySeconds + 1f);
            Assert.True(GF.AD.Attribution.HasAnswered);
            // The answer is in, but nothing may be sent before there is a login record.
            Assert.Empty(http.Forms(RequestName.UpdateOrganic));
        }

        var login = await CallAsync(game, RequestName.Login, new() { ["uid"] = GF.UserData.UUID, ["appVersion"] = "1.0.0" });
        Assert.Equal("0", UserDataComponent.JsonText(login!["userType"]));
        // Supplies the login record that the correction waits for. In the case where the answer
        // came first, this is what releases it.
        GF.UserData.ParseLoginData(login, out _);
        Assert.True(GF.AD.IsOrganic);
        if (!answerBeforeLogin) GF.AD.SetAttributionMode("paid:Skylark Ads:US");

        // The answer alone moves the current state; the stored one follows the server's word.
        await game.RunUntilAsync(() => !GF.Setting.GetBool(ADComponent.IsOrganicKey, true), 10f);
        Assert.False(GF.AD.IsOrganic);
        // Exactly one correction, whichever of answer and login came first.
        var update = Assert.Single(http.Forms(RequestName.UpdateOrganic));
        Assert.Equal(("Skylark Ads", "US", "2"), (update["channel"], update["country"], update["userType"]));
        // The configuration in use was chosen for an organic player: the paid one is fetched and confirmed.
        await game.RunUntilAsync(() => http.Forms(RequestName.ConfirmConfig).Count == 1, 5f);
        // Gives events raised by the last reply the frames they need to be delivered before they
        // are counted.
        game.RunFrames(3);
        Assert.Equal(2, organicEvents());

        // The server keeps the corrected type: the next login answers paid.
        var again = await CallAsync(game, RequestName.Login, new() { ["uid"] = GF.UserData.UUID, ["appVersion"] = "1.0.0" });
        Assert.NotEqual("0", UserDataComponent.JsonText(again!["userType"]));
    }

    [Fact]
    public async Task A_refused_correction_changes_nothing()
    {
        await using var ads = await AdGame.StartAsync();
        // Replaces the general success reply for this one path, so only the correction is refused.
        ads.Http.Respond(AdGame.ServerBase + "/" + RequestName.UpdateOrganic, "{\"code\":422,\"msg\":\"Invalid or missing field: userType.\"}");
        // A login record and a wait that has run out are the conditions under which an answer is
        // sent on as a correction, so both are set by hand.
        GF.UserData.loginData = new LoginData { token = "t" };
        GF.AD.IsOrganic = true;
        GF.AD.isOutTime = true;

        GF.AD.onConversionDataSuccess("{\"network\":\"Skylark Ads\"}");
        await ads.Harness.RunUntilAsync(() => ads.Sent(RequestName.UpdateOrganic).Count == 1, 3f);
        // Seeing the request does not mean its reply has been handled; this leaves time for the
        // refusal to take effect.
        ads.Run(0.5f);

        // The stored state follows the server's word alone, so a refusal leaves it organic, and no
        // new configuration is asked for.
        Assert.True(GF.Setting.GetBool(ADComponent.IsOrganicKey, false));
        Assert.Empty(ads.Sent(RequestName.LoadConfig));
    }

    /// <summary>
    /// Sends a request and runs frames until its callback fires, since replies arrive only while
    /// the game runs. Fails the test unless the code is 200, and returns the data, which may be
    /// null.
    /// </summary>
    private static async Task<JsonNode?> CallAsync(GameHarness game, string path, Dictionary<string, object?> fields)
    {
        (int Code, JsonNode? Data)? result = null;
        // Keeps the first reply should the callback run more than once.
        GF.UserData.RequestServerData(path, (code, data) => result ??= (code, data), fields, true);
        await game.RunUntilAsync(() => result != null, 10f);
        Assert.Equal(200, result!.Value.Code);
        return result.Value.Data;
    }

    /// <summary>
    /// Counts events of one type from this call on. The returned function reads the live counter,
    /// so call it after the frames that deliver the events.
    /// </summary>
    private static Func<int> CountEvents(UserDataType type)
    {
        var count = 0;
        GF.Event.Subscribe(UserDataChangedEventArgs.EventId, (_, e) =>
        {
            if (((UserDataChangedEventArgs)e).Type == type) count++;
        });
        return () => count;
    }
}

/// <summary>A transport that keeps every request it forwards.</summary>
internal sealed class RequestLog(IHttpTransport inner) : IHttpTransport
{
    /// <summary>
    /// A concurrent queue keeps the sending order and lets a test read while requests are being
    /// added from another thread.
    /// </summary>
    private readonly ConcurrentQueue<HttpRequestData> _requests = new();

    /// <summary>
    /// Matches on the end of the address, so the server's host and port do not matter.
    /// </summary>
    public List<Dictionary<string, string>> Forms(string path) =>
        _requests.Where(r => r.Url.EndsWith("/app/" + path, StringComparison.Ordinal)).Select(AdGame.Form).ToList();

    public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        // Recorded before forwarding, so a request shows up here even if sending fails, and
        // possibly before its reply exists.
        _requests.Enqueue(request);
        return inner.SendAsync(request, cancellationToken);
    }
}
