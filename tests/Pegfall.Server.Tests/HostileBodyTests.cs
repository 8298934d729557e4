/*
 * Sends malformed bodies and field values to the paths of the game server and the names of the
 * activity server, and requires a JSON answer with a result code other than 500. The fixture
 * starts one server and registers one player, which the three tests share. Each test takes its
 * paths or names from the running server, loops over the cases and passes the replies to Check,
 * which adds to a list of failures. The list is asserted empty at the end, so one run reports
 * every failing combination.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Pegfall.Server.Activity;
using Pegfall.Server.Game;

namespace Pegfall.Server.Tests;

/// <summary>
/// Bodies an attacker would try, on every path of both servers: each is answered in the envelope with a result code,
/// never with HTTP 500 nor with the code of the last-line fault handler.
/// </summary>
public sealed class HostileBodyTests(HostileBodyTests.Fixture fx) : IClassFixture<HostileBodyTests.Fixture>
{
    /// <summary>
    /// xUnit creates this once for the class and awaits InitializeAsync before the first test, so
    /// Server and Game are set by the time a test reads them.
    /// </summary>
    public sealed class Fixture : IAsyncLifetime
    {
        public TestServer Server { get; private set; } = null!;
        public GameClient Game { get; private set; } = null!;

        public async Task InitializeAsync()
        {
            Server = await TestServer.StartAsync();
            Game = Server.Game();
            await Game.RegisterAsync(2);
        }

        public async Task DisposeAsync() => await Server.DisposeAsync();
    }

    /// <summary>
    /// 10,000 characters of correctly closed arrays, so the depth is the sole fault in the text.
    /// </summary>
    private static readonly string Deep = new string('[', 5000) + new string(']', 5000);
    /// <summary>
    /// Forty levels of objects around the number 1, closed by forty braces: much shallower than
    /// Deep, and still to be refused.
    /// </summary>
    private static readonly string DeepObject = string.Concat(Enumerable.Repeat("{\"1\":", 40)) + "1" + new string('}', 40);
    private static readonly string Long = new('x', 100_000);

    /// <summary>JSON documents no request field may hold: each is refused by the strict reader.</summary>
    private static readonly (string Case, string Json)[] BadJson =
    [
        ("repeated key", """{"1":1,"1":2}"""),
        ("repeated key, nested", """{"1":{"a":1,"a":2}}"""),
        ("lone high surrogate in a key", """{"\ud800":1}"""),
        ("lone low surrogate in a value", """{"1":"\udc00"}"""),
        ("surrogates the wrong way round", """{"1":"\udc00\ud800"}"""),
        ("lone surrogate text", "\"\\ud800\""),
        ("NaN", "NaN"),
        ("Infinity", """{"1":Infinity}"""),
        ("minus Infinity", """{"1":-Infinity}"""),
        ("comment", """{"1":1 /* note */}"""),
        ("trailing comma", """{"1":1,}"""),
        ("two documents", "{} {}"),
        ("deep arrays", Deep),
        ("deep objects", DeepObject),
        ("unclosed", """{"1":"""),
    ];

    /// <summary>Values of the wrong kind or out of every range, for any field.</summary>
    private static readonly (string Case, string Value)[] BadValues =
    [
        ("wrong kind: array", "[1,2]"),
        ("wrong kind: true", "true"),
        ("wrong kind: nested object", """{"1":{}}"""),
        ("huge number", "99999999999999999999999999"),
        ("huge exponent", "1e400"),
        ("negative", "-99999999999"),
        ("NaN text", "NaN"),
        ("Infinity text", "Infinity"),
        ("100 KB text", Long),
        ("control character", "\u0000"),
        ("percent-encoded lone surrogate", "%ED%A0%80"),
        ("invalid percent escape", "%zz"),
    ];

    /// <summary>
    /// Fields whose value is itself JSON text. The game test demands 422 for BadJson in these; in
    /// other fields the same text may get any code but 500.
    /// </summary>
    private static readonly string[] JsonFields = ["coinBallsDetails", "usdBallsDetails", "msgJson"];

    [Fact]
    public async Task Every_game_path_answers_hostile_fields_in_the_envelope()
    {
        var paths = fx.Server.Server.Services.GetRequiredService<GameServer>().Paths.ToList();
        // The fixed count guards against an empty list, with which the loops would pass without
        // sending a request, and makes a change in the number of paths show up here.
        Assert.Equal(17, paths.Count);
        var failures = new List<string>();
        foreach (var path in paths)
        {
            var valid = MalformedTests.ValidFields(path);
            // Tries sysType and extra on paths whose valid fields lack them; Distinct avoids a
            // second pass where one is already there.
            var names = valid.Keys.Append("sysType").Append("extra").Distinct().ToList();
            foreach (var name in names)
            {
                foreach (var (what, value) in BadJson.Select(b => (b.Case, b.Json)).Concat(BadValues))
                {
                    // One field is spoiled at a time, in a fresh copy. PostAsync signs the spoiled
                    // value, so the refusal wanted is that of the field and not of the signature.
                    var fields = new Dictionary<string, string>(valid) { [name] = value };
                    var reply = await fx.Game.PostAsync(path, fields);
                    // Matched on the text, not on the list it came from: NaN is in both lists, and
                    // on a JSON field either entry must give 422.
                    var expectRefusal = JsonFields.Contains(name) && BadJson.Any(b => b.Json == value);
                    Check(failures, $"/app/{path} {name} = {what}", reply.Status, reply.Body, expectRefusal ? 422 : null);
                    // Asked only when the code is right; a wrong code has already been recorded by
                    // Check.
                    if (expectRefusal && reply.Code == 422 && !reply.Msg.Contains(name, StringComparison.Ordinal))
                        failures.Add($"/app/{path} {name} = {what}: msg \"{reply.Msg}\" does not name the field");
                }
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public async Task Every_game_path_answers_undecodable_bodies_in_the_envelope()
    {
        // The cases are raw bytes because a form encoder would escape them into valid text. In the
        // first, 0xC3 opens a two-byte sequence that 0x28 cannot continue.
        var paths = fx.Server.Server.Services.GetRequiredService<GameServer>().Paths;
        (string Case, byte[] Body)[] bodies =
        [
            ("invalid UTF-8", [.. "coinBallsDetails="u8, 0xC3, 0x28, .. "&usdBallsDetails={}"u8]),
            ("overlong UTF-8", [.. "prizeId="u8, 0xC0, 0xAF]),
            ("UTF-8 of a surrogate", [.. "uid="u8, 0xED, 0xA0, 0x80]),
            ("repeated field", "targetType=1&targetType=2"u8.ToArray()),
            ("nameless field", "=1"u8.ToArray()),
            ("Latin-1", [0xFF, 0xFE, (byte)'=', 0xE9]),
        ];
        var failures = new List<string>();
        foreach (var path in paths)
        {
            foreach (var (what, body) in bodies)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/app/" + path) { Content = new ByteArrayContent(body) };
                request.Headers.Add("AppId", "g_vandro");
                request.Headers.Add("CurTime", fx.Server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
                // Cannot equal a signature, which is 32 hex digits, so a body that does decode is
                // refused here with 403.
                request.Headers.Add("Sign", "0");
                request.Headers.Add("Token", fx.Game.Token);
                var (status, json) = await SendAsync(request);
                // Refused before its signature could be checked (422) or at the signature (403): never read further.
                Check(failures, $"/app/{path} {what}", status, json, null);
                // A missing code counts as a failure too, since null matches neither number.
                if (json?["code"]?.GetValue<int>() is not (403 or 422)) failures.Add($"/app/{path} {what}: code {json?["code"]}");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public async Task Every_activity_name_answers_hostile_bodies_in_the_envelope()
    {
        var names = fx.Server.Server.Services.GetRequiredService<ActivityServer>().Names.ToList();
        Assert.Equal(22, names.Count);
        var uid = fx.Game.Uid!;
        // Members without the surrounding braces, so a case can place its fault inside or around
        // an otherwise valid body.
        var who = $"\"uuid\":\"{uid}\",\"appId\":\"Pegfall\"";

        // Bodies the strict reader refuses: they name no player that could be trusted (401).
        var refused = new List<(string Case, byte[] Body)>
        {
            ("repeated uuid", Encoding.UTF8.GetBytes($$"""{"uuid":"someone","uuid":"{{uid}}","appId":"Pegfall"}""")),
            ("repeated appId", Encoding.UTF8.GetBytes($$"""{{{who}},"appId":"Other"}""")),
            ("lone surrogate in uuid", Encoding.UTF8.GetBytes($$"""{"uuid":"{{uid}}\ud800","appId":"Pegfall"}""")),
            ("lone surrogate in another field", Encoding.UTF8.GetBytes($$"""{{{who}},"addType":"\udfff"}""")),
            ("lone surrogate in a key", Encoding.UTF8.GetBytes($$"""{{{who}},"\ud800":1}""")),
            ("invalid UTF-8 in a text", [.. Encoding.UTF8.GetBytes("{" + who + ",\"addType\":\""), 0xC3, 0x28, .. "\"}"u8]),
            ("invalid UTF-8 outside texts", [.. Encoding.UTF8.GetBytes($$"""{{{who}}"""), 0xFF, .. "}"u8]),
            ("NaN literal", Encoding.UTF8.GetBytes($$"""{{{who}},"addType":NaN}""")),
            ("Infinity literal", Encoding.UTF8.GetBytes($$"""{{{who}},"addType":Infinity}""")),
            ("deep nesting", Encoding.UTF8.GetBytes($$"""{{{who}},"x":{{Deep}}}""")),
            ("comment", Encoding.UTF8.GetBytes($$"""{{{who}} /* c */}""")),
            ("trailing comma", Encoding.UTF8.GetBytes($$"""{{{who}},}""")),
            ("empty", []),
            ("not JSON", Encoding.UTF8.GetBytes("uuid=" + uid)),
            ("wrong kind: array", Encoding.UTF8.GetBytes($$"""[{{{who}}}]""")),
            ("wrong kind: null", "null"u8.ToArray()),
            ("wrong kind: number", "1e400"u8.ToArray()),
        };
        // Leaves out the 100,000-character text: a body that size is refused with 422 for its
        // length, not with the 401 expected for this list.
        foreach (var (what, value) in BadValues.Where(v => v.Value.Length < 1000))
        {
            // JsonObject escapes the value, so the document itself is well formed and the wrong
            // uuid or appId is what gets refused.
            refused.Add(($"uuid {what}", Encoding.UTF8.GetBytes(new JsonObject { ["uuid"] = value, ["appId"] = "Pegfall" }.ToJsonString())));
            refused.Add(($"appId {what}", Encoding.UTF8.GetBytes(new JsonObject { ["uuid"] = uid, ["appId"] = value }.ToJsonString())));
        }
        // Here the value goes in unquoted, so uuid has a JSON kind other than text.
        foreach (var (what, raw) in new[] { ("uuid number", "1e400"), ("uuid negative", "-1"), ("uuid object", "{}"), ("uuid array", "[]"), ("uuid null", "null") })
            refused.Add((what, Encoding.UTF8.GetBytes($$"""{"uuid":{{raw}},"appId":"Pegfall"}""")));

        var failures = new List<string>();
        foreach (var name in names)
        {
            foreach (var (what, body) in refused)
            {
                var (status, json) = await PostActivityAsync(name, body);
                Check(failures, $"/activity/{name} {what}", status, json, 401);
            }
            // The player is valid, so the 422 comes from the size alone.
            var (overStatus, overJson) = await PostActivityAsync(name, Encoding.UTF8.GetBytes($$"""{{{who}},"x":"{{Long}}"}"""));
            Check(failures, $"/activity/{name} over the body limit", overStatus, overJson, 422);
            // Hostile values in the fields a request reads: refused where they are read, harmless where they are not.
            foreach (var (what, value) in BadValues)
            {
                var body = new JsonObject { ["uuid"] = uid, ["appId"] = "Pegfall", ["addType"] = value, ["eventType"] = value };
                var (status, json) = await PostActivityAsync(name, Encoding.UTF8.GetBytes(body.ToJsonString()));
                // IncreaseProgress must refuse these fields. For other names 422 is expected just
                // for the text above 64 KiB; null means that any code but 500 will do.
                int? expected = name == "IncreaseProgress" || value.Length > 64 * 1024 ? 422 : null;
                Check(failures, $"/activity/{name} fields = {what}", status, json, expected);
            }
        }
        Assert.Empty(failures);
    }

    private async Task<(HttpStatusCode, JsonObject?)> PostActivityAsync(string name, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/activity/" + name) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return await SendAsync(request);
    }

    private async Task<(HttpStatusCode, JsonObject?)> SendAsync(HttpRequestMessage request)
    {
        using var response = await fx.Server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            return (response.StatusCode, JsonNode.Parse(text) as JsonObject);
        }
        catch (System.Text.Json.JsonException)
        {
            // Text that is not JSON gives a null body, which Check reports as a missing result
            // code; valid JSON that is not an object ends the same way through the cast.
            return (response.StatusCode, null);
        }
    }

    /// <summary>HTTP 200, a JSON object with a result code that is not the fault handler's, and the expected code if one is given.</summary>
    private static void Check(List<string> failures, string what, HttpStatusCode status, JsonObject? body, int? expected)
    {
        if (status != HttpStatusCode.OK)
        {
            failures.Add($"{what}: HTTP {(int)status}");
            return;
        }
        // TryGetValue fails for a code sent as text, such as "200", so the kind of the value is
        // checked along with its presence.
        if (body?["code"] is not JsonValue code || !code.TryGetValue<int>(out var c))
        {
            failures.Add($"{what}: no result code");
            return;
        }
        // 500 is reported whatever was expected, and the else keeps one reply from being listed
        // twice.
        if (c == 500) failures.Add($"{what}: the fault handler answered");
        else if (expected is { } e && c != e) failures.Add($"{what}: code {c}, expected {e}");
    }
}
