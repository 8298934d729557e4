/*
 * Checks how UserDataComponent.RequestServerData builds a request and reports its answer, against
 * a fake server and a recording shell. Each test sets an answer for a path, sends a request with
 * the Record callback, and steps frames with RunUntil until a result or dialog arrives. It then
 * inspects the request the server kept, the codes and data in _results, and the dialogs in the
 * shell. Record also writes into the shell's Journal, so the order of callback and dialog can be
 * asserted. An answer must be registered before the request or retry that should receive it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Tests.Player;

public class RequestEnvelopeTests : IDisposable
{
    /// <summary>
    /// Handed to PlayerGame as its transport and kept here too, so tests can change answers between
    /// a request and its retry.
    /// </summary>
    private readonly FakeServer _server = new();
    private readonly PlayerGame _game;
    private readonly List<(int Code, JsonNode? Data)> _results = new();

    public RequestEnvelopeTests()
    {
        _game = new PlayerGame(_server);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds the callback passed to RequestServerData. The data is cloned so that the recorded
    /// tree stays as it was at the callback, whatever happens to the answer's own nodes later;
    /// missing data stays null. The journal entry shares a list with the shell's calls, which lets
    /// a test see that "result 400" came before "tips Network Error".
    /// </summary>
    private Action<int, JsonNode?> Record => (code, data) =>
    {
        _results.Add((code, data?.DeepClone()));
        _game.Shell.Journal.Add("result " + code);
    };

    private static string Md5(string text) => UtilityExt.MD5_32.Encrypt(text);

    /// <summary>
    /// Each row pairs the input fields with the text to be hashed, up to where the signature key is
    /// appended. An absent value drops out of the text altogether, while an empty one stays:
    /// "b=;a=x" becomes "a=x&amp;b=&amp;key=".
    /// </summary>
    public static TheoryData<string, string> SignedTexts => new()
    {
        // fields as "name=value" pairs separated by ';', "name=" + "\0" for an absent value
        { "", "key=" },
        { "sysType=2", "sysType=2&key=" },
        { "uid=abc;appVersion=1.0.0", "appVersion=1.0.0&uid=abc&key=" },
        { "uid=abc;channel=\0;country=US", "country=US&uid=abc&key=" },
        { "b=;a=x", "a=x&b=&key=" },
    };

    /// <summary>
    /// Rebuilds the map in the order the row lists it, so "uid=abc;appVersion=1.0.0" goes in with
    /// uid first and the expected text shows that GetSignature sorts by name.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedTexts))]
    public void Signature_covers_present_fields_in_name_order_then_the_key(string fields, string signedWithoutKey)
    {
        var map = new Dictionary<string, object?>();
        foreach (var pair in fields.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=', so "b=" yields the name "b" and an empty value, which must
            // stay distinct from the null made out of the "\0" marker.
            var eq = pair.IndexOf('=');
            var value = pair[(eq + 1)..];
            map[pair[..eq]] = value == "\0" ? null : value;
        }

        Assert.Equal(Md5(signedWithoutKey + Const.SignatureKey), _game.UserData.GetSignature(map));
    }

    /// <summary>
    /// The three value types are float, int and a long beyond the int range. 2.5f must be signed
    /// with a dot and 5000000000 without separators, because the server has to hash the same text.
    /// A null map signs like an empty one, over the key part alone.
    /// </summary>
    [Fact]
    public void Numbers_are_signed_and_sent_in_the_invariant_form()
    {
        var map = new Dictionary<string, object?> { ["multiple"] = 2.5f, ["count"] = 12, ["big"] = 5_000_000_000L };

        Assert.Equal(Md5("big=5000000000&count=12&multiple=2.5&key=" + Const.SignatureKey), _game.UserData.GetSignature(map));
        Assert.Equal(Md5("key=" + Const.SignatureKey), _game.UserData.GetSignature(null));
    }

    /// <summary>
    /// The body and the signature treat the same fields differently. The null channel is sent as
    /// "channel=" but left out of the signed text, and uid is escaped in the body ("p%201%262") but
    /// signed raw ("p 1&amp;2"). Signing the encoded body instead would break this test. No login
    /// has been parsed, so there is no Token header.
    /// </summary>
    [Fact]
    public void A_request_is_a_signed_form_post_with_the_headers_and_time_out()
    {
        _server.Answer("user/login", """{"code":200,"data":{}}""");
        var fields = new Dictionary<string, object?> { ["uid"] = "p 1&2", ["appVersion"] = "1.0.0", ["channel"] = null };

        // Taken before sending, and again after the answer, to bracket the CurTime header instead
        // of expecting one exact second.
        var before = long.Parse(UtilityExt.GetTimeStamp(), CultureInfo.InvariantCulture);
        _game.UserData.RequestServerData(RequestName.Login, Record, fields, true);
        _game.RunUntil(() => _results.Count == 1);
        var after = long.Parse(UtilityExt.GetTimeStamp(), CultureInfo.InvariantCulture);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(FakeServer.BaseUrl + "/user/login", request.Url);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal("appVersion=1.0.0&channel=&uid=p%201%262", Encoding.UTF8.GetString(request.Body!));
        Assert.Equal(Const.APPID, request.Headers["AppId"]);
        // The clock's second at sending; frames ran since, so the second may have turned.
        Assert.InRange(long.Parse(request.Headers["CurTime"], NumberStyles.None, CultureInfo.InvariantCulture), before, after);
        Assert.Equal(Md5("appVersion=1.0.0&uid=p 1&2&key=" + Const.SignatureKey), request.Headers["Sign"]);
        Assert.False(request.Headers.ContainsKey("Token"));
        Assert.Equal(TimeSpan.FromSeconds(20), request.Timeout);
    }

    /// <summary>
    /// Leaves the field map out. The body must still exist, as an empty array, and an answer
    /// without "data" must reach the callback as null.
    /// </summary>
    [Fact]
    public void A_request_without_fields_sends_an_empty_form_signed_over_the_key_alone()
    {
        _server.Answer("data/upgrade", """{"code":200}""");

        _game.UserData.RequestServerData(RequestName.LoadConfig, Record);
        _game.RunUntil(() => _results.Count == 1);

        var request = Assert.Single(_server.Requests);
        Assert.Empty(request.Body!);
        Assert.Equal(Md5("key=" + Const.SignatureKey), request.Headers["Sign"]);
        Assert.Equal((200, (JsonNode?)null), _results[0]);
    }

    /// <summary>
    /// Needs two requests in sequence: the login goes out before a token is known, and the raffle
    /// request follows once its answer has been parsed.
    /// </summary>
    [Fact]
    public void The_token_header_is_sent_only_once_a_login_gave_a_token()
    {
        _server.Answer("user/login", """{"code":200,"data":{"user":{"goldCoins":"1","money":"2"},"token":"tok-123456789","goodsInfo":[],"userType":2,"sysTime":"2026-03-01 12:00:00"}}""");
        _server.Answer("slots/raffle", """{"code":200,"data":{}}""");

        _game.UserData.RequestServerData(RequestName.Login, (code, data) =>
        {
            // ParseLoginData runs inside the login callback, so the token is stored before the
            // test builds the second request.
            Record(code, data);
            if (code == 200) _game.UserData.ParseLoginData(data, out _);
        }, new Dictionary<string, object?> { ["uid"] = "u" }, true);
        _game.RunUntil(() => _results.Count == 1);
        _game.UserData.RequestServerData(RequestName.Slots, Record, new Dictionary<string, object?> { ["targetType"] = 1 }, true);
        _game.RunUntil(() => _results.Count == 2);

        Assert.False(_server.RequestsTo("user/login").Single().Headers.ContainsKey("Token"));
        Assert.Equal("tok-123456789", _server.RequestsTo("slots/raffle").Single().Headers["Token"]);
    }

    /// <summary>
    /// Waits for the dialog instead of the result, since the callback comes first and the full
    /// journal is wanted. Reconnect repeats the request and calls the same callback again, so one
    /// call to RequestServerData can report more than once: here 400, then 200.
    /// </summary>
    [Fact]
    public void A_forced_transport_failure_reports_400_before_the_network_box_and_reconnect_reports_again()
    {
        _server.Fail("slots/raffle", "connection refused");
        var fields = new Dictionary<string, object?> { ["targetType"] = 2 };

        _game.UserData.RequestServerData(RequestName.Slots, Record, fields, true);
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);

        Assert.Equal(["result 400", "tips Network Error"], _game.Shell.Journal);
        Assert.Null(_results[0].Data);
        var box = _game.Shell.TipsShown[0];
        Assert.Equal(("Network Error", "connection refused", "Reconnect", "Exit"), (box.Title, box.Content, box.Yes, box.No));

        // Replaces the failure before the retry is pressed; otherwise the second attempt would
        // fail too and open another box.
        _server.Answer("slots/raffle", """{"code":200,"data":{"prizeId":"x"}}""");
        box.OnYes!();
        _game.RunUntil(() => _results.Count == 2);

        Assert.Equal(200, _results[1].Code);
        Assert.Equal("x", (string?)_results[1].Data!["prizeId"]);
        var sent = _server.RequestsTo("slots/raffle").ToArray();
        Assert.Equal(2, sent.Length);
        // Compares the bytes of both bodies: the retry must carry the same fields as the first
        // attempt.
        Assert.Equal(sent[0].Body, sent[1].Body);
        Assert.Single(_game.Shell.TipsShown);
    }

    [Fact]
    public void Exit_in_the_network_box_quits()
    {
        _server.Fail("version");
        _game.UserData.RequestServerData(RequestName.AppVersion, Record, null, true);
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);

        // The shutdown is asserted without another frame, so the button's action has to reach the
        // shell directly.
        _game.Shell.TipsShown[0].OnNo!();

        Assert.Equal([ShutdownType.Quit], _game.Shell.Shutdowns);
    }

    /// <summary>
    /// The body claims code 200, yet the HTTP status 502 decides: the callback gets 400 and the
    /// network box names the status.
    /// </summary>
    [Fact]
    public void An_http_error_status_is_a_transport_failure()
    {
        _server.Answer("version", _ => new HttpResult(true, 502, Encoding.UTF8.GetBytes("""{"code":200}""")));

        _game.UserData.RequestServerData(RequestName.AppVersion, Record, null, true);
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);

        Assert.Equal(400, Assert.Single(_results).Code);
        Assert.Equal("Network Error", _game.Shell.TipsShown[0].Title);
        Assert.Contains("502", _game.Shell.TipsShown[0].Content);
    }

    /// <summary>
    /// Shows how a code is read and which texts stand in for missing ones. A numeric string counts
    /// ("401" gives 401), while "abc" or a body that is not JSON gives 0. An explicit null for data
    /// is the same as no data. A missing title becomes "TIPS" and a missing msg the upgrade
    /// sentence, whereas code 400 has its own title and buttons.
    /// </summary>
    public static TheoryData<string, int, bool, string?, string?, string?, string?> Answers => new()
    {
        // body, code reported, data present, then the forced box: title, content, yes, no (null: no box)
        { """{"code":200,"data":{"a":1}}""", 200, true, null, null, null, null },
        { """{"code":200}""", 200, false, null, null, null, null },
        { """{"code":400,"data":{"a":1}}""", 400, true, "Server Maintance", "The server is upgrading, please try again later.", "Retry", "Restart" },
        { """{"code":422,"msg":"uid is invalid.","title":"Oops"}""", 422, false, "Oops", "uid is invalid.", "OK", "NO" },
        { """{"code":409}""", 409, false, "TIPS", "The server is upgrading, please try again later.", "OK", "NO" },
        { """{"code":"abc","msg":"odd"}""", 0, false, "TIPS", "odd", "OK", "NO" },
        { """{"code":"401","data":null}""", 401, false, "TIPS", "The server is upgrading, please try again later.", "OK", "NO" },
        { "<html>proxy</html>", 0, false, "TIPS", "The server is upgrading, please try again later.", "OK", "NO" },
    };

    /// <summary>
    /// Sends the same body to a forced and a non-forced request. Both must report the same code and
    /// data, but a single box may appear, which shows that the non-forced one stays silent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_report_their_code_and_data_and_a_forced_request_explains_a_refusal(
        string body, int code, bool hasData, string? title, string? content, string? yes, string? no)
    {
        _server.Answer("award/box", body);
        _server.Answer("log", body);

        _game.UserData.RequestServerData(RequestName.BoxPrize, Record, null, true);
        _game.UserData.RequestServerData(RequestName.LogAd, Record, null, false);
        _game.RunUntil(() => _results.Count == 2);
        // Gives a late or second dialog some frames to show up before the counts are checked.
        _game.Settle();

        Assert.All(_results, r => Assert.Equal(code, r.Code));
        Assert.All(_results, r => Assert.Equal(hasData, r.Data != null));
        if (title == null)
        {
            Assert.Empty(_game.Shell.TipsShown);
            return;
        }
        var box = Assert.Single(_game.Shell.TipsShown);
        Assert.Equal((title, content, yes, no), (box.Title, box.Content, box.Yes, box.No));
        // Maintenance offers retry and restart; any other refusal only an OK that closes the box.
        Assert.Equal(code == 400, box.OnYes != null);
        Assert.Equal(code == 400, box.OnNo != null);
        Assert.True(_game.Shell.Journal.IndexOf("result " + code) < _game.Shell.Journal.IndexOf("tips " + title));
    }

    /// <summary>
    /// Both buttons of one box are used in turn: Retry sends the request again and reports 200,
    /// then Restart asks the shell for a restart instead of a quit.
    /// </summary>
    [Fact]
    public void Maintenance_retry_sends_again_and_restart_restarts()
    {
        _server.Answer("award/box", """{"code":400}""");
        _game.UserData.RequestServerData(RequestName.BoxPrize, Record, null, true);
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);

        _server.Answer("award/box", """{"code":200,"data":{}}""");
        _game.Shell.TipsShown[0].OnYes!();
        _game.RunUntil(() => _results.Count == 2);
        _game.Shell.TipsShown[0].OnNo!();

        Assert.Equal([400, 200], _results.Select(r => r.Code));
        Assert.Equal([ShutdownType.Restart], _game.Shell.Shutdowns);
    }

    /// <summary>
    /// Without force the caller still learns of the failure through code 400, so code that waits
    /// for an answer is not left hanging.
    /// </summary>
    [Fact]
    public void A_non_forced_failure_reports_400_and_opens_nothing()
    {
        _server.Fail("log");

        _game.UserData.RequestServerData(RequestName.LogAd, Record, null, false);
        _game.RunUntil(() => _results.Count == 1);
        _game.Settle();

        Assert.Equal(400, _results[0].Code);
        Assert.Empty(_game.Shell.TipsShown);
    }

    /// <summary>
    /// The second answer repeats the token under the name "echo", so masking the "token" field
    /// alone would not pass. The log shows the HideChars form while loginData keeps the full value,
    /// which later requests need for their header.
    /// </summary>
    [Fact]
    public void The_answer_log_line_masks_the_access_token()
    {
        const string token = "Zq8mXtY3vLpK0aB7cD9eF1gH2iJ4kL5mN6oP7qR8sT9";
        // With three dollar signs, three braces mark the inserted token, and the single and double
        // braces of the JSON stay literal.
        _server.Answer("user/login", $$$"""{"code":200,"data":{"token":"{{{token}}}","user":{"goldCoins":"0","money":"0"},"goodsInfo":[],"userType":2,"sysTime":"2026-03-01 12:00:00"}}""");
        _server.Answer("user/data/update/affirm", $$$"""{"code":200,"data":{"echo":"{{{token}}}"}}""");

        // Opened before the first request so that the login answer's log line is among the
        // captured entries.
        using var capture = Log.Capture();
        _game.UserData.RequestServerData(RequestName.Login, (code, data) =>
        {
            Record(code, data);
            _game.UserData.ParseLoginData(data, out _);
        }, null, true);
        _game.RunUntil(() => _results.Count == 1);
        _game.UserData.RequestServerData(RequestName.ConfirmConfig, Record, null, true);
        _game.RunUntil(() => _results.Count == 2);

        var lines = capture.Entries.Select(e => e.Message).ToList();
        Assert.Contains(lines, l => l.StartsWith("url:" + FakeServer.BaseUrl + "/user/login,receive_text:{\"code\":200", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("url:" + FakeServer.BaseUrl + "/user/data/update/affirm,receive_text:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"token\":\"" + UtilityExt.Valuer.HideChars(token) + "\"", StringComparison.Ordinal));
        Assert.Equal(token, _game.UserData.loginData!.token);
    }
}
