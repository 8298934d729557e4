using System.Globalization;
using System.Security.Cryptography;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Protocol;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Game;

/// <summary>
/// The game server's envelope: every request passes the checks below in this order before its handler runs, and every
/// answer is HTTP 200 with a result code. HTTP errors are left to real transport faults (wrong method, body over the
/// hard limit).
/// </summary>
public sealed class GameServer
{
    /// <summary>Checks the fields and returns the work, so that a malformed request is refused before anything runs.</summary>
    public delegate Func<GameCall, Task<Answer>> Handler(FormBody form);

    private sealed record Route(bool NeedsToken, Handler Handler);

    private readonly GameContext _ctx;
    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly RateLimiter _tokenLimiter = new();
    private readonly RateLimiter _signInLimiter = new();

    public GameServer(GameContext ctx, ILogger<GameServer> log)
    {
        _ctx = ctx;
        var account = new AccountHandlers(ctx);
        var play = new PlayHandlers(ctx);
        var shop = new ShopHandlers(ctx, log);

        _routes["version"] = new(false, account.Version);
        _routes["user/signin"] = new(false, account.SignIn);
        _routes["user/login"] = new(false, account.Login);
        _routes["data/upgrade"] = new(true, account.LoadConfig);
        _routes["user/data/update/affirm"] = new(true, account.ConfirmConfig);
        _routes["user/update/info"] = new(true, account.UpdateInfo);
        _routes["slots/raffle"] = new(true, play.Raffle);
        _routes["sync/currency/balls"] = new(true, play.SyncTokens);
        _routes["sync/owned/data"] = new(true, play.ClaimPrize);
        _routes["sync/owned/coins"] = new(true, play.ClaimWheelCoins);
        _routes["sync/chip"] = new(true, play.ClaimChip);
        _routes["award/box"] = new(true, play.GiftBox);
        _routes["award/flot"] = new(true, play.LuckyCards);
        _routes["agiotage/shop"] = new(true, shop.Shop);
        _routes[""] = new(true, shop.History);
        _routes["log"] = new(true, account.AdLog);
        _routes["statistics/log"] = new(true, account.StatisticsLog);
    }

    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    public async Task HandleAsync(HttpContext http, string path)
    {
        var answer = await AnswerAsync(http, path);
        RequestLog.SetCode(http, answer.Code);
        var bytes = answer.ToUtf8();
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted);
    }

    private async Task<Answer> AnswerAsync(HttpContext http, string path)
    {
        var settings = _ctx.Settings;
        if (!_routes.TryGetValue(path, out var route)) return Answer.Fail(Codes.NotFound, Codes.MsgUnknownPath);

        var body = await BodyReader.ReadAsync(http, http.RequestAborted);

        // 1. The application.
        if (!string.Equals(http.Request.Headers["AppId"].ToString(), settings.AppId, StringComparison.Ordinal))
            return Answer.Fail(Codes.Forbidden, Codes.MsgUnknownApp);

        // 2. The clock.
        var now = _ctx.Clock.GetUtcNow().ToUnixTimeSeconds();
        if (!long.TryParse(http.Request.Headers["CurTime"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var curTime)
            || Math.Abs(curTime - now) > settings.MaxClockSkewSeconds)
            return Answer.Fail(Codes.Forbidden, Codes.MsgClock);

        // 3. The signature. A body that cannot even be decoded has no signature to check.
        var form = FormBody.TryParse(body, out var badField);
        if (form is null) return Answer.Invalid(badField ?? "body");
        if (!SignatureHolds(form, http.Request.Headers["Sign"].ToString()))
            return Answer.Fail(Codes.Forbidden, Codes.MsgSignature);

        // 4. The token.
        Player? player = null;
        byte[]? tokenHash = null;
        if (route.NeedsToken)
        {
            var token = http.Request.Headers["Token"].ToString();
            if (token.Length is 0 or > 128) return Answer.Fail(Codes.Unauthorized, Codes.MsgToken);
            tokenHash = HashToken(token);
            var hash = tokenHash;
            player = await _ctx.Store.ReadAsync(s => s.GetPlayerByToken(hash));
            if (player is null) return Answer.Fail(Codes.Unauthorized, Codes.MsgToken);
        }

        // 5. The pace.
        if (tokenHash is not null
            && !_tokenLimiter.Allow(Convert.ToHexString(tokenHash, 0, 16), now, settings.RateLimit.RequestsPerSecondPerToken))
            return Answer.Fail(Codes.TooMany, Codes.MsgTooManyRequests);
        if (path == "user/signin"
            && !_signInLimiter.Allow(http.Connection.RemoteIpAddress?.ToString() ?? "?", now / 3600, settings.RateLimit.SignInsPerHourPerAddress))
            return Answer.Fail(Codes.TooMany, Codes.MsgTooManySignIns);

        // 6. The fields.
        if (body.Length > settings.MaxBodyBytes) return Answer.Fail(Codes.Invalid, Codes.MsgBodyTooLarge);
        Func<GameCall, Task<Answer>> work;
        try
        {
            work = route.Handler(form);
        }
        catch (FieldException ex)
        {
            return Answer.Invalid(ex.Field);
        }

        // 7. Maintenance.
        if (settings.Maintenance) return Answer.Fail(Codes.Maintenance, Codes.MsgMaintenance);

        try
        {
            return await work(new GameCall { Http = http, Player = player });
        }
        catch (FieldException ex)
        {
            return Answer.Invalid(ex.Field);
        }
    }

    private bool SignatureHolds(FormBody form, string sign)
    {
        var key = _ctx.Settings.SignatureKey;
        var fields = form.Fields.Select(kv => new KeyValuePair<string, string?>(kv.Key, kv.Value)).ToList();
        if (Signature.Matches(Signature.Compute(fields, key), sign)) return true;
        // A field sent with an empty value may or may not have been signed; both readings need the key.
        return fields.Any(f => f.Value?.Length == 0) && Signature.Matches(Signature.Compute(fields, key, includeEmpty: true), sign);
    }
}
