/*
 * Runs the redemption queue: lists redemptions, reveals the e-mail address of one and settles it
 * as paid or refused. RedemptionJson builds the view used by the list, by the answer to a
 * settlement and by the player page, with the address masked. Pay and Refuse check their request
 * bodies and then hand over to Settle, which changes the status, credits a refused price and
 * writes the audit entry in one store write.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Admin;

/// <summary>The redemption queue: listing, an audited reveal of the address, paying and refusing.</summary>
public sealed partial class AdminConsole
{
    public const string MsgNotProcessing = "This redemption has already been settled.";

    private async Task<JsonObject> RedemptionJson(Redemption r)
    {
        var organic = await ctx.Configs.GetAsync(ConfigCatalog.Organic);
        var paid = await ctx.Configs.GetAsync(ConfigCatalog.Paid);
        // The organic catalogue is asked first, then the paid one. A gift found in neither is
        // shown by its id.
        var gift = organic.FindGift(r.GiftId) ?? paid.FindGift(r.GiftId);
        return new JsonObject
        {
            ["id"] = r.Id,
            ["uid"] = r.Uid,
            ["gift"] = r.GiftId,
            ["giftName"] = gift?.Describe ?? r.GiftId,
            ["price"] = PriceText(r.CostType, r.Amount),
            ["email"] = Masking.MaskEmail(r.Email),
            ["status"] = r.Status,
            ["reason"] = r.Reason,
            ["reference"] = r.Reference,
            ["time"] = Time(r.CreatedAt),
            ["settledAt"] = Time(r.SettledAt),
        };
    }

    /// <summary>
    /// Expects dollars, not cents: 12.5 becomes "$12.50", and 5000 coins become "5,000 coins". The
    /// invariant culture keeps the text independent of the server's locale.
    /// </summary>
    public static string PriceText(int costType, double amount) => costType switch
    {
        PrizeTypes.Dollars => "$" + amount.ToString("0.00", CultureInfo.InvariantCulture),
        PrizeTypes.Coins => amount.ToString("N0", CultureInfo.InvariantCulture) + " coins",
        3 => "full chip collection",
        _ => amount.ToString(CultureInfo.InvariantCulture),
    };

    private async Task<IResult> ListRedemptions(HttpContext http, string? status, string? uid)
    {
        // An unknown status is treated as if no status had been given, not as an error.
        status = status is RedemptionStatus.Processing or RedemptionStatus.Paid or RedemptionStatus.Refused ? status : null;
        // Lower case matches the form in which UidQuery looks players up.
        uid = string.IsNullOrWhiteSpace(uid) ? null : uid.Trim().ToLowerInvariant();
        var rows = await ctx.Store.ReadAsync(s => s.ListRedemptions(status, uid, 0, 500));
        var list = new JsonArray();
        foreach (var r in rows) list.Add(await RedemptionJson(r));
        return Json(new JsonObject { ["redemptions"] = list });
    }

    private async Task<IResult> Reveal(HttpContext http, long id)
    {
        var entry = Entry(http, "reveal address", "redemption " + id, "");
        // Reading the address is a write, because the audit entry is made in the same call that
        // returns it.
        var email = await ctx.Store.WriteAsync(s =>
        {
            // An unknown id leaves before the audit, so only reveals that returned a redemption's
            // address are recorded.
            if (s.GetRedemption(id) is not { } r) return null;
            s.InsertAudit(entry with { Target = $"redemption {id} ({r.Uid})" });
            return r.Email;
        });
        return email is null ? Error(StatusCodes.Status404NotFound, "No such redemption.") : Json(new JsonObject { ["email"] = email });
    }

    private async Task<IResult> Pay(HttpContext http, long id)
    {
        var body = await BodyAsync(http);
        if (body is null) return Error(StatusCodes.Status400BadRequest, "The request could not be read.");
        // The reference is optional: a missing or blank one is stored as null, and a long one is
        // cut to 200 characters.
        var reference = Trimmed(body, "reference", 200);
        return await Settle(http, id, RedemptionStatus.Paid, reference, null);
    }

    private async Task<IResult> Refuse(HttpContext http, long id)
    {
        var body = await BodyAsync(http);
        if (body is null) return Error(StatusCodes.Status400BadRequest, "The request could not be read.");
        var reason = Trimmed(body, "reason", 200);
        // A blank reason counts as missing, because Trimmed turns it into null.
        if (reason is null) return Error(StatusCodes.Status400BadRequest, "Give the reason the player will read.");
        return await Settle(http, id, RedemptionStatus.Refused, null, reason);
    }

    /// <summary>
    /// One unit: the status moves only from "Processing" (so a second click, here or on another instance, finds
    /// nothing to do), a refusal gives the price back, and the audit records it.
    /// </summary>
    private async Task<IResult> Settle(HttpContext http, long id, string status, string? reference, string? reason)
    {
        var now = ctx.Now;
        // The detail is the payment reference or the reason for refusal, whichever was given, and
        // empty when a payment has no reference.
        var entry = Entry(http, status == RedemptionStatus.Paid ? "mark paid" : "refuse", "redemption " + id, reference ?? reason ?? "");
        // The callback hands back an HTTP status number with the row, and the answer is built from
        // it after the write.
        var (code, settled) = await ctx.Store.WriteAsync(s =>
        {
            if (s.GetRedemption(id) is not { } r) return (404, (Redemption?)null);
            // This must come before the credit. If the status does not move, the method leaves
            // here and no money is returned a second time.
            if (!s.TrySettleRedemption(id, status, reference, reason, now)) return (409, r);
            if (status == RedemptionStatus.Refused)
            {
                // Credit takes coins first and cents second: a price of $2.50 adds 250 cents, a
                // price of 5,000 coins adds 5,000 coins.
                switch (r.CostType)
                {
                    case PrizeTypes.Dollars: s.Credit(r.Uid, 0, GameConfig.RoundToInt(r.Amount * 100)); break;
                    case PrizeTypes.Coins: s.Credit(r.Uid, GameConfig.RoundToInt(r.Amount), 0); break;
                }
            }
            s.InsertAudit(entry with { Target = $"redemption {id} ({r.Uid}, {r.GiftId})" });
            // The row is read again because r still holds the state from before the settlement.
            return (200, s.GetRedemption(id));
        });
        return code switch
        {
            404 => Error(StatusCodes.Status404NotFound, "No such redemption."),
            409 => Error(StatusCodes.Status409Conflict, MsgNotProcessing),
            _ => Json(await RedemptionJson(settled!)),
        };
    }
}
