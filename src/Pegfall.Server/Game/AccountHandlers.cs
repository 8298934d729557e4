/*
 * Answers the account requests: version, registration, login, configuration, attribution and the
 * two logs. A handler method reads the fields it uses first, so a malformed form is refused before
 * any work, and returns a function that the server runs later with the accepted call. A client
 * registers for a uid, trades it at login for a token and sends that token with the remaining
 * requests, whose functions take the player from the call. Nothing is kept here between requests;
 * lasting state goes through the store in the shared context.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Protocol;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Game;

/// <summary>Version, registration, login, configuration and the two report paths.</summary>
internal sealed partial class AccountHandlers(GameContext ctx, ILogger log)
{
    public static JsonObject User(Player p) => User(new Balances(p.Coins, p.Cents));

    /// <summary>The "user" record: both balances as texts, money in cents.</summary>
    public static JsonObject User(Balances b) => new()
    {
        ["goldCoins"] = b.Coins.ToString(CultureInfo.InvariantCulture),
        ["money"] = b.Cents.ToString(CultureInfo.InvariantCulture),
    };

    public Func<GameCall, Task<Answer>> Version(FormBody form)
    {
        // The result is dropped; the call is made only to check the field.
        Fields.OptionalInt(form, "sysType", 0, 100);
        return _ =>
        {
            var v = ctx.Settings.Version;
            return Task.FromResult(Answer.Ok(new JsonObject
            {
                ["versionInfo"] = new JsonObject
                {
                    ["version"] = v.Version,
                    ["upgradeFlag"] = v.UpgradeFlag,
                    ["compelFlag"] = v.CompelFlag,
                    ["releaseNotes"] = v.ReleaseNotes,
                },
            }));
        };
    }

    /// <summary>The client sends 1 for organic and 2 for paid; stored and answered as 0 and 2.</summary>
    private static int UserTypeField(FormBody form) =>
        Fields.Int(form, "userType", 0, 2) == 2 ? ConfigCatalog.Paid : ConfigCatalog.Organic;

    public Func<GameCall, Task<Answer>> SignIn(FormBody form)
    {
        var userType = UserTypeField(form);
        var channel = Fields.Text(form, "channel", required: false);
        var country = Fields.Text(form, "country", required: false);
        var appVersion = Fields.Text(form, "appVersion", 32, required: false);
        Fields.OptionalInt(form, "sysType", 0, 100);
        return async _ =>
        {
            var now = ctx.Now;
            // A refused insert draws a fresh uid and tries again. The uid is 16 random bytes
            // written as 32 hex digits, so more than one round should be very rare.
            while (true)
            {
                var uid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                var player = new Player
                {
                    Uid = uid, UserType = userType, Channel = channel, Country = country, AppVersion = appVersion,
                    CreatedAt = now, SyncAt = now,
                };
                if (await ctx.Store.WriteAsync(s => s.InsertPlayer(player)))
                    return Answer.Ok(new JsonObject { ["uid"] = uid });
            }
        };
    }

    public Func<GameCall, Task<Answer>> Login(FormBody form)
    {
        var uid = Fields.Text(form, "uid");
        var appVersion = Fields.OptionalText(form, "appVersion", 32);
        return async call =>
        {
            // 32 random bytes make 43 characters once the padding is cut, well under the 128 that
            // the envelope accepts. The two replacements leave only letters, digits, "-" and "_".
            var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            // Only the hash goes to the store. The envelope hashes the token it receives in the
            // same way to find the player, so both sides must keep using HashToken.
            var hash = GameServer.HashToken(token);
            var now = ctx.Now;
            // Looks up the player, sets the token and records the login in one unit. An unknown
            // uid gives null, a blocked player comes back as first read, and after a successful
            // login the player is read again so that the answer shows the stored state.
            var player = await ctx.Store.WriteAsync(s =>
            {
                // A blocked account gets no new token.
                if (s.GetPlayer(uid) is not { } p) return null;
                if (p.Blocked || !s.SetToken(uid, hash, appVersion, now)) return p;
                s.AddEconomy(GameContext.DayOf(now), uid, EconomySources.Login, 0, 0, 0);
                return s.GetPlayer(uid);
            });
            if (player is null) return Answer.Fail(Codes.NotFound, Codes.MsgUnknownPlayer);
            // The blocked check came before SetToken, so the token made above was neither stored
            // nor sent.
            if (player.Blocked) return Answer.Fail(Codes.Unauthorized, Codes.MsgBlocked);
            // Picked by the stored user type. If its version differs from the one the player last
            // confirmed, "upgradeData" is true and tells the client to load the configuration.
            var config = await ctx.Configs.GetAsync(player.UserType);
            return Answer.Ok(new JsonObject
            {
                ["user"] = User(player),
                ["token"] = token,
                ["goodsInfo"] = new JsonArray(player.Items.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()),
                ["userType"] = player.UserType,
                ["sysTime"] = GameContext.TimeText(ctx.Clock.GetUtcNow()),
                ["interAdvSwitch"] = 1,
                ["chipShopNetAddress"] = PagesBase(call.Http) + "/checkin/",
                ["upgradeData"] = player.ConfigVersion != config.DataVersion,
            });
        };
    }

    /// <summary>
    /// A configured base address wins over the one the request came in on. Trailing slashes are cut
    /// so that adding "/pages" does not double them.
    /// </summary>
    private string PagesBase(HttpContext http)
    {
        var configured = ctx.Settings.PublicBaseUrl.TrimEnd('/');
        var root = configured.Length > 0 ? configured : $"{http.Request.Scheme}://{http.Request.Host.Value}{http.Request.PathBase.Value}";
        return root + "/pages";
    }

    /// <summary>
    /// Reads no fields. The text was built once when the document was parsed and goes out as it is.
    /// </summary>
    public Func<GameCall, Task<Answer>> LoadConfig(FormBody form) => async call =>
    {
        var config = await ctx.Configs.GetAsync(call.RequirePlayer.UserType);
        return Answer.OkRaw(config.ClientDocument);
    };

    /// <summary>
    /// Ends the exchange that Login opens: the version stored here is the one the next login
    /// compares with the current configuration.
    /// </summary>
    public Func<GameCall, Task<Answer>> ConfirmConfig(FormBody form)
    {
        var version = Fields.Text(form, "dataVersion");
        return async call =>
        {
            var uid = call.RequirePlayer.Uid;
            await ctx.Store.WriteAsync(s => s.SetConfigVersion(uid, version));
            return Answer.Ok(new JsonObject());
        };
    }

    public Func<GameCall, Task<Answer>> UpdateInfo(FormBody form)
    {
        var userType = UserTypeField(form);
        var channel = Fields.Text(form, "channel", required: false);
        var country = Fields.Text(form, "country", required: false);
        return async call =>
        {
            var player = call.RequirePlayer;
            var uid = player.Uid;
            // The store's update decides whether the change is allowed, because the envelope's
            // player may already be out of date. That snapshot serves only to name the old type in
            // the warning.
            if (!await ctx.Store.WriteAsync(s => s.UpdatePlayerInfo(uid, channel, country, userType)))
            {
                // The attribution result arrives once; a second change would move the account between configurations at will.
                UserTypeRefused(log, player.UserType, userType);
                return Answer.Fail(Codes.Conflict, Codes.MsgUserTypeSettled);
            }
            return Answer.Ok(new JsonObject { ["userType"] = userType });
        };
    }

    /// <summary>
    /// Wraps the type and the client's message in one object, stored as text under the kind "ad";
    /// the player comes from the token, not from the form.
    /// </summary>
    public Func<GameCall, Task<Answer>> AdLog(FormBody form)
    {
        var type = Fields.Int(form, "type", 0, 1000);
        var msg = Fields.Json(form, "msgJson", 8192);
        return async call =>
        {
            var uid = call.RequirePlayer.Uid;
            var payload = new JsonObject { ["type"] = type, ["msgJson"] = msg }.ToJsonString();
            var now = ctx.Now;
            // The 0 only gives the write unit a result to return; it is not used.
            await ctx.Store.WriteAsync(s => { s.InsertLog(uid, "ad", payload, now); return 0; });
            return Answer.Ok(new JsonObject());
        };
    }

    /// <summary>
    /// Works like AdLog, but holds two numbers and files them under the kind "statistics", which
    /// keeps the two sorts of entry apart in the log.
    /// </summary>
    public Func<GameCall, Task<Answer>> StatisticsLog(FormBody form)
    {
        var logType = Fields.Int(form, "logType", 0, 1000);
        var status = Fields.Int(form, "status", 0, 1000);
        return async call =>
        {
            var uid = call.RequirePlayer.Uid;
            var payload = new JsonObject { ["logType"] = logType, ["status"] = status }.ToJsonString();
            var now = ctx.Now;
            await ctx.Store.WriteAsync(s => { s.InsertLog(uid, "statistics", payload, now); return 0; });
            return Answer.Ok(new JsonObject());
        };
    }

    /// <summary>
    /// The logging generator writes the method body and matches the placeholders with the
    /// parameters by name, so the two must be renamed together.
    /// </summary>
    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message = "A second change of user type ({From} to {To}) was refused")]
    private static partial void UserTypeRefused(ILogger logger, int from, int to);
}
