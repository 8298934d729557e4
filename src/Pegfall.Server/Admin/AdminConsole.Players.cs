/*
 * Finds players, shows one in detail and blocks or unblocks them. The uid text of a request passes
 * through UidQuery first; the search turns its null into an empty prefix, while the other two
 * handlers answer 404. The detail view takes the player's rows from one store read and adds them
 * to the same summary the search returns.
 */
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Admin;

/// <summary>Players: search by uid, one player's state, block and unblock.</summary>
public sealed partial class AdminConsole
{
    /// <summary>
    /// Yields the trimmed, lower-case uid, or null when it is empty, longer than 64 characters or
    /// holds anything but ASCII letters and digits: " AB12 " gives "ab12", "ab-12" gives null.
    /// </summary>
    private static string? UidQuery(string? uid)
    {
        uid = uid?.Trim().ToLowerInvariant();
        return string.IsNullOrEmpty(uid) || uid.Length > 64 || !uid.All(char.IsAsciiLetterOrDigit) ? null : uid;
    }

    /// <summary>
    /// The balance is kept in cents and divided for display, so 1250 reads "$12.50". A LoginAt of 0
    /// counts as no login and is sent as null.
    /// </summary>
    private static JsonObject PlayerSummary(Player p) => new()
    {
        ["uid"] = p.Uid,
        ["userType"] = p.UserType == ConfigCatalog.Paid ? "paid" : "organic",
        ["coins"] = p.Coins,
        ["dollars"] = PriceText(PrizeTypes.Dollars, p.Cents / 100.0),
        ["createdAt"] = Time(p.CreatedAt),
        ["loginAt"] = p.LoginAt > 0 ? Time(p.LoginAt) : null,
        ["blocked"] = p.Blocked,
    };

    private async Task<IResult> FindPlayers(HttpContext http, string? uid)
    {
        var prefix = UidQuery(uid) ?? "";
        var rows = await ctx.Store.ReadAsync(s => s.FindPlayers(prefix, 50));
        return Json(new JsonObject { ["players"] = new JsonArray(rows.Select(p => (JsonNode)PlayerSummary(p)).ToArray()) });
    }

    private async Task<IResult> PlayerDetail(HttpContext http, string uid)
    {
        if (UidQuery(uid) is not { } id) return Error(StatusCodes.Status404NotFound, "No such player.");
        // An unknown player yields the default tuple, whose first element is null; the next check
        // relies on that.
        var found = await ctx.Store.ReadAsync(s => s.GetPlayer(id) is { } p
            ? (p, s.GetOpenRewards(id, 100), s.GetLogs(id, 30), s.GetRedemptions(id), s.GetActivity(id))
            : default);
        if (found.p is not { } player) return Error(StatusCodes.Status404NotFound, "No such player.");
        var (_, rewards, logs, redemptions, activity) = found;
        var json = PlayerSummary(player);
        json["channel"] = player.Channel;
        json["country"] = player.Country;
        json["appVersion"] = player.AppVersion;
        json["configVersion"] = player.ConfigVersion;
        json["chips"] = new JsonArray(player.Items.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
        // A player without an activity row is shown with zero progress.
        json["pieces"] = activity?.Pieces ?? 0;
        json["redPacket"] = activity?.RedProgress ?? 0;
        // Dollar rewards are held in cents here, so 250 reads "$2.50". Redemption amounts are in
        // dollars and go to PriceText undivided.
        json["pending"] = new JsonArray(rewards.Select(r => (JsonNode)new JsonObject
        {
            ["source"] = r.Source,
            ["prize"] = r.PrizeId,
            ["amount"] = r.PrizeType == PrizeTypes.Dollars ? PriceText(PrizeTypes.Dollars, r.Amount / 100) : r.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["multipliers"] = string.Join(", ", r.Multipliers),
            ["time"] = Time(r.CreatedAt),
        }).ToArray());
        // Payloads over 300 characters are cut and end in an ellipsis, which keeps the answer
        // small.
        json["requests"] = new JsonArray(logs.Select(l => (JsonNode)new JsonObject
        {
            ["kind"] = l.Kind,
            ["payload"] = l.Payload.Length > 300 ? l.Payload[..300] + "…" : l.Payload,
            ["time"] = Time(l.CreatedAt),
        }).ToArray());
        var list = new JsonArray();
        // Uses the queue's own view of a redemption, so the e-mail address is masked in this list
        // as well.
        foreach (var r in redemptions) list.Add(await RedemptionJson(r));
        json["redemptions"] = list;
        return Json(json);
    }

    private async Task<IResult> SetBlocked(HttpContext http, string uid, bool blocked)
    {
        if (UidQuery(uid) is not { } id) return Error(StatusCodes.Status404NotFound, "No such player.");
        var entry = Entry(http, blocked ? "block player" : "unblock player", id, "");
        var done = await ctx.Store.WriteAsync(s =>
        {
            // False means the store changed nothing: no audit entry is written and the caller gets
            // 404. Flag and entry belong to the same write.
            if (!s.SetBlocked(id, blocked)) return false;
            s.InsertAudit(entry);
            return true;
        });
        return done ? Json(new JsonObject { ["uid"] = id, ["blocked"] = blocked }) : Error(StatusCodes.Status404NotFound, "No such player.");
    }
}
