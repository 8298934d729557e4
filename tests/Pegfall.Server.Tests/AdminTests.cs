/*
 * Tests the operator console end to end: a real server is started, a GameClient acts as the player
 * and an AdminClient as the operator. Most tests follow one path: bring a player into a known
 * state, sign in, act through the console, then check the effect from the player's side as well as
 * in the console's answer or audit log. Time passes only when a test advances the server's clock,
 * which makes waits, expiry and daily figures exact. Token, balance and redemption state live in
 * the server, so the order of the calls within a test matters.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pegfall.Server.Admin;
using Pegfall.Server.Protocol;

namespace Pegfall.Server.Tests;

/// <summary>The operator console: access, the redemption queue, blocking, the economy and configuration versions.</summary>
public abstract class AdminTests(StoreKind store) : StoreBoundTests(store)
{
    /// <summary>
    /// The two nested classes inherit the tests, so xunit runs the whole set once per store. The
    /// abstract base is not run by itself.
    /// </summary>
    public sealed class OnSqlite() : AdminTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : AdminTests(StoreKind.Postgres);

    /// <summary>
    /// Turns the console on by supplying a password hash; a plain StartServerAsync leaves it off.
    /// </summary>
    private Task<TestServer> StartConsoleAsync(Dictionary<string, string?>? more = null) => StartServerAsync(AdminClient.Settings(more));

    /// <summary>A paid player holding <paramref name="cents"/> who redeemed the $10 gift through the game.</summary>
    private static async Task<GameClient> RedeemedTenDollars(TestServer server, int cents = 1500)
    {
        // With the default of 1500 cents, 1500 / 50 = 30 units are synced after the clock moves
        // ceil(30 / 4.0) = 8 seconds. The gift then takes 1000 cents and leaves 500. Pass a
        // multiple of 50, because the integer division drops the rest, and at least 1000, or the
        // gift cannot be afforded.
        var client = server.Game();
        await client.RegisterAsync(2);
        server.Clock.Advance(TimeSpan.FromSeconds(Math.Ceiling(cents / 50 / 4.0)));
        await client.SyncAsync("{}", $$"""{"10":{{cents / 50}}}""");
        await client.OkAsync("agiotage/shop", new Dictionary<string, string> { ["agiotageId"] = "gift_usd_10", ["email"] = "winner.one@example.com" });
        return client;
    }

    /// <summary>
    /// Single makes this fail unless the player has exactly one redemption, so it suits players
    /// from RedeemedTenDollars who redeemed once.
    /// </summary>
    private static async Task<long> RedemptionOf(AdminClient admin, string uid) =>
        (await admin.GetOkAsync("/admin/api/redemptions?status=&uid=" + uid))["redemptions"]!.AsArray().Single()!["id"]!.GetValue<long>();

    /// <summary>
    /// The player's own view of the redemption, used to prove that a console action did or did not
    /// reach the game. It too expects exactly one row.
    /// </summary>
    private static async Task<JsonObject> HistoryRow(GameClient client) =>
        (await client.OkAsync(""))!.AsArray().Single()!.AsObject();

    [Fact]
    public async Task Without_a_password_hash_there_is_no_console()
    {
        // No settings are passed, so there is no hash. The page, the session call and sign-in must
        // all answer 404, as if the paths did not exist. The sign-in is posted directly because
        // TrySignInAsync would first ask for a session and fail on the missing body.
        await using var server = await StartServerAsync();
        using var admin = new AdminClient(server);
        Assert.Equal(HttpStatusCode.NotFound, (await admin.GetAsync("/admin/")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await admin.GetAsync("/admin/api/session")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await admin.PostAsync("/admin/api/signin", new JsonObject { ["name"] = "x", ["password"] = "" })).Status);
    }

    [Theory]
    [InlineData("/admin/api/redemptions")]
    [InlineData("/admin/api/players?uid=a")]
    [InlineData("/admin/api/economy")]
    [InlineData("/admin/api/config/organic")]
    [InlineData("/admin/api/audit")]
    public async Task Nothing_is_shown_without_a_session(string path)
    {
        await using var server = await StartConsoleAsync();
        using var admin = new AdminClient(server);
        // The page itself is open to anyone, since it has to show the sign-in form; the data
        // behind it answers 401 and carries no JSON object.
        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("/admin/")).Status);
        var reply = await admin.GetAsync(path);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Null(reply.Body);
    }

    [Fact]
    public async Task A_state_change_without_a_session_is_refused_even_with_a_token()
    {
        await using var server = await StartConsoleAsync();
        var player = await RedeemedTenDollars(server);
        using var admin = new AdminClient(server);
        // Fetches an anonymous token, which PostAsync then sends. The refusal below is therefore a
        // 401 for the missing sign-in and not a 403 for a missing token.
        await admin.SessionAsync();
        var reply = await admin.PostAsync("/admin/api/redemptions/1/pay", new JsonObject { ["reference"] = "x" });
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        // The status code alone would not prove that nothing happened, so the player's row is
        // checked to be still unpaid.
        Assert.Equal("Processing", (await HistoryRow(player))["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_session_cookie_is_http_only_strict_and_ends()
    {
        await using var server = await StartConsoleAsync(new() { ["Pegfall:Admin:SessionMinutes"] = "30" });
        using var admin = new AdminClient(server);
        var reply = await admin.TrySignInAsync(AdminClient.Password);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // The raw header is read because the attributes matter here, and a CookieContainer does
        // not expose SameSite.
        var cookie = reply.Response.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(AdminConsole.SessionCookie + "=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/admin", cookie, StringComparison.OrdinalIgnoreCase);

        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("/admin/api/audit")).Status);
        // The session lasts 30 minutes from sign-in, not from last use. At minute 29 it still
        // works; at 29 + 2 = 31 it is over, although the previous request was only 2 minutes
        // earlier.
        server.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("/admin/api/audit")).Status);
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await admin.GetAsync("/admin/api/audit")).Status);
    }

    [Fact]
    public async Task A_wrong_password_is_refused_and_each_one_makes_the_next_attempt_wait_longer()
    {
        await using var server = await StartConsoleAsync();
        using var admin = new AdminClient(server);

        // Timeline in seconds: a wrong password at 0 asks for a wait of 1, a second wrong one at 1
        // is judged and refused, the right one at 2 is still too early, and at 3 it is accepted.
        // The second wait is thus longer than one second and at most two.
        var wrong = await admin.TrySignInAsync("not the password");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal("1", wrong.Response.Headers.RetryAfter?.ToString());
        // Even the right password waits its turn.
        var early = await admin.TrySignInAsync(AdminClient.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, early.Status);
        // The early attempt had the right password, so this checks that it did not open a session
        // behind its 429.
        Assert.Equal(HttpStatusCode.Unauthorized, (await admin.GetAsync("/admin/api/audit")).Status);

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await admin.TrySignInAsync("")).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // This early attempt must not restart the wait, or the sign-in one second later would
        // fail.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await admin.TrySignInAsync(AdminClient.Password)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await admin.TrySignInAsync(AdminClient.Password)).Status);
        await admin.SessionAsync();

        var audit = (await admin.GetOkAsync("/admin/api/audit"))["entries"]!.AsArray();
        // Entries come newest first. The two attempts answered with 429 leave no entry; only the
        // two judged wrong and the final success are listed.
        Assert.Equal(["sign-in", "sign-in refused", "sign-in refused"], audit.Select(a => a!["action"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Sign_ins_per_hour_are_limited_per_address()
    {
        await using var server = await StartConsoleAsync(new() { ["Pegfall:Admin:SignInsPerHourPerAddress"] = "2" });
        for (var i = 0; i < 2; i++)
        {
            // Each pass uses a new client with its own cookies, so the count cannot hang on the
            // session. Successful sign-ins use up the limit as well: two succeed and the third is
            // turned away despite the right password.
            using var ok = new AdminClient(server);
            Assert.Equal(HttpStatusCode.OK, (await ok.TrySignInAsync(AdminClient.Password)).Status);
        }
        using var third = new AdminClient(server);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await third.TrySignInAsync(AdminClient.Password)).Status);
        // After a full hour the earlier sign-ins no longer count, and the same client gets in.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await third.TrySignInAsync(AdminClient.Password)).Status);
    }

    [Fact]
    public async Task A_cross_site_state_change_is_refused()
    {
        await using var server = await StartConsoleAsync();
        var player = await RedeemedTenDollars(server);
        using var admin = new AdminClient(server);
        await admin.SignInAsync();
        var id = await RedemptionOf(admin, player.Uid!);

        // No token (a form another site posts), a token of another browser, and the anonymous token from before sign-in.
        using var other = new AdminClient(server);
        // A genuine token issued by this server, but to another browser's session. It must not
        // work together with the signed-in operator's cookie.
        var foreign = (await other.SessionAsync())["csrf"]!.GetValue<string>();
        foreach (var token in new[] { "", foreign })
        {
            // Built by hand to resemble a plain form post: StringContent sends text/plain, where
            // PostAsync would send JSON. It goes through admin.Http so that the session cookie is
            // attached, which makes the expected answer 403 and not 401. A request message can be
            // sent only once, hence a new one per token.
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/admin/api/redemptions/{id}/pay") { Content = new StringContent("{}") };
            if (token.Length > 0) request.Headers.Add(AdminConsole.CsrfHeader, token);
            using var response = await admin.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await admin.PostAsync($"/admin/api/players/{player.Uid}/block", csrf: foreign)).Status);
        // Neither refused call may have had an effect: the redemption is still waiting, and the
        // player can still open the shop, so the block did not happen.
        Assert.Equal("Processing", (await HistoryRow(player))["status"]!.GetValue<string>());
        Assert.Equal(200, (await player.PostAsync("agiotage/shop")).Code);
    }

    [Fact]
    public async Task Paying_marks_the_players_history_and_keeps_the_price()
    {
        await using var server = await StartConsoleAsync();
        var player = await RedeemedTenDollars(server);
        using var admin = new AdminClient(server);
        await admin.SignInAsync();

        var queue = (await admin.GetOkAsync("/admin/api/redemptions"))["redemptions"]!.AsArray();
        var row = queue.Single()!;
        // The queue shows the address masked only. The second check searches the whole row, so the
        // address cannot leak through another field either.
        Assert.Equal(Pegfall.Server.Infrastructure.Masking.MaskEmail("winner.one@example.com"), row["email"]!.GetValue<string>());
        Assert.DoesNotContain("winner.one", row.ToJsonString());
        Assert.Equal("$10.00", row["price"]!.GetValue<string>());
        var id = row["id"]!.GetValue<long>();

        // The full address is available through a separate call, which leaves its own audit entry,
        // checked at the end of the test.
        Assert.Equal("winner.one@example.com", (await admin.PostOkAsync($"/admin/api/redemptions/{id}/reveal"))["email"]!.GetValue<string>());
        var paid = await admin.PostOkAsync($"/admin/api/redemptions/{id}/pay", new JsonObject { ["reference"] = "card 7781" });
        Assert.Equal("Paid", paid["status"]!.GetValue<string>());
        Assert.Equal("card 7781", paid["reference"]!.GetValue<string>());

        var history = await HistoryRow(player);
        Assert.Equal("Paid", history["status"]!.GetValue<string>());
        Assert.Null(history["reason"]);
        // The price was taken at redemption, 1500 - 1000 = 500 cents, and paying must neither
        // return it nor take it again.
        Assert.Equal((0L, 500L), await player.BalancesAsync());
        Assert.Empty((await admin.GetOkAsync("/admin/api/redemptions?status=Processing"))["redemptions"]!.AsArray());

        // Settled once: neither a second payment nor a refusal changes it.
        Assert.Equal(HttpStatusCode.Conflict, (await admin.PostAsync($"/admin/api/redemptions/{id}/refuse", new JsonObject { ["reason"] = "late" })).Status);
        Assert.Equal((0L, 500L), await player.BalancesAsync());

        var audit = (await admin.GetOkAsync("/admin/api/audit"))["entries"]!.AsArray().Select(a => a!["action"]!.GetValue<string>()).ToList();
        // Newest first. The refusal that met a conflict adds no entry, because it changed nothing.
        Assert.Equal(["mark paid", "reveal address", "sign-in"], audit);
    }

    [Fact]
    public async Task Refusing_gives_the_price_back_exactly_once_even_under_concurrent_clicks()
    {
        await using var server = await StartConsoleAsync();
        var player = await RedeemedTenDollars(server);
        Assert.Equal((0L, 500L), await player.BalancesAsync());
        using var admin = new AdminClient(server);
        await admin.SignInAsync();
        var id = await RedemptionOf(admin, player.Uid!);

        // A reason of blanks only is rejected before anything is settled; otherwise no concurrent
        // request below could succeed.
        Assert.Equal(HttpStatusCode.BadRequest, (await admin.PostAsync($"/admin/api/redemptions/{id}/refuse", new JsonObject { ["reason"] = "  " })).Status);
        // Twenty requests race for the same redemption. Exactly one may settle it and the other 19
        // must see a conflict, so the check of the status and the refund have to act as one step
        // in the store.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            admin.PostAsync($"/admin/api/redemptions/{id}/refuse", new JsonObject { ["reason"] = "The address bounced." })));
        Assert.Equal(1, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(19, replies.Count(r => r.Status == HttpStatusCode.Conflict));

        // 500 + 1000 = 1500: one refund. A second one slipping through would show as 2500.
        Assert.Equal((0L, 1500L), await player.BalancesAsync());
        var history = await HistoryRow(player);
        Assert.Equal("Refused", history["status"]!.GetValue<string>());
        Assert.Equal("The address bounced.", history["reason"]!.GetValue<string>());
        // The audit log must agree with the balance: one refusal recorded, not one per click.
        Assert.Single((await admin.GetOkAsync("/admin/api/audit"))["entries"]!.AsArray(), a => a!["action"]!.GetValue<string>() == "refuse");
    }

    [Fact]
    public async Task A_blocked_player_is_refused_everywhere_until_unblocked()
    {
        await using var server = await StartConsoleAsync();
        var player = server.Game();
        await player.RegisterAsync(2);
        using var admin = new AdminClient(server);
        await admin.SignInAsync();

        // Six characters of the uid are enough for the search. Contains is used rather than Single
        // because other players could share the prefix.
        var found = (await admin.GetOkAsync("/admin/api/players?uid=" + player.Uid![..6]))["players"]!.AsArray();
        Assert.Contains(found, p => p!["uid"]!.GetValue<string>() == player.Uid);
        await admin.PostOkAsync($"/admin/api/players/{player.Uid}/block");

        // The block must hold at three entrances: a call by an already signed-in player, a new
        // login, and the activity interface. Each reports it as code 401 with the blocked message
        // in the JSON answer.
        var game = await player.PostAsync("agiotage/shop");
        Assert.Equal((401, Codes.MsgBlocked), (game.Code, game.Msg));
        var login = await player.PostAsync("user/login", new Dictionary<string, string> { ["uid"] = player.Uid, ["appVersion"] = "1.0.0" });
        Assert.Equal((401, Codes.MsgBlocked), (login.Code, login.Msg));
        var activity = await server.Activity().PostAsync("NewLogin", player.Uid);
        Assert.Equal(401, activity["code"]!.GetValue<int>());
        Assert.Equal(Codes.MsgBlocked, activity["msg"]!.GetValue<string>());
        Assert.True((await admin.GetOkAsync("/admin/api/players/" + player.Uid))["blocked"]!.GetValue<bool>());

        await admin.PostOkAsync($"/admin/api/players/{player.Uid}/unblock");
        // The player did not log in again, so the old sign-in must work as before once the block
        // is lifted.
        Assert.Equal(200, (await player.PostAsync("agiotage/shop")).Code);
        var audit = (await admin.GetOkAsync("/admin/api/audit"))["entries"]!.AsArray();
        // Only the newest two entries matter; the operator's sign-in comes after them.
        Assert.Equal(["unblock player", "block player"], audit.Take(2).Select(a => a!["action"]!.GetValue<string>()));
        Assert.All(audit.Take(2), a => Assert.Equal(player.Uid, a!["target"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_player_shows_balances_chips_pending_rewards_and_redemptions()
    {
        // The forced prize makes the outcome of the spin certain, so the pending list can be
        // checked for that very id.
        await using var server = await StartConsoleAsync(Forcing.Prize("slot_coin_l"));
        var player = await RedeemedTenDollars(server, 1600);
        await player.SpinAsync(1);
        using var admin = new AdminClient(server);
        await admin.SignInAsync();
        var p = await admin.GetOkAsync("/admin/api/players/" + player.Uid);
        // 1600 cents earned less 1000 for the gift leaves 600, shown as dollars.
        Assert.Equal("$6.00", p["dollars"]!.GetValue<string>());
        Assert.Equal("paid", p["userType"]!.GetValue<string>());
        Assert.Contains(p["pending"]!.AsArray(), r => r!["prize"]!.GetValue<string>() == "slot_coin_l");
        Assert.Equal("Processing", p["redemptions"]!.AsArray().Single()!["status"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.NotFound, (await admin.GetAsync("/admin/api/players/ffffffff")).Status);
    }

    [Fact]
    public async Task The_economy_counts_credits_by_source_redemptions_refusals_and_active_players()
    {
        await using var server = await StartConsoleAsync();
        // The first player earns 1500 cents and the second 2000, and each redeems a gift of 1000.
        // Only the second redemption is refused.
        var first = await RedeemedTenDollars(server);
        var second = await RedeemedTenDollars(server, 2000);
        using var admin = new AdminClient(server);
        await admin.SignInAsync();
        await admin.PostOkAsync($"/admin/api/redemptions/{await RedemptionOf(admin, second.Uid!)}/refuse", new JsonObject { ["reason"] = "duplicate" });

        // Days run from oldest to newest, so the last one is the server clock's current day.
        var today = (await admin.GetOkAsync("/admin/api/economy?days=7"))["days"]!.AsArray().Last()!;
        Assert.Equal("2025-06-10", today["day"]!.GetValue<string>());
        // 1500 + 2000 = 3500. The 1000 cents given back by the refusal are not counted as earned
        // on the board.
        Assert.Equal(3500, today["sources"]!["board"]!["cents"]!.GetValue<long>());
        // A refused redemption stays in the redeemed figures, 2 x 1000 = 2000 cents, and is
        // counted a second time under refused.
        Assert.Equal(2, today["redeemed"]!["count"]!.GetValue<int>());
        Assert.Equal(2000, today["redeemed"]!["cents"]!.GetValue<long>());
        Assert.Equal(1, today["refused"]!["count"]!.GetValue<int>());
        Assert.Equal(2, today["activePlayers"]!.GetValue<int>());
        // Days without activity are listed too: the answer has 7 entries although all the play
        // fell on one day.
        Assert.Equal(7, (await admin.GetOkAsync("/admin/api/economy?days=7"))["days"]!.AsArray().Count);
        Assert.NotNull(first.Uid);
    }

    /// <summary>
    /// Returns the live node, so setting a field on it edits the document. It works on the
    /// console's document and on the update sent to the game, as both hold prizeCfgList, and fails
    /// if the id is missing or repeated.
    /// </summary>
    private static JsonObject Prize(JsonObject document, string id) =>
        document["prizeCfgList"]!.AsArray().Single(p => p!["id"]!.GetValue<string>() == id)!.AsObject();

    /// <summary>
    /// Pairs the name of an edit with the problem it must cause. A new row needs a case of the same
    /// name in the switch of the test below, or the document is posted unchanged.
    /// </summary>
    public static TheoryData<string, string> BrokenEdits => new()
    {
        { "duplicate id", "Prize ids must be distinct." },
        { "duplicate gift id", "The gift id gift_usd_10 is used more than once." },
        { "zero amount", "The amount of prize slot_coin_l must be positive." },
        { "weights add to zero", "The reel prize weights must add up to more than zero." },
        { "negative weight", "The weight of slot_coin_s must not be negative." },
        { "gift goal", "The goal of gift gift_usd_10 must be positive." },
        { "weight of no prize", "The weight of nothing names no reel prize." },
    };

    [Theory]
    [MemberData(nameof(BrokenEdits))]
    public async Task A_configuration_edit_that_breaks_a_rule_is_refused(string edit, string problem)
    {
        await using var server = await StartConsoleAsync();
        using var admin = new AdminClient(server);
        await admin.SignInAsync();
        var config = await admin.GetOkAsync("/admin/api/config/paid");
        var document = config["document"]!.AsObject();
        switch (edit)
        {
            case "duplicate id": Prize(document, "slot_coin_l")["id"] = "slot_coin_s"; break;
            case "duplicate gift id": document["agiotageCfgList"]!.AsArray()[1]!["acfgId"] = "gift_usd_10"; break;
            case "zero amount": Prize(document, "slot_coin_l")["amount"] = "0"; break;
            case "weights add to zero":
                // Zeroes each name found in the weights the console reports, so that the sum is
                // really 0. The cast gives the pairs the JsonNode value type that the JsonObject
                // constructor expects.
                document["slotWeights"] = new JsonObject(config["weights"]!.AsObject().Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)0)));
                break;
            case "negative weight": document["slotWeights"] = new JsonObject { ["slot_coin_s"] = -1 }; break;
            case "gift goal": document["agiotageCfgList"]!.AsArray()[0]!["rules"] = 0; break;
            case "weight of no prize": document["slotWeights"] = new JsonObject { ["nothing"] = 5 }; break;
        }
        // The clone is needed because a JsonNode can have only one parent and the document still
        // belongs to config; adding it directly would throw.
        var reply = await admin.PostAsync("/admin/api/config/paid", new JsonObject { ["baseVersion"] = "1", ["document"] = document.DeepClone() });
        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        // Contains allows for further problems in the same answer, as one edit may break more than
        // one rule.
        Assert.Contains(problem, reply.Body!["problems"]!.AsArray().Select(p => p!.GetValue<string>()));
        // The version is still 1, so the refused edit was not stored.
        Assert.Equal("1", (await admin.GetOkAsync("/admin/api/config/paid"))["dataVersion"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_saved_configuration_reaches_clients_and_rolling_back_restores_the_previous_one()
    {
        await using var server = await StartConsoleAsync();
        var client = server.Game();
        await client.RegisterAsync(2);
        // Confirming version 1 is what turns upgradeData off. Without it the flag would already be
        // true and could not show the effect of the save.
        await client.OkAsync("user/data/update/affirm", new Dictionary<string, string> { ["dataVersion"] = "1" });
        Assert.False((await client.LoginAsync())["upgradeData"]!.GetValue<bool>());
        using var admin = new AdminClient(server);
        await admin.SignInAsync();

        var document = (await admin.GetOkAsync("/admin/api/config/paid"))["document"]!.AsObject();
        // The shipped amount is 30, which the rollback below must bring back.
        Prize(document, "slot_coin_s")["amount"] = "45";
        document["slotWeights"] = new JsonObject { ["slot_coin_s"] = 70 };
        var saved = await admin.PostOkAsync("/admin/api/config/paid", new JsonObject { ["baseVersion"] = "1", ["document"] = document.DeepClone() });
        Assert.Equal("2", saved["dataVersion"]!.GetValue<string>());

        // An edit made from the old version meanwhile does not overwrite it.
        var stale = await admin.PostAsync("/admin/api/config/paid", new JsonObject { ["baseVersion"] = "1", ["document"] = document.DeepClone() });
        Assert.Equal(HttpStatusCode.Conflict, stale.Status);

        Assert.True((await client.LoginAsync())["upgradeData"]!.GetValue<bool>());
        var update = (await client.OkAsync("data/upgrade"))!.AsObject();
        Assert.Equal("2", update["dataVersion"]!.GetValue<string>());
        Assert.Equal("45", Prize(update, "slot_coin_s")["amount"]!.GetValue<string>());
        // The reel weights and the gift list are part of the operator's document but must not be
        // sent to the game.
        Assert.Null(update["slotWeights"]);
        Assert.Null(update["agiotageCfgList"]);
        var config = await admin.GetOkAsync("/admin/api/config/paid");
        Assert.Equal(70, config["weights"]!["slot_coin_s"]!.GetValue<double>());

        // A rollback addresses a stored version by its row id, which is not the same as its
        // dataVersion, so the id is looked up first.
        var first = config["versions"]!.AsArray().Single(v => v!["dataVersion"]!.GetValue<string>() == "1")!["id"]!.GetValue<long>();
        var back = await admin.PostOkAsync($"/admin/api/config/paid/rollback/{first}", new JsonObject { ["baseVersion"] = "2" });
        // Rolling back does not return to number 1 but stores the old content as version 3. The
        // number keeps rising, so clients that hold version 2 can tell that there is something
        // new.
        Assert.Equal("3", back["dataVersion"]!.GetValue<string>());
        var restored = (await client.OkAsync("data/upgrade"))!.AsObject();
        Assert.Equal("3", restored["dataVersion"]!.GetValue<string>());
        Assert.Equal("30", Prize(restored, "slot_coin_s")["amount"]!.GetValue<string>());
        Assert.Equal(["3", "2", "1"], (await admin.GetOkAsync("/admin/api/config/paid"))["versions"]!.AsArray().Select(v => v!["dataVersion"]!.GetValue<string>()));
        // The other user type is untouched.
        Assert.Equal("1", (await admin.GetOkAsync("/admin/api/config/organic"))["dataVersion"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_console_page_loads_only_its_own_script_and_styles()
    {
        await using var server = await StartConsoleAsync();
        using var admin = new AdminClient(server);
        using var page = await admin.Http.GetAsync("/admin/");
        var html = await page.Content.ReadAsStringAsync();
        // Single also fails if the policy header were sent twice.
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        // With the http-equiv attribute name removed, any "http" left would be an absolute
        // address, https included. The page and its two assets are fetched here without signing
        // in.
        Assert.DoesNotContain("http", html.Replace("http-equiv", ""), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpStatusCode.OK, (await admin.Http.GetAsync("/admin/admin.js")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await admin.Http.GetAsync("/admin/admin.css")).StatusCode);
    }
}
