/*
 * Serves the web pages' puzzle, bubble, check-in and lottery requests from reward tables fixed in
 * code. A paying handler loads the player's ActivityState and PageActivityState, checks its
 * conditions, stores the claim mark or draw count, and then calls Pay, all in one store session.
 * Pay changes pieces or balances and writes the page record and the economy entry. Two calls
 * depend on an earlier one the same day: FixedPosition before FixedReward, and LotteryInfo before
 * LotteryDraw. The other handlers only read.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Server.Game;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Activity;

/// <summary>
/// The web pages' activities: the puzzle (pieces shared with the check-in panel and the wheel), the bubbles that pay
/// after a video, the page check-in, and the lottery with its records. Every reward is decided and paid here: a
/// bubble only on the day it was handed out and once, a day of the page check-in once, a draw only while the day
/// has draws left and after the prizes were shown that day. Reward types: 1 dollars in cents, 2 coins, 3 puzzle pieces.
/// </summary>
internal sealed class PageRules(GameContext ctx)
{
    public const int RecordLimit = 30;
    /// <summary>
    /// ItemInfo spreads the piece maximum evenly over this many tiles.
    /// </summary>
    public const int PuzzleTiles = 9;
    public const int LotteryDailyDraws = 5;

    /// <summary>
    /// RewardNum is cents, coins or pieces depending on RewardType. Weight matters only to the
    /// lottery, and Describe leaves it out, so clients don't see it.
    /// </summary>
    public sealed record Reward(int Id, int RewardType, double RewardNum, string Name, int Weight = 1);

    /// <summary>Today's bubbles by position.</summary>
    public static readonly Reward[] Bubbles =
    [
        new(0, 3, 2, "2 puzzle pieces"),
        new(1, 2, 300, "300 coins"),
        new(2, 3, 3, "3 puzzle pieces"),
        new(3, 2, 800, "800 coins"),
    ];

    /// <summary>The page check-in's seven days.</summary>
    public static readonly Reward[] DailyRewards =
    [
        new(1, 2, 200, "200 coins"),
        new(2, 2, 300, "300 coins"),
        new(3, 3, 2, "2 puzzle pieces"),
        new(4, 2, 500, "500 coins"),
        new(5, 3, 3, "3 puzzle pieces"),
        new(6, 2, 800, "800 coins"),
        new(7, 3, 5, "5 puzzle pieces"),
    ];

    /// <summary>
    /// The weights add up to 100, so each can be read as a percentage; changing one shifts the odds
    /// of all the others. The first entry is also the fallback when no prize is picked.
    /// </summary>
    public static readonly Reward[] LotteryPrizes =
    [
        new(1, 2, 100, "100 coins", 30),
        new(2, 2, 500, "500 coins", 20),
        new(3, 3, 1, "1 puzzle piece", 20),
        new(4, 1, 10, "$0.10", 10),
        new(5, 2, 2000, "2000 coins", 8),
        new(6, 3, 3, "3 puzzle pieces", 8),
        new(7, 1, 50, "$0.50", 3),
        new(8, 3, 10, "10 puzzle pieces", 1),
    ];

    private DateTimeOffset Now => ctx.Clock.GetUtcNow();

    /// <summary>
    /// The same setting that caps pieces in ActivityRules, since both add to one shared count.
    /// </summary>
    private double MaxPieces => ctx.Settings.Activity.MaxPieces;

    private static int Today(DateTimeOffset now) => ActivityRules.Day(now);

    private static ActivityState Activity(IStoreSession s, string uid) => s.GetActivity(uid) ?? new ActivityState { Uid = uid };

    /// <summary>
    /// Holds the bubble, check-in and lottery marks, while the pieces live in ActivityState. A
    /// blank one is not stored until a handler puts it.
    /// </summary>
    private static PageActivityState Page(IStoreSession s, string uid) => s.GetPageActivity(uid) ?? new PageActivityState { Uid = uid };

    private static JsonObject Describe(Reward r) => new()
    {
        ["id"] = r.Id,
        ["rewardType"] = r.RewardType,
        ["rewardNum"] = r.RewardNum,
        ["name"] = r.Name,
    };

    /// <summary>Pays <paramref name="reward"/> and keeps its record; the player's pieces and coins after it.</summary>
    private (double Pieces, long Coins) Pay(IStoreSession s, ActivityState a, Reward reward, int kind, long now)
    {
        // Expects the state loaded in the same session: the put below writes the whole record
        // back, so an older copy would undo other changes.
        var pieces = a.Pieces;
        if (reward.RewardType == 3)
        {
            pieces = Math.Min(MaxPieces, a.Pieces + reward.RewardNum);
            s.PutActivity(a with { Pieces = pieces });
        }
        // Credit takes coins first, then cents. A piece reward credits nothing and only reads the
        // balances, so the answer can still show the coins.
        Balances? balances = reward.RewardType switch
        {
            1 => s.Credit(a.Uid, 0, (long)reward.RewardNum),
            2 => s.Credit(a.Uid, (long)reward.RewardNum, 0),
            _ => s.GetBalances(a.Uid),
        };
        // The record keeps the reward's nominal size, while the economy entry below books the
        // pieces really added: 10 pieces for a player holding 45 of at most 50 are recorded as 10
        // and booked as 5.
        s.InsertPageRecord(new PageRecord(0, a.Uid, kind, reward.Name, reward.RewardType, reward.RewardNum, now));
        s.AddEconomy(GameContext.DayOf(now), a.Uid, EconomySources.Pages,
            reward.RewardType == 2 ? (long)reward.RewardNum : 0, reward.RewardType == 1 ? (long)reward.RewardNum : 0, pieces - a.Pieces);
        // A player without balances is reported with 0 coins.
        return (pieces, balances?.Coins ?? 0);
    }

    /// <summary>
    /// A refusal is a normal processed answer with code 200 and "ok" false, so the page can show
    /// the message; malformed fields throw instead.
    /// </summary>
    private static JsonObject Refused(string source, string msg) => new() { ["ok"] = false, ["source"] = source, ["msg"] = msg };

    // ---- the puzzle page

    public Task<JsonNode> ItemInfo(ActivityCall call) =>
        ctx.Store.ReadAsync<JsonNode>(s =>
        {
            // Tiles open in proportion, rounded down: 50 of 100 pieces give 50 * 9 / 100 = 4.5, so
            // 4 tiles, and the ninth opens only at the maximum. The lower bound of 1 on the
            // divisor avoids dividing by zero.
            var pieces = Activity(s, call.Player.Uid).Pieces;
            return new JsonObject
            {
                ["itemNum"] = pieces,
                ["maxNum"] = MaxPieces,
                ["tiles"] = PuzzleTiles,
                ["unlocked"] = (int)Math.Floor(pieces * PuzzleTiles / Math.Max(1, MaxPieces)),
            };
        });

    /// <summary>
    /// Only reads, unlike NewLogin in ActivityRules, which grants progress. The shown name uses up
    /// to six characters of the uid, fewer if it is shorter.
    /// </summary>
    public Task<JsonNode> Login(ActivityCall call)
    {
        var now = Now;
        return ctx.Store.ReadAsync<JsonNode>(s =>
        {
            var balances = s.GetBalances(call.Player.Uid);
            return new JsonObject
            {
                ["uuid"] = call.Player.Uid,
                ["name"] = "Player " + call.Player.Uid[..Math.Min(6, call.Player.Uid.Length)],
                ["itemNum"] = Activity(s, call.Player.Uid).Pieces,
                ["coins"] = balances?.Coins ?? 0,
                ["cents"] = balances?.Cents ?? 0,
                ["serverTime"] = GameContext.TimeText(now),
            };
        });
    }

    /// <summary>Hands out today's bubbles; only bubbles handed out today can be claimed.</summary>
    public Task<JsonNode> FixedPosition(ActivityCall call)
    {
        var today = Today(Now);
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var page = Page(s, call.Player.Uid);
            // Day and mask change together, so yesterday's claims don't block today's bubbles. On
            // the same day the mask is kept, and asking again does not make a collected bubble
            // available.
            if (page.BubbleDay != today) page = page with { BubbleDay = today, BubbleClaimedMask = 0 };
            s.PutPageActivity(page);
            var list = new JsonArray();
            foreach (var b in Bubbles)
            {
                var item = Describe(b);
                item["position"] = b.Id;
                // The bit comes from the bubble's Id, while FixedReward uses the array position
                // for both lookup and bit. Ids must therefore equal their positions, 0 to 3.
                item["status"] = (page.BubbleClaimedMask & (1 << b.Id)) != 0 ? 1 : 0;
                list.Add(item);
            }
            return new JsonObject { ["bubbles"] = list };
        });
    }

    /// <summary>A bubble's reward, after the video the game showed for it: once, on the day it was handed out, of its own type.</summary>
    public Task<JsonNode> FixedReward(ActivityCall call)
    {
        // NumberStyles.None accepts digits only, so a sign or a space fails and the value can't be
        // negative; checking the upper bound is enough. A missing member fails as well.
        if (!int.TryParse(call.Text("position"), NumberStyles.None, CultureInfo.InvariantCulture, out var position) || position >= Bubbles.Length)
            throw new ActivityFieldException("position");
        if (!int.TryParse(call.Text("rewardType"), NumberStyles.None, CultureInfo.InvariantCulture, out var rewardType))
            throw new ActivityFieldException("rewardType");
        var now = Now;
        var today = Today(now);
        var bubble = Bubbles[position];
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var a = Activity(s, call.Player.Uid);
            var page = Page(s, call.Player.Uid);
            // The day comes first because the mask has meaning only for the day stored with it.
            if (page.BubbleDay != today) return Refused("bubble", "This bubble has gone; look again.");
            if ((page.BubbleClaimedMask & (1 << position)) != 0) return Refused("bubble", "Already collected.");
            // A well-formed but wrong type is refused here without using up the bubble, as the
            // mark is stored only afterwards.
            if (rewardType != bubble.RewardType) return Refused("bubble", "This bubble holds another reward.");
            // Sets the bit in the same session as the payment. Pay writes ActivityState but not
            // the page state, so the two puts don't overwrite each other.
            s.PutPageActivity(page with { BubbleClaimedMask = page.BubbleClaimedMask | (1 << position) });
            // Kind 1 covers bubbles and check-in days, kind 2 lottery wins; RecordInfo asks for
            // the records by these numbers.
            var (pieces, coins) = Pay(s, a, bubble, 1, now.ToUnixTimeSeconds());
            var answer = Describe(bubble);
            answer["ok"] = true;
            answer["source"] = "bubble";
            answer["position"] = position;
            answer["itemNum"] = pieces;
            answer["coins"] = coins;
            return answer;
        });
    }

    // ---- the page check-in

    private static (int Index, int Mask, bool Fresh) Cycle(PageActivityState p, int today)
    {
        // Follows the same rule as the cycle in ActivityRules but with its own start and mask, so
        // the two check-ins run independently. The length comes from the reward table, whose
        // entries each need one mask bit.
        if (p.DailyCycleStart is not { } start || today - start >= DailyRewards.Length || today < start) return (0, 0, true);
        return (today - start, p.DailyClaimedMask, false);
    }

    public Task<JsonNode> DailyInfo(ActivityCall call)
    {
        var today = Today(Now);
        return ctx.Store.ReadAsync<JsonNode>(s =>
        {
            var (index, mask, _) = Cycle(Page(s, call.Player.Uid), today);
            var days = new JsonArray();
            for (var i = 0; i < DailyRewards.Length; i++)
            {
                var day = Describe(DailyRewards[i]);
                day["day"] = i + 1;
                // 2 is claimed, 1 is today's open day, 0 is any other. Only today's can be
                // claimed, so a missed day stays at 0 until a new cycle begins.
                day["status"] = (mask & (1 << i)) != 0 ? 2 : i == index ? 1 : 0;
                days.Add(day);
            }
            // Days go out counted from 1, while index and mask bits count from 0.
            return new JsonObject { ["days"] = days, ["today"] = index + 1, ["signed"] = (mask & (1 << index)) != 0 };
        });
    }

    public Task<JsonNode> DailyReward(ActivityCall call)
    {
        var now = Now;
        var today = Today(now);
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var a = Activity(s, call.Player.Uid);
            var page = Page(s, call.Player.Uid);
            var (index, mask, fresh) = Cycle(page, today);
            if ((mask & (1 << index)) != 0) return Refused("daily", "Today's reward is already collected. Come back tomorrow!");
            // With bits 0 and 1 set and index 3, the mask goes from 3 to 11; the missed bit 2
            // stays clear. A fresh cycle stores today as its start and a mask of 1.
            s.PutPageActivity(page with { DailyCycleStart = fresh ? today : page.DailyCycleStart, DailyClaimedMask = mask | (1 << index) });
            var reward = DailyRewards[index];
            var (pieces, coins) = Pay(s, a, reward, 1, now.ToUnixTimeSeconds());
            var answer = Describe(reward);
            answer["ok"] = true;
            answer["source"] = "daily";
            answer["day"] = index + 1;
            answer["itemNum"] = pieces;
            answer["coins"] = coins;
            return answer;
        });
    }

    // ---- the lottery

    private static int DrawsLeft(PageActivityState p, int today) => LotteryDailyDraws - (p.LotteryDay == today ? p.LotteryDraws : 0);

    public Task<JsonNode> DrawInformation(ActivityCall call)
    {
        var today = Today(Now);
        return ctx.Store.ReadAsync<JsonNode>(s =>
        {
            // Doesn't open the day's drawing, so it can report 5 draws left while LotteryDraw
            // still refuses until LotteryInfo has been called.
            var left = DrawsLeft(Page(s, call.Player.Uid), today);
            return new JsonObject { ["drawsLeft"] = left, ["maxDraws"] = LotteryDailyDraws, ["drawsToday"] = LotteryDailyDraws - left };
        });
    }

    /// <summary>The prizes and today's draws left; showing them opens today's drawing.</summary>
    public Task<JsonNode> LotteryInfo(ActivityCall call)
    {
        var today = Today(Now);
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var page = Page(s, call.Player.Uid);
            // The count is reset only when the day changes, so reopening the prize list gives no
            // extra draws.
            if (page.LotteryDay != today) page = page with { LotteryDay = today, LotteryDraws = 0 };
            s.PutPageActivity(page);
            var prizes = new JsonArray();
            foreach (var p in LotteryPrizes) prizes.Add(Describe(p));
            return new JsonObject { ["prizes"] = prizes, ["drawsLeft"] = DrawsLeft(page, today), ["maxDraws"] = LotteryDailyDraws };
        });
    }

    public Task<JsonNode> LotteryDraw(ActivityCall call)
    {
        var now = Now;
        var today = Today(now);
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var a = Activity(s, call.Player.Uid);
            var page = Page(s, call.Player.Uid);
            // Also guards the count: on an old LotteryDay, DrawsLeft would report all draws, and
            // the increment below would go onto the old day's count.
            if (page.LotteryDay != today) return Refused("lottery", "Open the prize list first.");
            if (DrawsLeft(page, today) <= 0) return Refused("lottery", "No draws left today. Come back tomorrow!");
            var pick = ctx.Random.PickWeighted(LotteryPrizes.Select(p => (double)p.Weight).ToList());
            // If nothing is picked, the first prize is paid, so an accepted draw always yields
            // something, unlike the wheel, which answers with an empty object.
            var prize = LotteryPrizes[pick < 0 ? 0 : pick];
            // The variable is replaced, not just the stored copy, so that "drawsLeft" in the
            // answer already includes this draw.
            page = page with { LotteryDraws = page.LotteryDraws + 1 };
            s.PutPageActivity(page);
            var (pieces, coins) = Pay(s, a, prize, 2, now.ToUnixTimeSeconds());
            return new JsonObject
            {
                ["ok"] = true,
                ["source"] = "lottery",
                ["prize"] = Describe(prize),
                ["drawsLeft"] = DrawsLeft(page, today),
                ["itemNum"] = pieces,
                ["coins"] = coins,
            };
        });
    }

    /// <summary>The latest wins of every player, names cut short.</summary>
    public Task<JsonNode> LotteryRecord(ActivityCall call) =>
        ctx.Store.ReadAsync<JsonNode>(s => new JsonObject { ["records"] = Records(s.GetPageRecords(null, 2, RecordLimit), masked: true) });

    /// <summary>
    /// Lists the player's own records, so the uid column is left out. An unknown type throws before
    /// the store is read.
    /// </summary>
    public Task<JsonNode> RecordInfo(ActivityCall call)
    {
        var kind = call.Text("recordType") switch
        {
            "1" => 1,
            "2" => 2,
            _ => throw new ActivityFieldException("recordType"),
        };
        return ctx.Store.ReadAsync<JsonNode>(s => new JsonObject { ["records"] = Records(s.GetPageRecords(call.Player.Uid, kind, RecordLimit), masked: false) });
    }

    private static JsonArray Records(IEnumerable<PageRecord> rows, bool masked)
    {
        var list = new JsonArray();
        foreach (var r in rows)
        {
            var item = new JsonObject
            {
                ["time"] = GameContext.TimeText(r.CreatedAt),
                ["name"] = r.Name,
                ["rewardType"] = r.RewardType,
                ["rewardNum"] = r.RewardNum,
            };
            // Shows at most the first four characters of the uid; a shorter one appears whole
            // before the stars.
            if (masked) item["player"] = r.Uid[..Math.Min(4, r.Uid.Length)] + "***";
            list.Add(item);
        }
        return list;
    }
}
