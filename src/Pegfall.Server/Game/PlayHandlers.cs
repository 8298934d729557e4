/*
 * Decides what a player wins and pays it out. Raffle and LuckyCards mostly pay in two steps: they
 * store a pending reward, and a later claim finds it, marks it claimed and credits it in one store
 * unit. GiftBox pays at once, and SyncTokens credits collected tokens after checking them against
 * the player's recent boards and allowance. Raffle and SyncTokens work from a snapshot of the
 * player and pass its PlayRev to the store, so a write based on an outdated snapshot is refused
 * and tried again.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Protocol;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Game;

/// <summary>The slot draw, the collector sync, prize claims, the gift box and the lucky cards.</summary>
internal sealed class PlayHandlers(GameContext ctx)
{
    /// <summary>
    /// Limits how many unclaimed rewards one claim reads from the store; the match by multiplier or
    /// amount is made among those only.
    /// </summary>
    private const int ClaimScan = 64;

    /// <summary>
    /// Null balances get the same failure the envelope gives when no player belongs to the token.
    /// </summary>
    private static Answer WithBalances(Balances? b) =>
        b is { } x ? Answer.Ok(new JsonObject { ["user"] = AccountHandlers.User(x) }) : Answer.Fail(Codes.Unauthorized, Codes.MsgToken);

    private static Answer NotClaimable() => Answer.Fail(Codes.Conflict, Codes.MsgNotClaimable);

    // ---- "slots/raffle"

    /// <summary>
    /// Attempts at an update guarded by the play revision: the envelope's snapshot, then a fresh read, then a read inside
    /// the unit itself, which cannot be overtaken.
    /// </summary>
    private const int OptimisticAttempts = 2;

    public Func<GameCall, Task<Answer>> Raffle(FormBody form)
    {
        var targetType = Fields.Int(form, "targetType", 1, 2);
        return async call =>
        {
            var player = call.RequirePlayer;
            var config = await ctx.Configs.GetAsync(player.UserType);
            // Drawn once, before the attempts below. A retry stores this same result, so losing a
            // race never gives the player a new draw.
            var draw = RaffleDraw.Draw(config, ctx.Settings.Raffle, ctx.Random, player.Items, bought: targetType == 2);
            var now = ctx.Now;
            long rain = 0;
            PendingReward? pending = null;
            if (draw.Prize is { } prize)
            {
                if (prize.CreditedByServer)
                {
                    // Lists the multipliers a claim may name. A prize of 500 with a drawn
                    // multiplier of 3 can be claimed as 500 or as 1500; without a drawn one only 1
                    // is listed.
                    pending = new PendingReward
                    {
                        Uid = player.Uid, Source = PendingSources.Slots, PrizeId = prize.Id, PrizeType = prize.Type, Amount = prize.Amount,
                        Multipliers = draw.PrizeMp > 0 ? [1m, draw.PrizeMp] : [1m], CreatedAt = now,
                    };
                }
                else rain = RaffleDraw.RainTokens(prize, Math.Max(1m, draw.PrizeMp), config.CentsPerDollarToken);
            }
            // A chip is stored as an item beside the prize, so one spin can leave two pending
            // rewards.
            var chip = draw.Chip is { } c
                ? new PendingReward { Uid = player.Uid, Source = PendingSources.Chip, PrizeId = c.Id, PrizeType = PrizeTypes.Item, Amount = 1, CreatedAt = now }
                : null;

            // Runs inside a write unit. The rewards are inserted only after ApplyRaffle has
            // accepted the revision, so a refused attempt leaves none behind and can be repeated.
            bool Apply(IStoreSession s, Player p)
            {
                // Keeps the previous board next to the new one: recent boards A and B with a draw
                // of C become B and C. SyncTokens accepts multipliers of the recent boards, so
                // without B the tokens still to be synced from it would be refused. A first spin
                // uses the initial board instead.
                var last = p.RecentMultipliers.Count > 0 ? p.RecentMultipliers[^1] : config.InitCmp;
                if (!s.ApplyRaffle(p.Uid, p.PlayRev, [last, draw.Multipliers], rain, config.TriggerBoxNum)) return false;
                if (pending is not null) s.InsertPending(pending);
                if (chip is not null) s.InsertPending(chip);
                return true;
            }

            var snapshot = player;
            var done = false;
            for (var attempt = 0; attempt < OptimisticAttempts && !done; attempt++)
            {
                // The first attempt saves a read by using the envelope's player. If the fresh read
                // finds nobody, the old snapshot stays and the unit below settles the matter.
                if (attempt > 0) snapshot = await ctx.Store.ReadAsync(s => s.GetPlayer(player.Uid)) ?? snapshot;
                var seen = snapshot;
                done = await ctx.Store.WriteAsync(s => Apply(s, seen));
            }
            // Here the player is read in the same unit that writes, so no other write can come
            // between the two.
            if (!done) done = await ctx.Store.WriteAsync(s => s.GetPlayer(player.Uid) is { } p && Apply(s, p));
            if (!done) return Answer.Fail(Codes.Unauthorized, Codes.MsgToken);

            var powers = new JsonObject();
            // The keys count from "1", so multipliers 2 and 5 go out as "1": 2 and "2": 5.
            for (var i = 0; i < draw.Multipliers.Count; i++) powers[(i + 1).ToString(CultureInfo.InvariantCulture)] = draw.Multipliers[i];
            var data = new JsonObject
            {
                ["multiplyingPower"] = powers,
                ["prizeId"] = draw.Prize?.Id,
                ["prizeMp"] = draw.PrizeMp.ToString(CultureInfo.InvariantCulture),
                ["mustAdv"] = draw.MustAdv ? "1" : "0",
            };
            // "chipId" is left out when no chip was won, while "prizeId" is always present and
            // null without a prize.
            if (draw.Chip is not null) data["chipId"] = draw.Chip.Id;
            return Answer.Ok(data);
        };
    }

    // ---- "sync/currency/balls"

    public Func<GameCall, Task<Answer>> SyncTokens(FormBody form)
    {
        var coinMap = Fields.CountMap(form, "coinBallsDetails");
        var usdMap = Fields.CountMap(form, "usdBallsDetails");
        // Adds up both kinds of token, since they share one allowance. The counts are widened to
        // long first, so the sum cannot overflow an int.
        long total = coinMap.Values.Sum(c => (long)c) + usdMap.Values.Sum(c => (long)c);
        return async call =>
        {
            var player = call.RequirePlayer;
            var config = await ctx.Configs.GetAsync(player.UserType);
            var allowance = ctx.Settings.Allowance;
            var now = ctx.Clock.GetUtcNow();
            // Keys are multipliers and values are counts: 10 tokens at 2 and 4 at 5 make 40 coins.
            // A dollar token is also multiplied by its value in cents, so one at 2 with a value of
            // 5 makes 10 cents.
            long coins = coinMap.Sum(kv => (long)kv.Key * kv.Value);
            long cents = usdMap.Sum(kv => (long)kv.Key * kv.Value * config.CentsPerDollarToken);

            // A refusal, or the allowance the sync leaves, decided on one state of the player.
            (Answer? Refusal, TokenAllowance.Result Allowance) Decide(Player p)
            {
                // A multiplier from any of the recent boards will do, or from the initial board
                // before the first spin. Entries with a count of 0 are not held against it.
                var allowed = p.RecentMultipliers.Count > 0 ? p.RecentMultipliers.SelectMany(m => m).ToHashSet() : config.InitCmp.ToHashSet();
                if (coinMap.Any(kv => kv.Value > 0 && !allowed.Contains(kv.Key))) return (Answer.Invalid("coinBallsDetails"), default);
                if (usdMap.Any(kv => kv.Value > 0 && !allowed.Contains(kv.Key))) return (Answer.Invalid("usdBallsDetails"), default);
                var check = TokenAllowance.Check(p, total, now, allowance.TokensPerSecond, allowance.MaxTokens);
                // The allowance covers both maps together, so the answer blames the coin field if
                // it holds any tokens and the dollar field otherwise.
                if (!check.Accepted) return (Answer.Invalid(coinMap.Values.Any(c => c > 0) ? "coinBallsDetails" : "usdBallsDetails"), default);
                return (null, check);
            }

            // Null means that nothing was applied and the caller should try again. A refusal is
            // returned only when final is true, because otherwise it may rest on an outdated
            // player.
            Answer? Apply(IStoreSession s, Player p, bool final)
            {
                // Decides again inside the unit, as the allowance to be stored must come from the
                // same player state whose revision is passed on.
                var (refusal, check) = Decide(p);
                if (refusal is { } r) return final ? r : null;
                var balances = s.ApplyTokenSync(p.Uid, p.PlayRev, coins, cents, now.ToUnixTimeSeconds(), check.Bucket, check.RainTokens);
                if (balances is null) return null;
                // Reached only once the sync was applied, so a failed attempt is not counted.
                s.AddEconomy(GameContext.DayOf(now.ToUnixTimeSeconds()), p.Uid, EconomySources.Board, coins, cents, 0);
                return WithBalances(balances);
            }

            var snapshot = player;
            for (var attempt = 0; attempt < OptimisticAttempts; attempt++)
            {
                if (attempt > 0) snapshot = await ctx.Store.ReadAsync(s => s.GetPlayer(player.Uid)) ?? snapshot;
                var seen = snapshot;
                // A refusal on the envelope's snapshot is confirmed on a fresh read before it is answered.
                if (Decide(seen).Refusal is { } refusal)
                {
                    if (attempt > 0) return refusal;
                    // Goes straight to the fresh read without opening a write unit. A spin
                    // finished since the snapshot may have added the board that was missing.
                    continue;
                }
                if (await ctx.Store.WriteAsync(s => Apply(s, seen, final: false)) is { } answer) return answer;
            }
            // The last try reads and writes in one unit, so a refusal is now final. Null is left
            // for a missing player or a sync the store did not apply, and both get the token
            // failure.
            return await ctx.Store.WriteAsync(s => s.GetPlayer(player.Uid) is { } p ? Apply(s, p, final: true) : null)
                ?? Answer.Fail(Codes.Unauthorized, Codes.MsgToken);
        };
    }

    // ---- "sync/owned/data"

    public Func<GameCall, Task<Answer>> ClaimPrize(FormBody form)
    {
        var prizeId = Fields.Text(form, "prizeId");
        var multiple = Fields.Number(form, "multiple", 0.01m, 1000m);
        return call =>
        {
            var uid = call.RequirePlayer.Uid;
            var now = ctx.Now;
            return ctx.Store.WriteAsync(s =>
            {
                // Slot rewards come before card rewards, so when both match the claim uses up the
                // slot reward.
                var candidates = s.GetUnclaimed(uid, PendingSources.Slots, prizeId, ClaimScan)
                    .Concat(s.GetUnclaimed(uid, PendingSources.Card, prizeId, ClaimScan));
                // The margin lets a multiplier cut to two decimals match: 1.333 sent as 1.33 is
                // off by 0.003 and is accepted, while 1.34 is off by 0.007 and is not.
                var reward = candidates.FirstOrDefault(r => r.Multipliers.Any(m => Math.Abs(m - multiple) < 0.005m));
                // TryClaim is the gate against paying twice: if it returns false, the method
                // leaves before any credit. It shares the unit with the credit below.
                if (reward is null || !s.TryClaim(reward.Id, now)) return NotClaimable();
                // Rounded to a whole cent or coin with halves going up: 150 at 1.33 is 199.5 and
                // pays 200.
                var amount = (long)Math.Round((decimal)reward.Amount * multiple, MidpointRounding.AwayFromZero);
                var source = reward.Source == PendingSources.Card ? EconomySources.Cards : EconomySources.Slots;
                return WithBalances(CreditPrize(s, uid, reward.PrizeType, amount, reward.PrizeId, source, now));
            });
        };
    }

    /// <summary>Dollars in cents and coins go to the balances, an item to the collection; energy is the client's own.</summary>
    private static Balances? CreditPrize(IStoreSession s, string uid, int type, long amount, string prizeId, string source, long now)
    {
        // The economy entry and the credit must carry the same amount in the same position, coins
        // before cents. A type without a case only reads the balances, so the answer still holds
        // the "user" record.
        switch (type)
        {
            case PrizeTypes.Dollars:
                s.AddEconomy(GameContext.DayOf(now), uid, source, 0, amount, 0);
                return s.Credit(uid, 0, amount);
            case PrizeTypes.Coins:
                s.AddEconomy(GameContext.DayOf(now), uid, source, amount, 0, 0);
                return s.Credit(uid, amount, 0);
            case PrizeTypes.Item: AddItem(s, uid, prizeId); break;
        }
        return s.GetBalances(uid);
    }

    private static void AddItem(IStoreSession s, string uid, string item)
    {
        var p = s.GetPlayer(uid);
        // The collection holds an item once, so claiming a second copy leaves it unchanged.
        if (p is null || p.Items.Contains(item)) return;
        s.SetItems(uid, [.. p.Items, item]);
    }

    // ---- "sync/owned/coins"

    public Func<GameCall, Task<Answer>> ClaimWheelCoins(FormBody form)
    {
        var coins = Fields.Number(form, "goldCoins", 1m, 1_000_000_000m);
        // Accepts 100 or 100.0 but not 100.5, which makes the later casts to long exact. It throws
        // before the work is returned, so the envelope answers with the field name.
        if (coins != decimal.Truncate(coins)) throw new FieldException("goldCoins");
        return call =>
        {
            var uid = call.RequirePlayer.Uid;
            var now = ctx.Now;
            return ctx.Store.WriteAsync(s =>
            {
                // The request carries no reward id, so the reward is found by its exact amount:
                // one of 500 coins answers only to 500.
                var reward = s.GetUnclaimed(uid, PendingSources.WheelCoins, null, ClaimScan).FirstOrDefault(r => (decimal)r.Amount == coins);
                if (reward is null || !s.TryClaim(reward.Id, now)) return NotClaimable();
                s.AddEconomy(GameContext.DayOf(now), uid, EconomySources.Wheel, (long)coins, 0, 0);
                return WithBalances(s.Credit(uid, (long)coins, 0));
            });
        };
    }

    // ---- "sync/chip"

    public Func<GameCall, Task<Answer>> ClaimChip(FormBody form)
    {
        var chipId = Fields.Text(form, "chipId");
        return async call =>
        {
            var player = call.RequirePlayer;
            var config = await ctx.Configs.GetAsync(player.UserType);
            // The chip must still be in the player's current configuration, even if a reward for
            // it is pending.
            if (config.FindChip(chipId) is null) return NotClaimable();
            var now = ctx.Now;
            return await ctx.Store.WriteAsync(s =>
            {
                // Rewards for the same chip are interchangeable here, so reading one is enough.
                var reward = s.GetUnclaimed(player.Uid, PendingSources.Chip, chipId, 1).FirstOrDefault();
                if (reward is null || !s.TryClaim(reward.Id, now)) return NotClaimable();
                AddItem(s, player.Uid, chipId);
                return Answer.Ok(new JsonObject());
            });
        };
    }

    // ---- "award/box"

    public Func<GameCall, Task<Answer>> GiftBox(FormBody form) => async call =>
    {
        var player = call.RequirePlayer;
        var config = await ctx.Configs.GetAsync(player.UserType);
        var prizes = config.ByFeature("box").ToList();
        if (prizes.Count == 0) return NotClaimable();
        var weights = ctx.Settings.Awards.BoxWeights;
        // A prize without a configured weight counts as 1. If the pick returns a negative index,
        // the first prize is given.
        var prize = prizes[ctx.Random.PickWeighted(prizes.Select(p => weights.GetValueOrDefault(p.Id, 1)).ToList()) is var i and >= 0 ? i : 0];
        // The offer is closed and the prize credited in one unit: a box is paid exactly as often as spins earned it.
        var now = ctx.Now;
        return await ctx.Store.WriteAsync(s =>
        {
            if (!s.TryTakeBoxOffer(player.Uid)) return Answer.Fail(Codes.Conflict, Codes.MsgNoGiftBox);
            var balances = CreditPrize(s, player.Uid, prize.Type, prize.Amount, prize.Id, EconomySources.Boxes, now);
            if (balances is not { } b)
            {
                // The offer was already taken in this unit, and the abort takes that back;
                // otherwise the box would be used up with nothing paid.
                s.Abort();
                return Answer.Fail(Codes.Unauthorized, Codes.MsgToken);
            }
            return Answer.Ok(new JsonObject { ["prizeId"] = prize.Id, ["user"] = AccountHandlers.User(b) });
        });
    };

    // ---- "award/flot": one deal per player and UTC day

    public const int CardCount = 6;

    public Func<GameCall, Task<Answer>> LuckyCards(FormBody form) => async call =>
    {
        var player = call.RequirePlayer;
        var config = await ctx.Configs.GetAsync(player.UserType);
        var pool = config.ByFeature("card").ToList();
        if (pool.Count == 0) return NotClaimable();
        var settings = ctx.Settings.Awards;
        var weights = pool.Select(p => settings.CardWeights.GetValueOrDefault(p.Id, 1)).ToList();
        // With no positive weight the loop below would refill and pick in vain forever, so the
        // cards then get equal chances.
        if (weights.All(w => w <= 0)) weights = pool.Select(_ => 1.0).ToList();

        // Distinct cards while the pool allows it.
        var hand = new List<ConfigPrize>(CardCount);
        var left = new List<double>(weights);
        while (hand.Count < CardCount)
        {
            var i = ctx.Random.PickWeighted(left);
            // No weight is left to pick although the hand is not full, as happens when some cards
            // of the pool weigh 0. The weights are restored and the draw goes on, now allowing
            // repeats.
            if (i < 0)
            {
                left = new List<double>(weights);
                continue;
            }
            hand.Add(pool[i]);
            // A drawn card gets weight 0 until the whole pool has been dealt. With a pool of 4,
            // the first four cards differ, then the weights are restored for the last two.
            if (hand.Count % pool.Count != 0) left[i] = 0;
            else left = new List<double>(weights);
        }

        // The picked index is itself the number of extra won cards, so index 2 means two. No
        // weights, or no valid pick, means none.
        var extra = settings.ExtraWonCardWeights.Length > 0 ? Math.Max(0, ctx.Random.PickWeighted(settings.ExtraWonCardWeights)) : 0;
        // At most three extras, however long the list of weights is.
        extra = Math.Min(extra, Math.Min(3, CardCount - 1));
        // A random order of the positions. The first gets status 1, the next ones up to the extra
        // count get 2, and the rest stay 0. With two extras and an order starting 4, 0, 5,
        // position 4 gets 1 and positions 0 and 5 get 2.
        var order = Enumerable.Range(0, CardCount).OrderBy(_ => ctx.Random.NextDouble()).ToList();
        var status = new int[CardCount];
        status[order[0]] = 1;
        for (var k = 1; k <= extra; k++) status[order[k]] = 2;

        var now = ctx.Now;
        // Whole days since the Unix epoch, so the next deal opens at midnight UTC and not 24 hours
        // after the last one.
        var day = (int)(now / 86_400);
        // The day's deal is taken and its won cards recorded in one unit, so a second deal that day records nothing.
        var dealt = await ctx.Store.WriteAsync(s =>
        {
            if (!s.TryStartCardDeal(player.Uid, day)) return false;
            for (var i = 0; i < CardCount; i++)
            {
                // Status 1 and status 2 both leave a reward to claim; only the cards with 0 are
                // skipped.
                if (status[i] == 0) continue;
                s.InsertPending(new PendingReward
                {
                    Uid = player.Uid, Source = PendingSources.Card, PrizeId = hand[i].Id, PrizeType = hand[i].Type,
                    Amount = hand[i].Amount, CreatedAt = now,
                });
            }
            return true;
        });
        // The hand drawn above is simply dropped; the client does not see it and nothing of it was
        // stored.
        if (!dealt) return Answer.Fail(Codes.Conflict, Codes.MsgCardsDealt);
        var cards = new JsonArray();
        // Sends the full hand, lost cards included, in the same positions that decided which
        // rewards were recorded.
        for (var i = 0; i < CardCount; i++) cards.Add(new JsonObject { ["prizeId"] = hand[i].Id, ["status"] = status[i] });
        return Answer.Ok(new JsonObject { ["flotPrizes"] = cards });
    };
}
