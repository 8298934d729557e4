/*
 * Sends malformed, oversized and random input to the game and activity endpoints and checks that
 * the server keeps answering. A refusal still comes back as HTTP 200, with the verdict in the JSON
 * body's code, so the tests check both levels. The form tests start from a valid set of fields for
 * the path and spoil some of them, which ties a refusal to the spoiled field. One server serves
 * the whole class, and each test registers its own client before posting.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Pegfall.Server.Tests;

/// <summary>
/// xUnit builds a new instance of this class for each test case but hands them all the same
/// fixture. Players and data from earlier cases are therefore still in the store, so a test must
/// not count on an empty one.
/// </summary>
public class MalformedTests(SharedServer.OnSqlite shared) : IClassFixture<SharedServer.OnSqlite>
{
    /// <summary>
    /// Each path here needs an entry in ValidFields; without one the base form would be empty, and
    /// a 422 could come from some other missing field. Some values are well formed but out of
    /// range: 99999999999 is above the 32-bit maximum of 2147483647, and 1e400 is beyond what a
    /// double can hold.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFields => new()
    {
        // path, field, value, the field named in msg
        { "slots/raffle", "targetType", "", "targetType" },
        { "slots/raffle", "targetType", "3", "targetType" },
        { "slots/raffle", "targetType", "one", "targetType" },
        { "sync/currency/balls", "coinBallsDetails", "{\"1\":", "coinBallsDetails" },
        { "sync/currency/balls", "coinBallsDetails", "[1,2]", "coinBallsDetails" },
        { "sync/currency/balls", "coinBallsDetails", "{\"x\":1}", "coinBallsDetails" },
        { "sync/currency/balls", "coinBallsDetails", "{\"1\":-4}", "coinBallsDetails" },
        { "sync/currency/balls", "coinBallsDetails", "{\"1\":1.5}", "coinBallsDetails" },
        { "sync/currency/balls", "usdBallsDetails", "{\"0\":1}", "usdBallsDetails" },
        { "sync/currency/balls", "usdBallsDetails", "{\"1\":99999999999}", "usdBallsDetails" },
        { "sync/owned/data", "multiple", "abc", "multiple" },
        { "sync/owned/data", "multiple", "-1", "multiple" },
        { "sync/owned/data", "multiple", "NaN", "multiple" },
        { "sync/owned/data", "prizeId", "", "prizeId" },
        { "sync/owned/coins", "goldCoins", "12.5", "goldCoins" },
        { "sync/owned/coins", "goldCoins", "1e400", "goldCoins" },
        { "sync/chip", "chipId", "", "chipId" },
        { "user/login", "uid", "", "uid" },
        { "user/login", "uid", new string('u', 500), "uid" },
        { "user/signin", "userType", "7", "userType" },
        { "user/update/info", "userType", "", "userType" },
        { "user/data/update/affirm", "dataVersion", "", "dataVersion" },
        { "agiotage/shop", "email", "nobody", "email" },
        { "log", "msgJson", "{not json", "msgJson" },
        { "log", "type", "x", "type" },
        { "statistics/log", "logType", "", "logType" },
    };

    /// <summary>
    /// Builds a new dictionary on each call, so callers may change or remove entries freely. A path
    /// not listed, such as version or award/box, gets an empty form, which the random test then
    /// fills with whatever fields it draws.
    /// </summary>
    internal static Dictionary<string, string> ValidFields(string path) => path switch
    {
        "slots/raffle" => new() { ["targetType"] = "1" },
        "sync/currency/balls" => new() { ["coinBallsDetails"] = "{}", ["usdBallsDetails"] = "{}" },
        "sync/owned/data" => new() { ["prizeId"] = "slot_coin_l", ["multiple"] = "1.00" },
        "sync/owned/coins" => new() { ["goldCoins"] = "100" },
        "sync/chip" => new() { ["chipId"] = "chip01" },
        "user/login" => new() { ["uid"] = "abc", ["appVersion"] = "1.0.0" },
        "user/signin" => new() { ["userType"] = "2", ["channel"] = "x", ["country"] = "US" },
        "user/update/info" => new() { ["userType"] = "2", ["channel"] = "x", ["country"] = "US" },
        "user/data/update/affirm" => new() { ["dataVersion"] = "1" },
        "agiotage/shop" => new() { ["agiotageId"] = "gift_usd_10", ["email"] = "a@example.com" },
        "log" => new() { ["type"] = "1", ["msgJson"] = "{\"seconds\":3}" },
        "statistics/log" => new() { ["logType"] = "1", ["status"] = "2" },
        _ => new(),
    };

    /// <summary>
    /// Posts the form twice, first with the bad value and then without the field at all. For the
    /// row with targetType "3", the first form is targetType=3 and the second is empty; both must
    /// give 422, but only the first answer's message has to name the field.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFields))]
    public async Task A_malformed_field_answers_422_naming_it(string path, string field, string value, string named)
    {
        var server = await shared.GetAsync();
        var client = server.Game();
        await client.RegisterAsync();
        var fields = ValidFields(path);
        fields[field] = value;
        var reply = await client.PostAsync(path, fields);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(422, reply.Code);
        Assert.Contains(named, reply.Msg);

        fields.Remove(field);
        var missing = await client.PostAsync(path, fields);
        // A missing email on agiotage/shop is exempt: the request is still sent, but nothing is
        // asserted about its answer.
        if (path != "agiotage/shop" || field != "email") Assert.Equal(422, missing.Code);
    }

    [Fact]
    public async Task A_body_over_64_KiB_answers_422()
    {
        var server = await shared.GetAsync();
        var client = server.Game();
        await client.RegisterAsync();
        // The 70,000 letters alone exceed 64 KiB, which is 65,536 bytes. They sit inside quotes so
        // that msgJson stays well-formed JSON and bad syntax cannot be the cause of the refusal.
        var reply = await client.PostAsync("log", new Dictionary<string, string> { ["type"] = "1", ["msgJson"] = "\"" + new string('a', 70_000) + "\"" });
        Assert.Equal(422, reply.Code);
    }

    [Fact]
    public async Task Garbage_on_every_path_never_breaks_the_server()
    {
        var server = await shared.GetAsync();
        var client = server.Game();
        await client.RegisterAsync();
        string[] paths = ["version", "user/signin", "user/login", "data/upgrade", "user/data/update/affirm", "user/update/info", "slots/raffle",
            "sync/currency/balls", "sync/owned/data", "sync/owned/coins", "sync/chip", "agiotage/shop", "award/box", "award/flot", "", "log", "statistics/log"];
        string[] values = ["", " ", "0", "-1", "9999999999999999999999", "1e308", "null", "{}", "[]", "{\"1\":{}}", "\u0000", "💥", "%", "'; DROP TABLE players; --", new string('9', 300)];
        string[] names = ["targetType", "coinBallsDetails", "usdBallsDetails", "prizeId", "multiple", "goldCoins", "chipId", "uid", "userType", "agiotageId", "email", "msgJson", "type", "logType", "status", "dataVersion"];
        // The fixed seed repeats the same draws on each run, so a failing combination can be
        // reproduced. Adding a path, name or value shifts the draws that follow.
        var random = new Random(7);
        foreach (var path in paths)
        {
            for (var i = 0; i < 12; i++)
            {
                var fields = ValidFields(path);
                // Sorting by random keys shuffles the names, and Next(1, 4) takes one to three of
                // them, as the upper bound is exclusive. A drawn name may not belong to the path
                // at all, in which case it travels as an extra field.
                foreach (var n in names.OrderBy(_ => random.Next()).Take(random.Next(1, 4))) fields[n] = values[random.Next(values.Length)];
                var reply = await client.PostAsync(path, fields);
                Assert.Equal(HttpStatusCode.OK, reply.Status);
                // Success is allowed because a drawn value can be valid, or can land on a field
                // the path does not use. Any code outside this list, such as 500, fails the test.
                Assert.Contains(reply.Code, new[] { 200, 402, 404, 409, 422 });
            }
        }
        // Raw bodies that are not forms at all.
        foreach (var raw in new[] { "%zz=%%", "=x", "a=1&a=2", "\u00ff\u00fe" })
        {
            // The request is built by hand so that the body goes out exactly as written, with no
            // form encoding and no content type. Latin-1 maps each character to one byte, so the
            // last body becomes the bytes FF FE, which are not valid UTF-8.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/app/slots/raffle") { Content = new ByteArrayContent(Encoding.Latin1.GetBytes(raw)) };
            request.Headers.Add("AppId", "g_vandro");
            // The time comes from the server's own clock, which tests can move, and not from the
            // machine's.
            request.Headers.Add("CurTime", server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString());
            request.Headers.Add("Sign", "X");
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var code = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!.GetValue<int>();
            // Sign is a constant not computed for the body, so 403 is accepted beside 422,
            // whichever refusal comes first.
            Assert.Contains(code, new[] { 403, 422 });
        }
        // A last plain request shows that the server still works after all the garbage.
        Assert.Equal("ok", await (await server.Http.GetAsync("/health")).Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Activity_garbage_is_answered_not_failed()
    {
        var server = await shared.GetAsync();
        var game = server.Game();
        await game.RegisterAsync();
        string[] names = ["NewLogin", "SignInInfo", "SignIn", "WheelTable", "wheel", "ReceiveReward", "IncreaseProgress", "PageInfo", "HistoryRecord", "EventRecord", "Nope"];
        // The bodies run from empty and non-object JSON to members of the wrong type and text that
        // does not parse. The interpolated one carries the uid of the player registered above, so
        // it pairs a real caller with an addType that is an object; its doubled braces come out as
        // single ones.
        string[] bodies = ["", "null", "[]", "{\"uuid\":5,\"appId\":\"Pegfall\"}", "{\"uuid\":{},\"appId\":[]}", $"{{\"uuid\":\"{game.Uid}\",\"appId\":\"Pegfall\",\"addType\":{{}}}}", "{{{"];
        foreach (var name in names)
        foreach (var body in bodies)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await server.Http.PostAsync("/activity/" + name, content);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var code = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!.GetValue<int>();
            Assert.Contains(code, new[] { 200, 401, 404, 422 });
        }
    }
}
