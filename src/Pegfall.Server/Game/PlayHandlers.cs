using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Protocol;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Game;

/// <summary>The slot draw, the collector sync, prize claims, the gift box and the lucky cards.</summary>
internal sealed class PlayHandlers(GameContext ctx)
{
    private const int ClaimScan = 64;

    private static Answer Balances(Player p) => Answer.Ok(new JsonObject { ["user"] = AccountHandlers.User(p) });

    private static Answer NotClaimable() => Answer.Fail(Codes.Conflict, Codes.MsgNotClaimable);

    // ---- "slots/raffle"

    public Func<GameCall, Task<Answer>> Raffle(FormBody form)
    {
        var targetType = Fields.Int(form, "targetType", 1, 2);
        return async call =>
        {
            var player = call.RequirePlayer;
            var config = await ctx.Configs.GetAsync(player.UserType);
            var draw = RaffleDraw.Draw(config, ctx.Settings.Raffle, ctx.Random, player.Items, bought: targetType == 2);
            var now = ctx.Now;
            await ctx.Store.WriteAsync(s =>
            {
                var current = s.GetPlayer(player.Uid) ?? player;
                var last = current.RecentMultipliers.Count > 0 ? current.RecentMultipliers[^1] : config.InitCmp;
                s.SetRecentMultipliers(player.Uid, [last, draw.Multipliers]);
                if (draw.Prize is { } prize)
                {
                    if (prize.CreditedByServer)
                    {
                        var offered = draw.PrizeMp > 0 ? new[] { 1m, draw.PrizeMp } : [1m];
                        s.InsertPending(new PendingReward
                        {
                            Uid = player.Uid, Source = PendingSources.Slots, PrizeId = prize.Id, PrizeType = prize.Type,
                            Amount = prize.Amount, Multipliers = offered, CreatedAt = now,
                        });
                    }
                    else
                    {
                        var tokens = RaffleDraw.RainTokens(prize, Math.Max(1m, draw.PrizeMp), config.CentsPerDollarToken);
                        if (tokens > 0) s.AddRainTokens(player.Uid, tokens);
                    }
                }
                if (draw.Chip is { } chip)
                {
                    s.InsertPending(new PendingReward
                    {
                        Uid = player.Uid, Source = PendingSources.Chip, PrizeId = chip.Id, PrizeType = PrizeTypes.Item,
                        Amount = 1, CreatedAt = now,
                    });
                }
                return 0;
            });

            var powers = new JsonObject();
            for (var i = 0; i < draw.Multipliers.Count; i++) powers[(i + 1).ToString(CultureInfo.InvariantCulture)] = draw.Multipliers[i];
            var data = new JsonObject
            {
                ["multiplyingPower"] = powers,
                ["prizeId"] = draw.Prize?.Id,
                ["prizeMp"] = draw.PrizeMp.ToString(CultureInfo.InvariantCulture),
                ["mustAdv"] = draw.MustAdv ? "1" : "0",
            };
            if (draw.Chip is not null) data["chipId"] = draw.Chip.Id;
            return Answer.Ok(data);
        };
    }

    // ---- "sync/currency/balls"

