/*
 * Holds the two clients the tests use to call a running TestServer. GameClient sends signed form
 * posts: RegisterAsync signs in, stores Uid and goes on to LoginAsync, which stores the Token that
 * PostAsync adds to later requests. OkAsync and the helpers built on it fail the test on any code
 * but 200, while PostAsync and TrySyncAsync hand back the reply for the test to judge.
 * ActivityClient posts JSON and keeps no login state; the caller names the player on each call.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Pegfall.Server.Tests;

/// <summary>Speaks to the game server the way the game does: a signed form POST with AppId, CurTime, Sign and Token.</summary>
public sealed class GameClient(TestServer server)
{
    public const string SigningKey = "pgF7kQ2vX9m";

    public string? Uid { get; set; }
    public string? Token { get; set; }

    /// <summary>Upper-case MD5 of "name=value&amp;" for each present field in ascending name order, then "key=" and the key.</summary>
    public static string Sign(IEnumerable<KeyValuePair<string, string>> fields, string key = SigningKey)
    {
        var text = new StringBuilder();
        // Ordinal order keeps the text independent of the machine's culture. Fields with an empty
        // value are skipped: b=2, a=1 and an empty c give a=1&b=2& before the key.
        foreach (var (name, value) in fields.OrderBy(f => f.Key, StringComparer.Ordinal))
            if (!string.IsNullOrEmpty(value)) text.Append(name).Append('=').Append(value).Append('&');
        text.Append("key=").Append(key);
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return string.Concat(hash.Select(b => b.ToString("x2", CultureInfo.InvariantCulture))).ToUpperInvariant();
    }

    /// <summary>
    /// Overrides for parts of one request. Null keeps the usual value. An empty AppId is not null,
    /// so it is sent empty, whereas an empty Token leaves the header out. OmitToken wins over
    /// Token.
    /// </summary>
    public sealed class Tweaks
    {
        public string? AppId { get; init; }
        public long? CurTime { get; init; }
        public string? Sign { get; init; }
        public string? Token { get; init; }
        public bool OmitToken { get; init; }
    }

    public sealed record Reply(HttpStatusCode Status, JsonObject? Body)
    {
        /// <summary>
        /// Gives -1 when there is no body or no code, so it equals none of the codes the tests
        /// expect.
        /// </summary>
        public int Code => Body?["code"]?.GetValue<int>() ?? -1;
        public JsonNode? Data => Body?["data"];
        public string Msg => Body?["msg"]?.GetValue<string>() ?? "";
    }

    public async Task<Reply> PostAsync(string path, IDictionary<string, string>? fields = null, Tweaks? tweaks = null)
    {
        fields ??= new Dictionary<string, string>();
        var sorted = fields.OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/app/" + path)
        {
            Content = new FormUrlEncodedContent(sorted),
        };
        request.Headers.Add("AppId", tweaks?.AppId ?? "g_vandro");
        // Taken from the server's clock, which tests move by hours; the machine's own time could
        // fall outside the accepted range.
        request.Headers.Add("CurTime", (tweaks?.CurTime ?? server.Clock.GetUtcNow().ToUnixTimeSeconds()).ToString(CultureInfo.InvariantCulture));
        request.Headers.Add("Sign", tweaks?.Sign ?? Sign(sorted));
        var token = tweaks?.Token ?? Token;
        if (!(tweaks?.OmitToken ?? false) && !string.IsNullOrEmpty(token)) request.Headers.Add("Token", token);
        using var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JsonObject? body = null;
        // Other statuses need not carry JSON, so the body stays null for them.
        if (response.StatusCode == HttpStatusCode.OK) body = JsonNode.Parse(text)!.AsObject();
        return new Reply(response.StatusCode, body);
    }

    /// <summary>Posts and insists on code 200.</summary>
    public async Task<JsonNode?> OkAsync(string path, IDictionary<string, string>? fields = null)
    {
        var reply = await PostAsync(path, fields);
        Assert.True(reply.Code == 200, $"{path} answered {reply.Code} {reply.Msg}");
        return reply.Data;
    }

    /// <summary>Registers (user type as the game sends it: 1 organic, 2 paid) and logs in.</summary>
    public async Task<JsonObject> RegisterAsync(int userType = 2)
    {
        var signin = await OkAsync("user/signin", new Dictionary<string, string>
        {
            ["appVersion"] = "1.0.0", ["channel"] = "test", ["country"] = "US", ["sysType"] = "2", ["userType"] = userType.ToString(CultureInfo.InvariantCulture),
        });
        Uid = signin!["uid"]!.GetValue<string>();
        return await LoginAsync();
    }

    /// <summary>
    /// A new login ends the previous token, so do not call this, or BalancesAsync, while requests
    /// of the same client are under way.
    /// </summary>
    public async Task<JsonObject> LoginAsync()
    {
        var login = (await OkAsync("user/login", new Dictionary<string, string> { ["uid"] = Uid!, ["appVersion"] = "1.0.0" }))!.AsObject();
        Token = login["token"]!.GetValue<string>();
        return login;
    }

    /// <summary>
    /// Both amounts arrive as JSON strings, and money is in whole cents: "620" and "1000" give
    /// (620, 1000).
    /// </summary>
    public static (long Coins, long Cents) Balances(JsonNode? data) =>
        (long.Parse(data!["user"]!["goldCoins"]!.GetValue<string>(), CultureInfo.InvariantCulture),
         long.Parse(data["user"]!["money"]!.GetValue<string>(), CultureInfo.InvariantCulture));

    public async Task<(long Coins, long Cents)> BalancesAsync()
    {
        var login = await LoginAsync();
        return Balances(login);
    }

    public Task<JsonNode?> SyncAsync(string coins, string usd) =>
        OkAsync("sync/currency/balls", new Dictionary<string, string> { ["coinBallsDetails"] = coins, ["usdBallsDetails"] = usd });

    /// <summary>Free slot spins, one after another.</summary>
    public async Task SpinAsync(int times)
    {
        // Awaited one by one, so a refusal fails the test at the spin that got it.
        for (var i = 0; i < times; i++) await OkAsync("slots/raffle", new Dictionary<string, string> { ["targetType"] = "1" });
    }

    public Task<Reply> TrySyncAsync(string coins, string usd) =>
        PostAsync("sync/currency/balls", new Dictionary<string, string> { ["coinBallsDetails"] = coins, ["usdBallsDetails"] = usd });
}

/// <summary>Speaks to the activity server: JSON POSTs with uuid and appId.</summary>
public sealed class ActivityClient(TestServer server)
{
    public async Task<JsonObject> PostAsync(string name, string? uuid, JsonObject? extra = null, string appId = "Pegfall")
    {
        var body = new JsonObject { ["uuid"] = uuid, ["appId"] = appId };
        // Copied after uuid and appId, so extra can replace either. A JsonNode can have only one
        // parent, hence the clone.
        if (extra is not null) foreach (var (k, v) in extra) body[k] = v?.DeepClone();
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await server.Http.PostAsync("/activity/" + name, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    public async Task<JsonObject> DataAsync(string name, string uuid, JsonObject? extra = null)
    {
        var answer = await PostAsync(name, uuid, extra);
        Assert.Equal(200, answer["code"]!.GetValue<int>());
        return answer["data"]!.AsObject();
    }
}
