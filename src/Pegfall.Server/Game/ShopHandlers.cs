/*
 * Answers the gift shop's requests: Shop looks at the form and returns either List or Redeem as
 * the handler to run, and History returns the player's past redemptions. Redeem checks the gift
 * against the configuration for the player's user type, then does its checks, payment and insert
 * inside one store write. List and Redeem both use the stored redemptions to tell which gifts a
 * player has already taken.
 */
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Protocol;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Game;

/// <summary>The gift list, redemption and the redemption history.</summary>
internal sealed class ShopHandlers(GameContext ctx, ILogger log)
{
    public const string Processing = RedemptionStatus.Processing;

    public Func<GameCall, Task<Answer>> Shop(FormBody form)
    {
        var hasId = form.Has("agiotageId");
        var hasEmail = form.Has("email");
        // Either field alone selects redemption, so the list is returned only when both are
        // absent. The fields are read here, before the returned handler runs.
        if (!hasId && !hasEmail) return List;
        var giftId = Fields.Text(form, "agiotageId");
        var email = Fields.Email(form, "email");
        return call => Redeem(call, giftId, email);
    }

    private async Task<Answer> List(GameCall call)
    {
        var player = call.RequirePlayer;
        var config = await ctx.Configs.GetAsync(player.UserType);
        // Gift ids go into a set so each gift's finishStatus below is one lookup, whatever the
        // redemption's status.
        var redeemed = (await ctx.Store.ReadAsync(s => s.GetRedemptions(player.Uid))).Select(r => r.GiftId).ToHashSet();
        var list = new JsonArray();
        foreach (var g in config.Gifts)
        {
            list.Add(new JsonObject
            {
                ["acfgId"] = g.Id,
                ["type"] = g.Type,
                ["rules"] = g.Rules,
                ["finishStatus"] = redeemed.Contains(g.Id) ? "1" : "0",
                ["describe"] = g.Describe,
            });
        }
        return Answer.Ok(new JsonObject { ["userAgiotageDetails"] = list });
    }

    private async Task<Answer> Redeem(GameCall call, string giftId, string email)
    {
        var player = call.RequirePlayer;
        var config = await ctx.Configs.GetAsync(player.UserType);
        var gift = config.FindGift(giftId);
        if (gift is null) return Answer.Invalid("agiotageId");
        var now = ctx.Now;
        var answer = await ctx.Store.WriteAsync(s =>
        {
            // The player first: on a store with concurrent writers that read holds the player's row, so a redemption
            // waiting behind another one of the same player then sees it and answers "already redeemed".
            var p = s.GetPlayer(player.Uid);
            if (p is null) return Answer.Fail(Codes.Unauthorized, Codes.MsgToken);
            if (s.GetRedemptions(player.Uid).Any(r => r.GiftId == gift.Id)) return Answer.Fail(Codes.Conflict, Codes.MsgAlreadyRedeemed);
            // The cost depends on the gift's type. Rules of 5 means 500 cents for dollars but 5
            // for coins; type 3 spends nothing and requires every configured chip among the
            // player's items.
            var spent = gift.Type switch
            {
                PrizeTypes.Dollars => s.TrySpendCents(p.Uid, GameConfig.RoundToInt(gift.Rules * 100)),
                PrizeTypes.Coins => s.TrySpendCoins(p.Uid, GameConfig.RoundToInt(gift.Rules)),
                3 => config.Chips.All(c => p.Items.Contains(c.Id)),
                _ => true,
            };
            if (!spent) return Answer.Fail(Codes.GoalNotMet, Codes.MsgGoalNotMet);
            if (!s.TryInsertRedemption(new Redemption(0, p.Uid, gift.Id, gift.Type, gift.Rules, email, Processing, now)))
            {
                // The cost may already have been taken in this write, so it is aborted when the
                // insert is refused; otherwise the player could pay without a redemption being
                // recorded.
                s.Abort();
                return Answer.Fail(Codes.Conflict, Codes.MsgAlreadyRedeemed);
            }
            // Balances are read after the spend, within the same write, so the client receives the
            // reduced amounts.
            return Answer.Ok(new JsonObject { ["user"] = AccountHandlers.User(s.GetBalances(p.Uid)!.Value) });
        });
        if (answer.Code == Codes.Ok)
            log.LogInformation("Redemption of {Gift} recorded for {Email}", gift.Id, Masking.MaskEmail(email));
        return answer;
    }

    public Func<GameCall, Task<Answer>> History(FormBody form) => async call =>
    {
        // The rows keep the order the store gives them, and the array itself is the answer's data,
        // not wrapped in an object as in List.
        var rows = await ctx.Store.ReadAsync(s => s.GetRedemptions(call.RequirePlayer.Uid));
        var list = new JsonArray();
        foreach (var r in rows)
        {
            var row = new JsonObject
            {
                ["cost_type"] = r.CostType,
                ["amount"] = r.Amount,
                ["status"] = r.Status,
                ["time"] = GameContext.TimeText(r.CreatedAt),
            };
            // Why an operator refused it, for the player to read beside the status.
            if (r.Reason is { Length: > 0 } reason) row["reason"] = reason;
            list.Add(row);
        }
        return Answer.Ok(list);
    };
}
