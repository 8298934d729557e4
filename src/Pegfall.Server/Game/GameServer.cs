using Microsoft.AspNetCore.Http.Features;
using System.Security.Cryptography;
using Pegfall.Server.Protocol;

namespace Pegfall.Server.Game;

/// <summary>
/// The game server: one endpoint per protocol path under <c>/app</c>, each behind the <see cref="EnvelopeFilter"/>.
/// Every answer is HTTP 200 with a result code; HTTP errors are left to real transport faults (wrong method, body
/// over the hard limit).
/// </summary>
public sealed class GameServer
{
    public const string Prefix = "/app";

    /// <summary>Checks the fields and returns the work, so that a malformed request is refused before anything runs.</summary>
    public delegate Func<GameCall, Task<Answer>> Handler(FormBody form);

    /// <summary>An endpoint's protocol path ("" is the base address itself) and how its fields are read.</summary>
    internal sealed record Route(string Path, bool NeedsToken, Handler Handler)
    {
        public string FullPath { get; } = Prefix + "/" + Path;
    }

    private readonly List<Route> _routes = [];
    private readonly EnvelopeFilter _envelope;

    public GameServer(GameContext ctx, ILogger<GameServer> log)
    {
        _envelope = new EnvelopeFilter(ctx);
        var account = new AccountHandlers(ctx, log);
        var play = new PlayHandlers(ctx);
        var shop = new ShopHandlers(ctx, log);

        Add("version", false, account.Version);
        Add("user/signin", false, account.SignIn);
        Add("user/login", false, account.Login);
        Add("data/upgrade", true, account.LoadConfig);
        Add("user/data/update/affirm", true, account.ConfirmConfig);
        Add("user/update/info", true, account.UpdateInfo);
        Add("slots/raffle", true, play.Raffle);
        Add("sync/currency/balls", true, play.SyncTokens);
        Add("sync/owned/data", true, play.ClaimPrize);
        Add("sync/owned/coins", true, play.ClaimWheelCoins);
        Add("sync/chip", true, play.ClaimChip);
        Add("award/box", true, play.GiftBox);
        Add("award/flot", true, play.LuckyCards);
        Add("agiotage/shop", true, shop.Shop);
        Add("", true, shop.History);
        Add("log", true, account.AdLog);
        Add("statistics/log", true, account.StatisticsLog);
    }

    private void Add(string path, bool needsToken, Handler handler) => _routes.Add(new Route(path, needsToken, handler));

    /// <summary>The protocol paths it serves ("" is the base address itself).</summary>
    public IEnumerable<string> Paths => _routes.Select(r => r.Path);

    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    public void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(Prefix);
        group.AddEndpointFilter(_envelope);
        foreach (var route in _routes) group.MapPost("/" + route.Path, (Func<HttpContext, Task<Answer>>)RunAsync).WithMetadata(route);
        // Anything else under the prefix: the filter finds no route on it and answers 404 in the envelope.
        group.MapPost("/{**rest}", () => Answer.Fail(Codes.NotFound, Codes.MsgUnknownPath));
    }

    /// <summary>The work the filter let through.</summary>
    private static async Task<Answer> RunAsync(HttpContext http)
    {
        var accepted = http.Features.GetRequiredFeature<EnvelopeFilter.Accepted>();
        try
        {
            return await accepted.Work(accepted.Call);
        }
        catch (FieldException ex)
        {
            return Answer.Invalid(ex.Field);
        }
    }
}