    public Func<GameCall, Task<Answer>> SyncTokens(FormBody form)
    {
        var coinMap = Fields.CountMap(form, "coinBallsDetails");
        var usdMap = Fields.CountMap(form, "usdBallsDetails");
        return async call =>
        {
            var config = await ctx.Configs.GetAsync(call.RequirePlayer.UserType);
            var allowance = ctx.Settings.Allowance;
            var now = ctx.Clock.GetUtcNow();
            return await ctx.Store.WriteAsync(s =>
            {
                var p = s.GetPlayer(call.RequirePlayer.Uid);
                if (p is null) return Answer.Fail(Codes.Unauthorized, Codes.MsgToken);
                var allowed = p.RecentMultipliers.Count > 0 ? p.RecentMultipliers.SelectMany(m => m).ToHashSet() : config.InitCmp.ToHashSet();
                if (coinMap.Any(kv => kv.Value > 0 && !allowed.Contains(kv.Key))) return Answer.Invalid("coinBallsDetails");
                if (usdMap.Any(kv => kv.Value > 0 && !allowed.Contains(kv.Key))) return Answer.Invalid("usdBallsDetails");

                long total = coinMap.Values.Sum(c => (long)c) + usdMap.Values.Sum(c => (long)c);
                var check = TokenAllowance.Check(p, total, now, allowance.TokensPerSecond, allowance.MaxTokens);
                if (!check.Accepted) return Answer.Invalid(coinMap.Values.Any(c => c > 0) ? "coinBallsDetails" : "usdBallsDetails");

                long coins = coinMap.Sum(kv => (long)kv.Key * kv.Value);
                long cents = usdMap.Sum(kv => (long)kv.Key * kv.Value * config.CentsPerDollarToken);
                if (coins != 0 || cents != 0) s.Credit(p.Uid, coins, cents);
                s.SetSyncState(p.Uid, now.ToUnixTimeSeconds(), check.Bucket, check.RainTokens);
                return Balances(s.GetPlayer(p.Uid)!);
            });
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
                var candidates = s.GetUnclaimed(uid, PendingSources.Slots, prizeId, ClaimScan)
                    .Concat(s.GetUnclaimed(uid, PendingSources.Card, prizeId, ClaimScan));
                var reward = candidates.FirstOrDefault(r => r.Multipliers.Any(m => Math.Abs(m - multiple) < 0.005m));
                if (reward is null || !s.TryClaim(reward.Id, now)) return NotClaimable();
                var amount = (long)Math.Round((decimal)reward.Amount * multiple, MidpointRounding.AwayFromZero);
                switch (reward.PrizeType)
                {
                    case PrizeTypes.Dollars: s.Credit(uid, 0, amount); break;
                    case PrizeTypes.Coins: s.Credit(uid, amount, 0); break;
                    case PrizeTypes.Item: AddItem(s, uid, reward.PrizeId); break;
                }
                return Balances(s.GetPlayer(uid)!);
            });
        };
    }

    private static void AddItem(IStoreSession s, string uid, string item)
    {
        var p = s.GetPlayer(uid);
        if (p is null || p.Items.Contains(item)) return;
        s.SetItems(uid, [.. p.Items, item]);
    }

    // ---- "sync/owned/coins"

    public Func<GameCall, Task<Answer>> ClaimWheelCoins(FormBody form)
    {
        var coins = Fields.Number(form, "goldCoins", 1m, 1_000_000_000m);
        if (coins != decimal.Truncate(coins)) throw new FieldException("goldCoins");
        return call =>
        {
            var uid = call.RequirePlayer.Uid;
            var now = ctx.Now;
            return ctx.Store.WriteAsync(s =>
            {
                var reward = s.GetUnclaimed(uid, PendingSources.WheelCoins, null, ClaimScan).FirstOrDefault(r => (decimal)r.Amount == coins);
                if (reward is null || !s.TryClaim(reward.Id, now)) return NotClaimable();
                s.Credit(uid, (long)coins, 0);
                return Balances(s.GetPlayer(uid)!);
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
            if (config.FindChip(chipId) is null) return NotClaimable();
            var now = ctx.Now;
            return await ctx.Store.WriteAsync(s =>
            {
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
        var prize = prizes[ctx.Random.PickWeighted(prizes.Select(p => weights.GetValueOrDefault(p.Id, 1)).ToList()) is var i and >= 0 ? i : 0];
        return await ctx.Store.WriteAsync(s =>
        {
            switch (prize.Type)
            {
                case PrizeTypes.Dollars: s.Credit(player.Uid, 0, prize.Amount); break;
                case PrizeTypes.Coins: s.Credit(player.Uid, prize.Amount, 0); break;
                case PrizeTypes.Item: AddItem(s, player.Uid, prize.Id); break;
            }
            return Answer.Ok(new JsonObject { ["prizeId"] = prize.Id, ["user"] = AccountHandlers.User(s.GetPlayer(player.Uid)!) });
        });
    };

    // ---- "award/flot"

    public const int CardCount = 6;

    public Func<GameCall, Task<Answer>> LuckyCards(FormBody form) => async call =>
    {
        var player = call.RequirePlayer;
        var config = await ctx.Configs.GetAsync(player.UserType);
        var pool = config.ByFeature("card").ToList();
        if (pool.Count == 0) return NotClaimable();
        var settings = ctx.Settings.Awards;
        var weights = pool.Select(p => settings.CardWeights.GetValueOrDefault(p.Id, 1)).ToList();
        if (weights.All(w => w <= 0)) weights = pool.Select(_ => 1.0).ToList();

        // Distinct cards while the pool allows it.
        var hand = new List<ConfigPrize>(CardCount);
        var left = new List<double>(weights);
        while (hand.Count < CardCount)
        {
            var i = ctx.Random.PickWeighted(left);
            if (i < 0)
            {
                left = new List<double>(weights);
                continue;
            }
            hand.Add(pool[i]);
            if (hand.Count % pool.Count != 0) left[i] = 0;
            else left = new List<double>(weights);
        }

        var extra = settings.ExtraWonCardWeights.Length > 0 ? Math.Max(0, ctx.Random.PickWeighted(settings.ExtraWonCardWeights)) : 0;
        extra = Math.Min(extra, Math.Min(3, CardCount - 1));
        var order = Enumerable.Range(0, CardCount).OrderBy(_ => ctx.Random.NextDouble()).ToList();
        var status = new int[CardCount];
        status[order[0]] = 1;
        for (var k = 1; k <= extra; k++) status[order[k]] = 2;

        var now = ctx.Now;
        await ctx.Store.WriteAsync(s =>
        {
            for (var i = 0; i < CardCount; i++)
            {
                if (status[i] == 0) continue;
                s.InsertPending(new PendingReward
                {
                    Uid = player.Uid, Source = PendingSources.Card, PrizeId = hand[i].Id, PrizeType = hand[i].Type,
                    Amount = hand[i].Amount, CreatedAt = now,
                });
            }
            return 0;
        });
        var cards = new JsonArray();
        for (var i = 0; i < CardCount; i++) cards.Add(new JsonObject { ["prizeId"] = hand[i].Id, ["status"] = status[i] });
        return Answer.Ok(new JsonObject { ["flotPrizes"] = cards });
    };
}
