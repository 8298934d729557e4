/*
 * Checks the wire behaviour of HtmlRequest and RedPacketControl against a fake transport that
 * records requests and returns scripted answers. The first test compares request bodies, the
 * second what reaches the callbacks, and the last two the waits between repeated attempts. Game
 * frames are stepped by hand, and the time of an attempt is read from the runtime clock inside the
 * responder. Both clients are put through the same answers and failures, since they differ in body
 * order, callback type and logging.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Framework.Logging;
using Pegfall.Game.Hosting;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>How the two activity clients post, read answers and repeat what failed.</summary>
public class ActivityEnvelopeTests
{
    private const string Url = ActivityGame.FakeUrl;

    [Fact]
    public async Task Every_request_is_a_json_post_carrying_the_player_and_the_product()
    {
        var http = new FakeHttpTransport()
            .Respond(Url + "NewLogin", ActivityGame.LoginAnswer())
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer())
            .Respond(Url + "IncreaseProgress", """{"code":200,"data":{"unlockProgress":15.44,"progress":2.94}}""");
        await using var game = await ActivityGame.StartFakeAsync(http);
        var uuid = ActivityGame.PlayerId;

        await ActivityGame.LogInAsync(game);
        HtmlRequest.Instance.GetRecordInfo("2", null);
        RedPacketControl.Instance.AddProress("1", null, false);
        RedPacketControl.Instance.LogEvent(LogEventName_Vemm.Click_RedPacketBtn, "");
        RedPacketControl.Instance.RequestServerData("HistoryRecord", new Dictionary<string, object?> { ["uuid"] = "someone", ["b"] = 1 }, null, true);
        // The key's answer sends three events of its own.
        await game.RunUntilAsync(() => http.Requests.To("EventRecord").Count() >= 4);

        var requests = http.Requests;
        Assert.All(requests, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal("application/json", r.ContentType);
            Assert.Equal(TimeSpan.FromSeconds(20), r.Timeout);
            Assert.StartsWith(Url, r.Url);
        });
        // The activity client writes uuid then appId; the red packet writes every body in name order.
        var expected = new (string Name, string Body)[]
        {
            ("NewLogin", $$"""{"uuid":"{{uuid}}","appId":"Pegfall"}"""),
            ("RecordInfo", $$"""{"uuid":"{{uuid}}","appId":"Pegfall","recordType":"2"}"""),
            ("PageInfo", $$"""{"appId":"Pegfall","uuid":"{{uuid}}"}"""),
            ("IncreaseProgress", $$"""{"addType":"1","appId":"Pegfall","uuid":"{{uuid}}"}"""),
            ("EventRecord", $$"""{"appId":"Pegfall","eventInfo":"","eventName":"Click_RedPacketBtn","uuid":"{{uuid}}"}"""),
            // A body that names its own player is sent as it is, without the product being added.
            ("HistoryRecord", """{"b":1,"uuid":"someone"}"""),
        };
        foreach (var (name, body) in expected)
        {
            var sent = requests.To(name).Select(ActivityGame.BodyText).ToList();
            // Several events are sent, so the expected one only has to be among them. Every other
            // request must have gone out exactly once, with exactly this text; the order of the
            // members counts.
            if (name == "EventRecord") Assert.Contains(body, sent);
            else Assert.Equal(body, Assert.Single(sent));
        }
    }

    /// <summary>
    /// An answer without a data member is passed on whole, even when its code reports an error. A
    /// data member that is null still leads to a call, unlike text that is not JSON, which leads to
    /// none.
    /// </summary>
    public static TheoryData<string, string?, string?> Answers => new()
    {
        // answer body, what the activity client hands on (null: no call), what the red packet hands on as JSON
        { """{"code":200,"data":{"itemNum":12}}""", """{"itemNum":12}""", """{"itemNum":12}""" },
        { """{"itemNum":12}""", """{"itemNum":12}""", """{"itemNum":12}""" },
        { """{"code":200,"data":"text"}""", "\"text\"", "\"text\"" },
        { """{"code":200,"data":null}""", "null", "null" },
        { """{"code":200,"data":["a","+1%"]}""", """["a","+1%"]""", """["a","+1%"]""" },
        { """{"code":401,"msg":"Unknown player."}""", """{"code":401,"msg":"Unknown player."}""", """{"code":401,"msg":"Unknown player."}""" },
        { "<html>busy</html>", null, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_answer_passed_on_is_its_data_member_or_the_whole_document(string answer, string? htmlGets, string? packetGets)
    {
        var http = new FakeHttpTransport().Respond(Url + "ItemInfo", answer);
        await using var game = await ActivityGame.StartFakeAsync(http);
        var html = new List<string>();
        var packet = new List<string>();
        var htmlNoData = new List<string>();
        var packetNoData = new List<JsonNode?>();

        HtmlRequest.Instance.RequestServerData("ItemInfo", HtmlRequest.GetJsonData(), html.Add, true);
        // A JSON null arrives as a null node. Writing it as "null" keeps it apart from a callback
        // that never ran, which leaves the list empty.
        RedPacketControl.Instance.RequestServerData("ItemInfo", null, n => packet.Add(n?.ToJsonString(ActivityRequest.TextJson) ?? "null"), true);
        HtmlRequest.Instance.RequestServerData("ItemInfo", HtmlRequest.GetJsonData(), htmlNoData.Add, false);
        RedPacketControl.Instance.RequestServerData("ItemInfo", null, packetNoData.Add, false);
        game.RunFrames(10);

        // A null expectation means that the callback must not run at all, so the list has to be
        // empty.
        Assert.Equal(htmlGets == null ? [] : new[] { htmlGets }, html);
        Assert.Equal(packetGets == null ? [] : new[] { packetGets }, packet);
        // Without data extraction only the arrival is told: an empty text, or an empty JSON string.
        Assert.Equal([""], htmlNoData);
        var empty = Assert.Single(packetNoData);
        Assert.Equal(JsonValueKind.String, empty!.GetValueKind());
        Assert.Equal("", empty.GetValue<string>());
        // Two clients, each asked with and without data extraction, make four requests.
        Assert.Equal(4, http.CountRequests(Url + "ItemInfo"));
    }

    /// <summary>
    /// The wait starts at 0.5 s and doubles to 1, 2, 4 and 8; the next would be 16 and is held at
    /// 10. Seven failures before the eighth attempt succeeds give 35.5 s of waiting.
    /// </summary>
    [Theory]
    [InlineData("activity client")]
    [InlineData("red packet")]
    public async Task A_failed_request_is_sent_again_after_a_wait_that_doubles_up_to_ten_seconds(string client)
    {
        var attempts = new List<double>();
        var http = new FakeHttpTransport().Respond(Url + "HistoryRecord", _ =>
        {
            attempts.Add(GF.Runtime.Time.RealtimeSinceStartup);
            // The time is added before the count is read, so the first attempt matches 1. Lost
            // connections, HTTP errors and the empty 204 answer all have to lead to another
            // attempt.
            return attempts.Count switch
            {
                1 or 2 => HttpResult.Failed("Connection refused"),
                3 => new HttpResult(true, 500, Encoding.UTF8.GetBytes("oops")),
                4 => new HttpResult(true, 404, Encoding.UTF8.GetBytes("{}")),
                5 => new HttpResult(true, 204, []),
                6 or 7 => HttpResult.Failed("Request timed out"),
                _ => new HttpResult(true, 200, Encoding.UTF8.GetBytes("""{"code":200,"data":{"historyRecord":[]}}""")),
            };
        });
        await using var game = await ActivityGame.StartFakeAsync(http);
        var answers = new List<string>();
        // Capture begins after the start, so log lines written while the game was starting do not
        // enter the counts below.
        using var log = Log.Capture();

        if (client == "activity client")
            HtmlRequest.Instance.RequestServerData("HistoryRecord", HtmlRequest.GetJsonData(), answers.Add, true);
        else
            RedPacketControl.Instance.RequestServerData("HistoryRecord", null, n => answers.Add(n!.ToJsonString()), true);
        // About 36 s of frames, stepped by hand: no real time passes.
        for (var frame = 0; frame < 60 * 40 && answers.Count == 0; frame++) game.Step();

        Assert.Equal(["""{"historyRecord":[]}"""], answers);
        Assert.Equal(8, attempts.Count);
        // Pairs each attempt with the one after it, so eight times give seven gaps, one for each
        // expected wait.
        var waits = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToArray();
        var expected = new[] { 0.5, 1, 2, 4, 8, 10, 10 };
        for (var i = 0; i < expected.Length; i++)
        {
            // The failure arrives a frame after the attempt; the wait starts then.
            Assert.InRange(waits[i], expected[i], expected[i] + 3 * HeadlessHost.FrameSeconds);
        }

        var lines = log.Entries.Select(e => e.Message).ToList();
        if (client == "activity client")
        {
            // Only answers that are not HTTP errors are logged, 204 and the final 200.
            Assert.Equal(2, lines.Count(l => l.StartsWith("服务器下发 url:HistoryRecord   msg:", StringComparison.Ordinal)));
        }
        else
        {
            // Attempts 1, 2, 6 and 7 fail in the transport and give the four network errors; the
            // 500 and the 404 give the two HTTP errors.
            Assert.Equal(4, lines.Count(l => l == "---> isDone:True   isNetworkError:True isHttpErrorFalse "));
            Assert.Equal(2, lines.Count(l => l == "---> isDone:True   isNetworkError:False isHttpErrorTrue "));
            Assert.Contains("---> url:HistoryRecord   msg:{\"code\":200,\"data\":{\"historyRecord\":[]}} ", lines);
        }
    }

    [Fact]
    public async Task A_new_request_starts_again_from_the_shortest_wait()
    {
        var calls = 0;
        var times = new List<double>();
        var http = new FakeHttpTransport().Respond(Url + "DailyInfo", _ =>
        {
            times.Add(GF.Runtime.Time.RealtimeSinceStartup);
            // Odd calls fail and even ones succeed, so each of the two requests needs exactly one
            // repeat.
            return ++calls % 2 == 1 ? HttpResult.Failed("refused") : new HttpResult(true, 200, Encoding.UTF8.GetBytes(ActivityGame.Empty));
        });
        await using var game = await ActivityGame.StartFakeAsync(http);
        var done = 0;

        HtmlRequest.Instance.RequestServerData("DailyInfo", HtmlRequest.GetJsonData(), _ => done++, true);
        for (var frame = 0; frame < 120 && done < 1; frame++) game.Step();
        HtmlRequest.Instance.RequestServerData("DailyInfo", HtmlRequest.GetJsonData(), _ => done++, true);
        for (var frame = 0; frame < 120 && done < 2; frame++) game.Step();

        Assert.Equal(2, done);
        // Entries 2 and 3 are the failed attempt and the repeat of the second request. Had the
        // doubled wait carried over from the first request, the gap would be about 1 s.
        Assert.InRange(times[3] - times[2], 0.5, 0.5 + 3 * HeadlessHost.FrameSeconds);
    }
}
