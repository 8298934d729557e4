using System.Globalization;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Protocol;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Game;

/// <summary>
/// The checks every game request passes, in this order, before its endpoint runs: the path as the protocol spells
/// it, the application, the clock, the signature, the token, the pace, the fields, maintenance.
/// </summary>
internal sealed class EnvelopeFilter(GameContext ctx) : IEndpointFilter
{
    /// <summary>A request that passed: what its endpoint is to run.</summary>
    internal sealed record Accepted(Func<GameCall, Task<Answer>> Work, GameCall Call);

    // The platform's partitioned limiters keep time by the machine's clock only; these count windows of the server's
    // clock, which the tests move.
    private readonly RateLimiter _tokenLimiter = new();
    private readonly RateLimiter _signInLimiter = new();

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var answer = await CheckAsync(http);
        return answer is { } refused ? refused : await next(context);
    }

    private async Task<Answer?> CheckAsync(HttpContext http)
    {
        var settings = ctx.Settings;
        // Routing forgives case and a trailing slash; the protocol's paths are exact.
        var route = http.GetEndpoint()?.Metadata.GetMetadata<GameServer.Route>();
        if (route is null || !string.Equals(http.Request.Path.Value, route.FullPath, StringComparison.Ordinal))
            return Answer.Fail(Codes.NotFound, Codes.MsgUnknownPath);

        var body = await BodyReader.ReadAsync(http, http.RequestAborted);

        // 1. The application.
        if (!string.Equals(http.Request.Headers["AppId"].ToString(), settings.AppId, StringComparison.Ordinal))
            return Answer.Fail(Codes.Forbidden, Codes.MsgUnknownApp);

        // 2. The clock.
        var now = ctx.Clock.GetUtcNow().ToUnixTimeSeconds();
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
            tokenHash = GameServer.HashToken(token);
            if (RequestNote.Of(http) is { } note) note.Token = Convert.ToHexStringLower(tokenHash, 0, 4);
            var hash = tokenHash;
            player = await ctx.Store.ReadAsync(s => s.GetPlayerByToken(hash));
            if (player is null) return Answer.Fail(Codes.Unauthorized, Codes.MsgToken);
            if (player.Blocked) return Answer.Fail(Codes.Unauthorized, Codes.MsgBlocked);
        }

        // 5. The pace.
        if (tokenHash is not null
            && !_tokenLimiter.Allow(Convert.ToHexString(tokenHash, 0, 16), now, settings.RateLimit.RequestsPerSecondPerToken))
            return Answer.Fail(Codes.TooMany, Codes.MsgTooManyRequests);
        if (route.Path == "user/signin"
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

        http.Features.Set(new Accepted(work, new GameCall { Http = http, Player = player }));
        return null;
    }

    private bool SignatureHolds(FormBody form, string sign)
    {
        var key = ctx.Settings.SignatureKey;
        var fields = form.Fields.Select(kv => new KeyValuePair<string, string?>(kv.Key, kv.Value)).ToList();
        if (Signature.Matches(Signature.Compute(fields, key), sign)) return true;
        // A field sent with an empty value may or may not have been signed; both readings need the key.
        return fields.Any(f => f.Value?.Length == 0) && Signature.Matches(Signature.Compute(fields, key, includeEmpty: true), sign);
    }
}
