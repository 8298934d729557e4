/*
 * Publishes the activity handlers as HTTP endpoints and turns their results into JSON answers. The
 * constructor fills a table of names and handlers from ActivityRules and PageRules, and Map turns
 * it into routes. A request passes CheckAsync, which validates path, body, product and player and
 * leaves an Accepted in the request's features; RunAsync picks that up and calls the handler.
 * Either one yields an ActivityAnswer, which writes itself to the response and carries the real
 * outcome code in its body.
 */
using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Server.Game;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Protocol;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Activity;

/// <summary>
/// The activity server: JSON POSTs to /activity/&lt;name&gt; carrying the player's uuid and the product's appId, one
/// endpoint per name behind one filter that reads the body and finds the player.
/// Processed requests answer {"code":200,"data":{…}}; an unknown player or product answers code 401 without data.
/// The client repeats anything but HTTP 200 at once, so every outcome here is HTTP 200.
/// </summary>
public sealed class ActivityServer
{
    /// <summary>
    /// Used for both the route group and Route.FullPath, which must agree or the exact path check
    /// would refuse every request.
    /// </summary>
    public const string Prefix = "/activity";

    private delegate Task<JsonNode> Handler(ActivityCall call);

    /// <summary>
    /// Attached to its endpoint as metadata, which is how the shared filter learns which handler a
    /// request is for.
    /// </summary>
    private sealed record Route(string Name, Handler Handler)
    {
        public string FullPath { get; } = Prefix + "/" + Name;
    }

    /// <summary>
    /// Carries the checked request from the filter to RunAsync.
    /// </summary>
    private sealed record Accepted(Handler Handler, ActivityCall Call);

    private readonly GameContext _ctx;
    private readonly ActivityRules _rules;
    private readonly List<Route> _routes = [];

    public const string MsgUnknownPlayer = "Unknown player.";
    public const string MsgUnknownApp = "Unknown application.";
    public const string MsgUnknownRequest = "Unknown request.";

    public ActivityServer(GameContext ctx)
    {
        _ctx = ctx;
        _rules = new ActivityRules(ctx);
        Add("NewLogin", _rules.NewLogin);
        Add("SignInInfo", _rules.SignInInfo);
        Add("SignIn", _rules.SignIn);
        Add("WheelTable", _rules.WheelTable);
        // Lower case on purpose of the match: paths are compared exactly, so "Wheel" would be
        // answered as unknown.
        Add("wheel", _rules.Wheel);
        Add("ReceiveReward", _rules.ReceiveReward);
        Add("IncreaseProgress", _rules.IncreaseProgress);
        Add("PageInfo", _rules.PageInfo);
        Add("HistoryRecord", _rules.HistoryRecord);
        // This and ReceiveRewards only log the body, under different kinds. ReceiveRewards pays
        // nothing and is a different request from ReceiveReward.
        Add("EventRecord", c => _rules.Store(c, "event"));
        Add("ReceiveRewards", c => _rules.Store(c, "guide"));
        // Built on the same context, so both rule sets work on the same store and the same piece
        // count.
        var pages = new PageRules(ctx);
        Add("RecordInfo", pages.RecordInfo);
        Add("ItemInfo", pages.ItemInfo);
        Add("Login", pages.Login);
        Add("FixedPosition", pages.FixedPosition);
        Add("FixedReward", pages.FixedReward);
        Add("DailyInfo", pages.DailyInfo);
        Add("DailyReward", pages.DailyReward);
        Add("DrawInformation", pages.DrawInformation);
        Add("LotteryInfo", pages.LotteryInfo);
        Add("LotteryRecord", pages.LotteryRecord);
        Add("LotteryDraw", pages.LotteryDraw);
    }

    private void Add(string name, Handler handler) => _routes.Add(new Route(name, handler));

    /// <summary>The request names it serves.</summary>
    public IEnumerable<string> Names => _routes.Select(r => r.Name);

