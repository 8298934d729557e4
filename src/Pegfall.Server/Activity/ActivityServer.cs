using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Server.Game;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Activity;

/// <summary>
/// The activity server: JSON POSTs to /activity/&lt;name&gt; carrying the player's uuid and the product's appId.
/// Processed requests answer {"code":200,"data":{…}}; an unknown player or product answers code 401 without data.
/// The client repeats anything but HTTP 200 at once, so every outcome here is HTTP 200.
/// </summary>
public sealed class ActivityServer
{
    private delegate Task<JsonNode> Handler(ActivityCall call);

    private readonly GameContext _ctx;
    private readonly ActivityRules _rules;
    private readonly Dictionary<string, Handler> _handlers = new(StringComparer.Ordinal);

    public const string MsgUnknownPlayer = "Unknown player.";
    public const string MsgUnknownApp = "Unknown application.";

    public ActivityServer(GameContext ctx)
    {
        _ctx = ctx;
        _rules = new ActivityRules(ctx);
        _handlers["NewLogin"] = _rules.NewLogin;
        _handlers["SignInInfo"] = _rules.SignInInfo;
        _handlers["SignIn"] = _rules.SignIn;
        _handlers["WheelTable"] = _rules.WheelTable;
        _handlers["wheel"] = _rules.Wheel;
        _handlers["ReceiveReward"] = _rules.ReceiveReward;
        _handlers["IncreaseProgress"] = _rules.IncreaseProgress;
        _handlers["PageInfo"] = _rules.PageInfo;
        _handlers["HistoryRecord"] = _rules.HistoryRecord;
        _handlers["EventRecord"] = c => _rules.Store(c, "event");
        _handlers["ReceiveRewards"] = c => _rules.Store(c, "guide");
        // The web pages' own activities: accepted with an empty record until the pages are built.
        foreach (var name in new[] { "RecordInfo", "ItemInfo", "Login", "FixedPosition", "FixedReward", "DailyInfo", "DailyReward",
                     "DrawInformation", "LotteryInfo", "LotteryRecord", "LotteryDraw" })
            _handlers[name] = _ => Task.FromResult<JsonNode>(new JsonObject());
    }

    public async Task HandleAsync(HttpContext http, string name)
    {
        var (code, msg, data) = await AnswerAsync(http, name);
        RequestLog.SetCode(http, code);
        var answer = new JsonObject { ["code"] = code };
        if (data is not null) answer["data"] = data;
        if (msg is not null) answer["msg"] = msg;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(answer, Protocol.Answer.SerializerOptions);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted);
    }

    private async Task<(int Code, string? Msg, JsonNode? Data)> AnswerAsync(HttpContext http, string name)
    {
        if (!_handlers.TryGetValue(name, out var handler)) return (404, "Unknown request.", null);
        var body = await BodyReader.ReadAsync(http, http.RequestAborted);
        if (body.Length > _ctx.Settings.MaxBodyBytes) return (422, "The request is too large.", null);
        JsonObject? obj;
        try
        {
            obj = body.Length == 0 ? null : JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            obj = null;
        }
        if (obj is null) return (401, MsgUnknownPlayer, null);

        if (GameConfigText(obj["appId"]) != _ctx.Settings.ProductName) return (401, MsgUnknownApp, null);
        var uuid = GameConfigText(obj["uuid"]);
        if (string.IsNullOrEmpty(uuid) || uuid.Length > 64) return (401, MsgUnknownPlayer, null);
        var player = await _ctx.Store.ReadAsync(s => s.GetPlayer(uuid));
        if (player is null) return (401, MsgUnknownPlayer, null);

        try
        {
            return (200, null, await handler(new ActivityCall(player, obj)));
        }
        catch (ActivityFieldException ex)
        {
            return (422, $"Invalid or missing field: {ex.Field}.", null);
        }
    }

    private static string? GameConfigText(JsonNode? n) => Configuration.GameConfig.Text(n);
}

public sealed record ActivityCall(Player Player, JsonObject Body)
{
    public string? Text(string name) => Configuration.GameConfig.Text(Body[name]);
}

public sealed class ActivityFieldException(string field) : Exception("Invalid field " + field)
{
    public string Field { get; } = field;
}
