/*
 * Runs one long scenario through the admin console, with players who earned and redeemed through
 * the game's own requests. Redeem prepares each player and moves the server's clock; the test then
 * drives the page with scripts and checks the outcome on the page and in the players' histories.
 * The page draws asynchronously, so a wait comes before anything is read or clicked. The steps
 * depend on their order: the final audit check expects exactly the sign-in, reveal, payment and
 * refusal made earlier.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.TestSupport;

namespace Pegfall.Server.Tests;

/// <summary>
/// The console in headless Chromium, as an operator uses it: sign in, find a redemption a player made through the
/// game, mark it paid, and the player's history says so. Pictures of each page are kept when PEGFALL_SCREENSHOT_DIR names a folder.
/// </summary>
public sealed class AdminBrowserTests
{
    /// <summary>A paid player who plays a while (coins and dollars from the board) and redeems <paramref name="gift"/>.</summary>
    private static async Task<GameClient> Redeem(TestServer server, int cents, int coinTokens, string gift, string email)
    {
        var client = server.Game();
        await client.RegisterAsync(2);
        // Moves the clock one second for every four tokens before they are reported, so the
        // claimed play fits the time passed. For 2500 cents and 300 coin tokens that is (50 + 300)
        // / 4 = 87.5, rounded up to 88 seconds. The division by 50 drops remainders, so cents
        // should be a multiple of 50.
        server.Clock.Advance(TimeSpan.FromSeconds(Math.Ceiling((cents / 50 + coinTokens) / 4.0)));
        await client.SyncAsync($$"""{"5":{{coinTokens}}}""", $$"""{"10":{{cents / 50}}}""");
        await client.OkAsync("agiotage/shop", new Dictionary<string, string> { ["agiotageId"] = gift, ["email"] = email });
        return client;
    }

    /// <summary>
    /// A JSON string is also a valid script literal, quotes and escapes included, so the value can
    /// be placed straight into a script.
    /// </summary>
    private static string Js(string text) => JsonSerializer.Serialize(text);

    private static async Task Shot(HeadlessChromium browser, string name)
    {
        var png = await browser.ScreenshotAsync();
        // The second byte of a PNG signature is the letter P. This check runs even when no folder
        // is named for keeping the pictures.
        Assert.True(png.Length > 1000 && png[1] == (byte)'P', "the screenshot is a picture");
        if (Environment.GetEnvironmentVariable("PEGFALL_SCREENSHOT_DIR") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            await File.WriteAllBytesAsync(Path.Combine(dir, name + ".png"), png);
        }
    }

    [Fact]
    public async Task An_operator_signs_in_pays_a_redemption_made_in_the_game_and_the_players_history_shows_it()
    {
        // Three days of play: a redemption on each.
        await using var server = await TestServer.StartAsync(AdminClient.Settings());
        var early = await Redeem(server, 2500, 300, "gift_usd_10", "first.player@example.com");
        server.Clock.Advance(TimeSpan.FromDays(1));
        var other = await Redeem(server, 1500, 120, "gift_usd_10", "second.player@example.com");
        server.Clock.Advance(TimeSpan.FromDays(1));
        var player = await Redeem(server, 6000, 500, "gift_usd_50", "lucky.winner@example.com");
        await using var browser = await HeadlessChromium.StartAsync();

        await browser.NavigateAsync(server.Server.AdminUrl);
        await browser.WaitForAsync("document.querySelector('#signin')");
        // Calling requestSubmit raises the form's submit event as a real click would; plain
        // submit() would bypass the page's handler.
        await browser.EvaluateAsync($$"""
            (() => { const f = document.querySelector('#signin'); f.name.value = 'Ada'; f.password.value = {{Js(AdminClient.Password)}}; f.requestSubmit(); })()
            """);
        // This is script text and not an element. It is evaluated afresh on each use, so it still
        // works after the table is redrawn, and putting "!" before it waits for the row to go.
        var row = $"document.querySelector('#redemptions tr[data-uid=\"{player.Uid}\"]')";
        await browser.WaitForAsync(row);
        Assert.Equal("Processing", (await browser.EvaluateAsync(row + ".querySelector('.status').textContent"))!.GetValue<string>());
        // The address stays hidden until it is revealed; the test looks for the part before the @
        // sign.
        Assert.DoesNotContain("lucky.winner", (await browser.EvaluateAsync(row + ".textContent"))!.GetValue<string>());
        await Shot(browser, "admin-queue");

        // Reveal, then pay with a reference.
        await browser.EvaluateAsync(row + ".querySelector('td button').click()");
        await browser.WaitForAsync(row + ".textContent.includes('lucky.winner@example.com')");
        await browser.EvaluateAsync($$"""
            (() => { const f = {{row}}.querySelector('form.pay'); f.reference.value = 'voucher 5512'; f.requestSubmit(); })()
            """);
        // A paid row leaves the default queue, which signals that the payment went through. Only
        // then is the history read, and the other player must still be at Processing.
        await browser.WaitForAsync($"!{row}");
        var history = (await player.OkAsync(""))!.AsArray().Single()!;
        Assert.Equal("Paid", history["status"]!.GetValue<string>());
        Assert.Equal("Processing", (await other.OkAsync(""))!.AsArray().Single()!["status"]!.GetValue<string>());

        await browser.NavigateAsync(server.Server.AdminUrl + "#queue?status=Paid");
        // The && stops at a missing row, so its text is not read before the row exists.
        await browser.WaitForAsync(row + " && " + row + ".textContent.includes('voucher 5512')");

        // A refusal: the reason reaches the player's history.
        await browser.NavigateAsync(server.Server.AdminUrl + "#queue");
        var otherRow = $"document.querySelector('#redemptions tr[data-uid=\"{other.Uid}\"]')";
        await browser.WaitForAsync(otherRow);
        await browser.EvaluateAsync($$"""
            (() => { const f = {{otherRow}}.querySelector('form.refuse'); f.reason.value = 'The address does not accept gift cards.'; f.requestSubmit(); })()
            """);
        await browser.WaitForAsync($"!{otherRow}");
        var refused = (await other.OkAsync(""))!.AsArray().Single()!;
        Assert.Equal(("Refused", "The address does not accept gift cards."), (refused["status"]!.GetValue<string>(), refused["reason"]!.GetValue<string>()));
        Assert.Equal("Processing", (await early.OkAsync(""))!.AsArray().Single()!["status"]!.GetValue<string>());
        await browser.NavigateAsync(server.Server.AdminUrl + "#queue?status=");
        // This view holds all three redemptions: one paid, one refused and one still processing.
        await browser.WaitForAsync("document.querySelectorAll('#redemptions tbody tr').length === 3");
        await Shot(browser, "admin-queue-all");

        // The player's page, the economy and the configuration editor draw too.
        await browser.NavigateAsync(server.Server.AdminUrl + "#player/" + player.Uid);
        // The page records in data-ready which view it has finished drawing; waiting for that as
        // well avoids reading facts that are only partly there.
        await browser.WaitForAsync("document.querySelector('#player-facts') && document.body.dataset.ready.startsWith('#player')");
        // 6000 cents less the 50-dollar gift leaves $10.00, and 500 coin tokens come to 2,500
        // coins, five for each.
        Assert.Contains("$10.00", (await browser.EvaluateAsync("document.querySelector('#player-facts').textContent"))!.GetValue<string>());
        Assert.Contains("2,500", (await browser.EvaluateAsync("document.querySelector('#player-facts').textContent"))!.GetValue<string>());
        await Shot(browser, "admin-player");

        await browser.NavigateAsync(server.Server.AdminUrl + "#economy?days=7");
        await browser.WaitForAsync("document.querySelectorAll('#charts svg').length === 4");
        Assert.True((await browser.EvaluateAsync("document.querySelectorAll('#charts svg rect').length"))!.GetValue<int>() > 0);
        await Shot(browser, "admin-economy");

        await browser.NavigateAsync(server.Server.AdminUrl + "#config/paid");
        await browser.WaitForAsync("document.querySelector('#config-prizes input')");
        // The zero is meant to be turned down: the wait below is for the list of problems, and the
        // save leaves no entry in the audit.
        await browser.EvaluateAsync("""
            (() => { const i = document.querySelector('#config-prizes tr[data-prize="slot_coin_s"] td:nth-child(5) input'); i.value = '0'; document.querySelector('#config-save').click(); })()
            """);
        await browser.WaitForAsync("document.querySelector('#config-feedback .problems')");
        await Shot(browser, "admin-config");

        await browser.NavigateAsync(server.Server.AdminUrl + "#audit");
        await browser.WaitForAsync("document.querySelector('#audit tbody tr')");
        var actions = (await browser.EvaluateAsync("[...document.querySelectorAll('#audit tbody tr td:nth-child(4)')].map(td => td.textContent)"))!.AsArray();
        // Newest first. Viewing pages, filtering and the rejected save add nothing, so an extra
        // audited action in the steps above would break this list.
        Assert.Equal(["refuse", "mark paid", "reveal address", "sign-in"], actions.Select(a => a!.GetValue<string>()));
    }
}