    public void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(Prefix);
        // Covers the catch-all below too. That endpoint has no Route metadata, so the filter
        // itself answers it with 404.
        group.AddEndpointFilter(CheckAsync);
        // The cast keeps RunAsync from binding as a plain RequestDelegate, whose result is
        // ignored; the returned ActivityAnswer would then never be written.
        foreach (var route in _routes) group.MapPost("/" + route.Name, (Func<HttpContext, Task<ActivityAnswer>>)RunAsync).WithMetadata(route);
        group.MapPost("/{**rest}", () => new ActivityAnswer(404, MsgUnknownRequest, null));
    }

    private async ValueTask<object?> CheckAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var route = http.GetEndpoint()?.Metadata.GetMetadata<Route>();
        // Routing forgives case and a trailing slash; the names are exact.
        if (route is null || !string.Equals(http.Request.Path.Value, route.FullPath, StringComparison.Ordinal))
            return new ActivityAnswer(404, MsgUnknownRequest, null);

        var body = await BodyReader.ReadAsync(http, http.RequestAborted);
        // Tested before parsing, so an oversized body gets its own 422 rather than the 401 of an
        // unreadable one.
        if (body.Length > _ctx.Settings.MaxBodyBytes) return new ActivityAnswer(422, "The request is too large.", null);
        // A body the strict reader refuses names no player that could be trusted.
        if (StrictJson.ParseObject(body, _ctx.Settings.MaxBodyBytes) is not { } obj) return new ActivityAnswer(401, MsgUnknownPlayer, null);

        // The product and the shape of the uuid are checked first, so such refusals cost no store
        // read.
        if (StrictJson.Text(obj["appId"]) != _ctx.Settings.ProductName) return new ActivityAnswer(401, MsgUnknownApp, null);
        var uuid = StrictJson.Text(obj["uuid"]);
        if (string.IsNullOrEmpty(uuid) || uuid.Length > 64) return new ActivityAnswer(401, MsgUnknownPlayer, null);
        var player = await _ctx.Store.ReadAsync(s => s.GetPlayer(uuid));
        if (player is null) return new ActivityAnswer(401, MsgUnknownPlayer, null);
        if (player.Blocked) return new ActivityAnswer(401, Codes.MsgBlocked, null);

        // Must be set before the next step runs, because RunAsync requires the feature and throws
        // without it.
        http.Features.Set(new Accepted(route.Handler, new ActivityCall(player, obj)));
        return await next(context);
    }

    private static async Task<ActivityAnswer> RunAsync(HttpContext http)
    {
        var accepted = http.Features.GetRequiredFeature<Accepted>();
        // Handlers throw field errors while being called, before they return a task; the call sits
        // inside the try, so those are caught as well. Other exceptions pass through.
        try
        {
            return new ActivityAnswer(200, null, await accepted.Handler(accepted.Call));
        }
        catch (ActivityFieldException ex)
        {
            return ActivityAnswer.Invalid(ex.Field);
        }
    }
}

/// <summary>An activity answer: {"code", "data"} when processed, {"code", "msg"} when refused.</summary>
public sealed record ActivityAnswer(int Code, string? Msg, JsonNode? Data) : IResult
{
    public static ActivityAnswer Invalid(string field) => new(422, Codes.InvalidField(field), null);

    public Task ExecuteAsync(HttpContext http)
    {
        // The HTTP status is 200 for every answer, so the request's note, if there is one,
        // receives the code that tells outcomes apart.
        RequestNote.Of(http)?.Code = Code;
        var answer = new JsonObject { ["code"] = Code };
        // Members without a value are left out rather than sent as null. A JsonNode can have only
        // one parent, so an answer with data can be executed only once.
        if (Data is not null) answer["data"] = Data;
        if (Msg is not null) answer["msg"] = Msg;
        // Serialized to a buffer first, so that the exact length is known before the body is
        // written.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(answer, Answer.SerializerOptions);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes, http.RequestAborted).AsTask();
    }
}

/// <summary>An accepted activity request. Its body passed <see cref="StrictJson"/>, so members read safely.</summary>
public sealed record ActivityCall(Player Player, JsonObject Body)
{
    public string? Text(string name) => StrictJson.Text(Body[name]);
}

/// <summary>
/// Thrown by handlers for a missing or malformed request member; RunAsync turns it into a 422
/// answer naming the field.
/// </summary>
public sealed class ActivityFieldException(string field) : Exception("Invalid field " + field)
{
    public string Field { get; } = field;
}
