/*
 * Tests the rules a request must meet before the game server carries it out: the signed text, the
 * order of the checks, the rate limits, maintenance and unknown paths. A refusal by these rules
 * arrives as HTTP 200 with a result code in the JSON body, so the tests read the code and not the
 * HTTP status. Tests that need other settings or move the clock start their own server, because a
 * moved clock or a spent limit would reach the tests that share one through the class fixture.
 * PageAddressTests checks the encryption of a page address without a server.
 */
using System.Net;
using System.Text;

namespace Pegfall.Server.Tests;

public class EnvelopeTests(SharedServer.OnSqlite shared) : IClassFixture<SharedServer.OnSqlite>
{
    [Fact]
    public void Signature_matches_the_documented_text()
    {
        // "a=1&b=x y&key=K" with the empty field left out.
        var fields = new Dictionary<string, string> { ["b"] = "x y", ["a"] = "1", ["c"] = "" };
        var expected = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("a=1&b=x y&key=K")));
        // The digest comes from a literal text and is compared with the test client and the
        // server's Compute separately, so an error made alike in both would still show. The fields
        // go in as b, a, c and must come out sorted, with the space left unencoded.
        Assert.Equal(expected, GameClient.Sign(fields, "K"));
        Assert.Equal(expected, Protocol.Signature.Compute(fields.Select(f => new KeyValuePair<string, string?>(f.Key, f.Value)), "K"));
        // With no fields the text starts at the key, without a leading ampersand.
        Assert.Equal("key=K", Protocol.Signature.SignedText([], "K"));
    }

    /// <summary>
    /// 301 is the first second outside the accepted 300. The row's text selects an arm of the
    /// switch in Each_envelope_check_refuses_with_its_code, so a new row needs an arm there or the
    /// test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "wrong app id", 403 },
        { "no app id", 403 },
        { "clock 301 s behind", 403 },
        { "clock 301 s ahead", 403 },
        { "clock not a number", 403 },
        { "wrong signature", 403 },
        { "signature with another key", 403 },
        { "no token", 401 },
        { "unknown token", 401 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Each_envelope_check_refuses_with_its_code(string fault, int code)
    {
        var server = await shared.GetAsync();
        var client = server.Game();
        await client.RegisterAsync();
        var now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        // The field is valid and the client is registered, so the chosen tweak is what causes the
        // refusal.
        var fields = new Dictionary<string, string> { ["targetType"] = "1" };
        var tweaks = fault switch
        {
            "wrong app id" => new GameClient.Tweaks { AppId = "g_other" },
            "no app id" => new GameClient.Tweaks { AppId = "" },
            "clock 301 s behind" => new GameClient.Tweaks { CurTime = now - 301 },
            "clock 301 s ahead" => new GameClient.Tweaks { CurTime = now + 301 },
            "clock not a number" => new GameClient.Tweaks { CurTime = -1 },
            "wrong signature" => new GameClient.Tweaks { Sign = new string('A', 32) },
            "signature with another key" => new GameClient.Tweaks { Sign = GameClient.Sign(fields, "AnotherKey1") },
            "no token" => new GameClient.Tweaks { OmitToken = true },
            "unknown token" => new GameClient.Tweaks { Token = "not-a-token" },
            _ => throw new ArgumentException(fault),
        };
        var reply = await client.PostAsync("slots/raffle", fields, tweaks);
        // Reply.Body is filled only on HTTP 200, so this comes before the reads of the body.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(code, reply.Code);
        Assert.Equal("TIPS", reply.Body!["title"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(reply.Msg));
        Assert.Null(reply.Data);
    }

    [Fact]
    public async Task Clock_within_300_seconds_either_way_is_accepted()
    {
        var server = await shared.GetAsync();
        var client = server.Game();
        var now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Both ends of the range lie inside it: 300 passes here, 301 is refused in Refusals. The
        // version path needs no token, so no registration comes first.
        foreach (var t in new[] { now - 300, now + 300 })
            Assert.Equal(200, (await client.PostAsync("version", new Dictionary<string, string> { ["sysType"] = "2" }, new GameClient.Tweaks { CurTime = t })).Code);
    }

    [Fact]
    public async Task A_new_login_supersedes_the_old_token()
    {
        var server = await shared.GetAsync();
        var client = server.Game();
        await client.RegisterAsync();
        // LoginAsync overwrites Token, so the old one is kept here and sent again through the
        // tweak, which takes precedence over the client's own.
        var old = client.Token!;
        await client.LoginAsync();
        Assert.NotEqual(old, client.Token);
        Assert.Equal(401, (await client.PostAsync("data/upgrade", null, new GameClient.Tweaks { Token = old })).Code);
        Assert.Equal(200, (await client.PostAsync("data/upgrade")).Code);
    }

    /// <summary>
    /// Each of the first three requests drops the fault that the one before was refused for, so the
    /// next check in line answers. Those three checks share code 403, which is why the message is
    /// compared as well.
    /// </summary>
    [Fact]
    public async Task Checks_run_in_order_app_clock_signature_token()
    {
        var server = await shared.GetAsync();
        var client = server.Game();
        var now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Everything wrong: the application is named first.
        var all = await client.PostAsync("data/upgrade", null, new GameClient.Tweaks { AppId = "x", CurTime = now - 1000, Sign = "X", OmitToken = true });
        Assert.Equal((403, Protocol.Codes.MsgUnknownApp), (all.Code, all.Msg));
        var clock = await client.PostAsync("data/upgrade", null, new GameClient.Tweaks { CurTime = now - 1000, Sign = "X", OmitToken = true });
        Assert.Equal((403, Protocol.Codes.MsgClock), (clock.Code, clock.Msg));
        var sign = await client.PostAsync("data/upgrade", null, new GameClient.Tweaks { Sign = "X", OmitToken = true });
        Assert.Equal((403, Protocol.Codes.MsgSignature), (sign.Code, sign.Msg));
        // A malformed field of a request without a token: the token is refused first.
        var token = await client.PostAsync("slots/raffle", new Dictionary<string, string> { ["targetType"] = "zz" }, new GameClient.Tweaks { OmitToken = true });
        // The signature is correct for the value zz, so the request gets as far as the token; 401
        // shows that the field has not been judged yet.
        Assert.Equal(401, token.Code);
    }

    [Fact]
    public async Task Version_signin_and_login_need_no_token_and_unknown_uid_is_404()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Pegfall:Version:Version"] = "1.2.0", ["Pegfall:Version:UpgradeFlag"] = "1" });
        var client = server.Game();
        var version = await client.OkAsync("version", new Dictionary<string, string> { ["sysType"] = "2" });
        Assert.Equal("1.2.0", version!["versionInfo"]!["version"]!.GetValue<string>());
        Assert.Equal(1, version["versionInfo"]!["upgradeFlag"]!.GetValue<int>());
        Assert.Equal(0, version["versionInfo"]!["compelFlag"]!.GetValue<int>());
        Assert.Equal("", version["versionInfo"]!["releaseNotes"]!.GetValue<string>());
        var unknown = await client.PostAsync("user/login", new Dictionary<string, string> { ["uid"] = "nobody-at-all-here-123", ["appVersion"] = "1.0.0" });
        Assert.Equal(404, unknown.Code);
        var login = await client.RegisterAsync();
        Assert.True(client.Uid!.Length >= 20);
        Assert.Equal(43, client.Token!.Length);
    }

    [Fact]
    public async Task Request_with_no_fields_is_signed_over_the_key_alone()
    {
        var server = await shared.GetAsync();
        var client = server.Game();
        await client.RegisterAsync();
        // Built by hand and not with GameClient.Sign, so the server's rule is checked on its own.
        var sign = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("key=" + GameClient.SigningKey)));
        Assert.Equal(200, (await client.PostAsync("data/upgrade", null, new GameClient.Tweaks { Sign = sign })).Code);
    }

    /// <summary>
    /// RegisterAsync cannot be used here: sign-in answers 400 as well, and OkAsync would fail on
    /// it.
    /// </summary>
    [Fact]
    public async Task Maintenance_answers_400_for_every_request()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Pegfall:Maintenance"] = "true" });
        var client = server.Game();
        Assert.Equal(400, (await client.PostAsync("version", new Dictionary<string, string> { ["sysType"] = "2" })).Code);
        Assert.Equal(400, (await client.PostAsync("user/signin", new Dictionary<string, string> { ["userType"] = "2" })).Code);
    }

    [Fact]
    public async Task Too_many_requests_from_one_token_or_signins_from_one_address_answer_429()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Pegfall:RateLimit:RequestsPerSecondPerToken"] = "30",
            ["Pegfall:RateLimit:SignInsPerHourPerAddress"] = "3",
        });
        var client = server.Game();
        await client.RegisterAsync();
        var codes = new List<int>();
        // The clock stands still, so the 31 requests fall in one instant: with a limit of 30, the
        // first 30 pass and the one at index 30 is refused. The sign-in and login before them
        // carried no token and do not count against it.
        for (var i = 0; i < 31; i++) codes.Add((await client.PostAsync("data/upgrade")).Code);
        Assert.All(codes.Take(30), c => Assert.Equal(200, c));
        Assert.Equal(429, codes[30]);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await client.PostAsync("data/upgrade")).Code);

        var signins = new List<int>();
        // These carry the token too. With the request just before, they make four in this second,
        // far below 30, so the 429 comes from the sign-in limit.
        for (var i = 0; i < 3; i++) signins.Add((await client.PostAsync("user/signin", new Dictionary<string, string> { ["userType"] = "1" })).Code);
        Assert.Equal([200, 200, 429], signins); // one sign-in was spent by RegisterAsync
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(200, (await client.PostAsync("user/signin", new Dictionary<string, string> { ["userType"] = "1" })).Code);
    }

    [Fact]
    public async Task Transport_faults_keep_their_http_status()
    {
        await using var server = await TestServer.StartAsync();
        using var get = await server.Http.GetAsync("/app/version");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // Over the hard limit: 413, or the connection closed while the client is still sending (both transport faults).
        using var huge = new ByteArrayContent(new byte[2 * 1024 * 1024]);
        // A failed status assertion is not an HttpRequestException, so the catch lets it through;
        // just a broken connection is accepted in place of 413.
        try
        {
            using var post = await server.Http.PostAsync("/app/version", huge);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, post.StatusCode);
        }
        catch (HttpRequestException)
        {
            // The server stopped reading and closed the connection first.
        }
        using var health = await server.Http.GetAsync("/health");
        Assert.Equal("ok", await health.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/app//version")]
    [InlineData("/app/version/")]
    [InlineData("/app/VERSION")]
    [InlineData("/app/nothing")]
    [InlineData("/app/user/signin/more")]
    [InlineData("/app")]
    [InlineData("/app/version%20")]
    [InlineData("/activity/")]
    [InlineData("/activity/signin")]
    [InlineData("/activity/SignIn/")]
    [InlineData("/activity//SignIn")]
    [InlineData("/activity/Nope")]
    [InlineData("/activity/a/b")]
    public async Task An_unknown_or_malformed_path_answers_404_in_the_envelope(string path)
    {
        // No AppId, CurTime, Sign or Token is sent, so 404 instead of 403 shows that the path is
        // judged before those headers.
        var server = await shared.GetAsync();
        using var content = new StringContent("", Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await server.Http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType);
        var body = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(404, body["code"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(body["msg"]!.GetValue<string>()));
    }
}

public class PageAddressTests
{
    [Fact]
    public void Gift_page_address_round_trips_in_upper_case_hex()
    {
        var hex = Protocol.DesText.Encrypt("https://play.example.com/pages/shop/index.html?a=1", "Pf8dK2qZ");
        Assert.Matches("^[0-9A-F]+$", hex);
        // DES works on 8-byte blocks and a byte is two hex digits, so the length is a multiple of
        // 16. The address has 50 characters, not a multiple of 8, so the round trip covers padding
        // as well.
        Assert.Equal(0, hex.Length % 16);
        Assert.Equal("https://play.example.com/pages/shop/index.html?a=1", Protocol.DesText.Decrypt(hex, "Pf8dK2qZ"));
        // The working key has 8 characters; this one has 5 and is refused with an exception.
        Assert.Throws<ArgumentException>(() => Protocol.DesText.Encrypt("x", "short"));
    }
}
