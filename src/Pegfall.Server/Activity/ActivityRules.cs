/*
 * Answers the activity requests for check-in, wheel, puzzle pieces, red packet progress and event
 * logging. Handlers that change something load the player's ActivityState inside one store
 * session, build a changed copy and put it back before answering. Wheel leaves its winnings as
 * pending rewards, and ReceiveReward later turns the piece rewards into pieces. NewLogin and
 * IncreaseProgress raise the same progress bar and write the history rows that PageInfo and
 * HistoryRecord show. Daily counters are stored beside the day they belong to, so a counter from
 * another day reads as zero and needs no separate reset.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Server.Game;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Activity;

/// <summary>Check-in cycle, lucky wheel, puzzle pieces and red packet progress. A "day" is a UTC calendar day of the server clock.</summary>
internal sealed class ActivityRules(GameContext ctx)
{
    /// <summary>
    /// Also the number of bits used in SignClaimedMask: bit 0 is the first day of the cycle, bit 6
    /// the last.
    /// </summary>
    public const int CycleDays = 7;
    /// <summary>
    /// The highest two-decimal value below 100; Gain cuts a step so that the bar stops exactly
    /// here.
    /// </summary>
    public const double MaxProgress = 99.99;
    /// <summary>
    /// Caps the rows listed one by one. PageInfo takes its sums from the per-day totals instead, so
    /// they don't depend on this limit.
    /// </summary>
    private const int HistoryLimit = 100;

    private Settings.ActivitySettings S => ctx.Settings.Activity;

    private DateTimeOffset Now => ctx.Clock.GetUtcNow();

    /// <summary>
    /// DayNumber rises by one per calendar day across months and years, so subtracting two results
    /// gives the days between them.
    /// </summary>
    public static int Day(DateTimeOffset t) => DateOnly.FromDateTime(t.UtcDateTime).DayNumber;

    /// <summary>
    /// Halves go away from zero, so 0.125 becomes 0.13, where the default rounding of Math.Round
    /// would give 0.12.
    /// </summary>
    private static double Round2(double v) => Math.Round(v, 2, MidpointRounding.AwayFromZero);

    /// <summary>
    /// A player without a row gets a blank state in memory; it exists in the store only once a
    /// caller puts it.
    /// </summary>
    private static ActivityState Load(IStoreSession s, string uid) => s.GetActivity(uid) ?? new ActivityState { Uid = uid };

    /// <summary>Progress a step adds: its full size on an empty bar, less as the bar fills; the bar never reaches 100.</summary>
    public static double Gain(double progress, double baseGain)
    {
        // A full bar or a step size of zero or less adds nothing; this also keeps the 0.01 minimum
        // below from applying to a disabled step.
        if (progress >= MaxProgress || baseGain <= 0) return 0;
        // With progress 50 and baseGain 10 the step is 10 * 50 / 100 = 5. Near the end, 99.95 with
        // baseGain 1 would round to 0, so the minimum of 0.01 still moves the bar.
        var g = Math.Max(0.01, Round2(baseGain * (100 - progress) / 100));
        // Returns what really fits under the cap, so callers can add it to the progress and log it
        // unchanged. The outer rounding removes the floating-point residue of the subtraction.
        return Round2(Math.Min(progress + g, MaxProgress) - progress);
    }

    // ---- login

    public Task<JsonNode> NewLogin(ActivityCall call)
    {
        var now = Now;
        var today = Day(now);
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var a = Load(s, call.Player.Uid);
            // Only the first login of a day earns progress. Later ones skip this block and report
            // the stored LoginBonus again as "progress".
            if (a.LastLoginDay != today)
            {
                var gain = Gain(a.RedProgress, S.LoginGain);
                a = a with { LastLoginDay = today, LoginBonus = gain, RedProgress = Round2(a.RedProgress + gain) };
                // On a full bar the day is still marked as used, but a zero gain leaves no history
                // row. Type "0" is what KindName shows as "Sign in".
                if (gain > 0) s.InsertHistory(a.Uid, GameContext.TimeText(now), gain, "0", today, now.ToUnixTimeSeconds());
            }
            s.PutActivity(a);
            return new JsonObject
            {
                ["serverTime"] = GameContext.TimeText(now),
                ["itemNum"] = a.Pieces,
                ["initialValue"] = S.InitialWheelDraws,
                ["playbackTimes"] = S.PlaybackTimes,
                ["unlockProgress"] = a.RedProgress,
                ["progress"] = a.LoginBonus,
                ["keyProbability"] = S.KeyProbability,
                ["moKaTeSwitch"] = S.RedPacketSwitch,
                ["ballIntervalTime"] = S.BallIntervalTime,
                ["debrisIntervalTime"] = S.DebrisIntervalTime,
            };
        });
    }

    // ---- check-in

    /// <summary>Today's place in the cycle; a cycle not begun or already over starts again at its first day.</summary>
    private static (int Index, int Mask, bool Fresh) Cycle(ActivityState a, int today)
    {
        // With a start of day 100, day 103 gives index 3 and day 107 begins a new cycle. A start
        // in the future, as after the clock was set back, also begins anew, since a negative index
        // would break the mask shifts.
        if (a.SignCycleStart is not { } start || today - start >= CycleDays || today < start) return (0, 0, true);
        return (today - start, a.SignClaimedMask, false);
    }

    private JsonArray Days(int index, int mask)
    {
        var list = new JsonArray();
        for (var i = 0; i < CycleDays; i++)
        {
            // 2 is claimed, 1 is today and still open, 0 is missed or yet to come. The mask is
            // tested first so that today shows 2 once claimed: index 2 with bits 0 and 2 set gives
            // 2, 0, 2, 0, 0, 0, 0.
            var status = (mask & (1 << i)) != 0 ? 2 : i == index ? 1 : 0;
            list.Add(new JsonObject
            {
                ["rewardId"] = i + 1,
                ["rewardNum"] = PiecesOf(i),
                ["index"] = i,
                ["id"] = i + 1,
                ["status"] = status,
            });
        }
        return list;
    }

    /// <summary>
    /// A settings list shorter than the cycle gives 0 pieces for the missing days instead of an
    /// index error.
    /// </summary>
    private double PiecesOf(int day) => day < S.CheckInPieces.Length ? S.CheckInPieces[day] : 0;

    public Task<JsonNode> SignInInfo(ActivityCall call)
    {
        var today = Day(Now);
        return ctx.Store.ReadAsync<JsonNode>(s =>
        {
            // A fresh cycle is only shown here as day 0; its start is stored when SignIn claims.
            var (index, mask, _) = Cycle(Load(s, call.Player.Uid), today);
            return new JsonObject { ["signInInfo"] = Days(index, mask), ["day"] = index };
        });
    }

    public Task<JsonNode> SignIn(ActivityCall call)
    {
        var today = Day(Now);
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var a = Load(s, call.Player.Uid);
            var (index, mask, fresh) = Cycle(a, today);
            // A second claim on the same day gets an empty object, without "itemNum", and changes
            // nothing.
            if ((mask & (1 << index)) != 0) return new JsonObject();
            var pieces = Math.Min(S.MaxPieces, a.Pieces + PiecesOf(index));
            // Books the pieces really added: holding 99 of at most 100, a reward of 3 books 1. It
            // has to run before the state is replaced below, because it needs the old piece count.
            s.AddEconomy(Game.GameContext.DayOf(Now.ToUnixTimeSeconds()), a.Uid, EconomySources.CheckIn, 0, 0, pieces - a.Pieces);
            // A fresh cycle starts today with mask 0, so this claim sets bit 0. Otherwise the
            // start stays and today's bit joins the earlier ones; skipped days remain unset.
            a = a with { SignCycleStart = fresh ? today : a.SignCycleStart, SignClaimedMask = mask | (1 << index), Pieces = pieces };
            s.PutActivity(a);
            return new JsonObject { ["itemNum"] = pieces };
        });
    }

    // ---- wheel

    private static JsonObject Segment(Settings.WheelSegmentSettings w) =>
        new() { ["id"] = w.Id, ["rewardType"] = w.RewardType, ["rewardNum"] = w.RewardNum };

    public Task<JsonNode> WheelTable(ActivityCall call)
    {
        var table = new JsonArray();
        foreach (var w in S.WheelSegments) table.Add(Segment(w));
        return Task.FromResult<JsonNode>(new JsonObject { ["wheelTable"] = table });
    }

    public Task<JsonNode> Wheel(ActivityCall call)
    {
        var now = Now;
        var today = Day(now);
        var segments = S.WheelSegments;
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var a = Load(s, call.Player.Uid);
            // A count stored for another day is taken as zero, and the put below then overwrites
            // it together with the day.
            var count = a.WheelDay == today ? a.WheelCount : 0;
            if (count >= S.WheelDailyLimit || segments.Count == 0) return new JsonObject();
            // The weights are listed in the order of the segments, so the returned position
            // indexes them directly. A negative result ends the call before the draw is counted.
            var pick = ctx.Random.PickWeighted(segments.Select(w => w.Weight).ToList());
            if (pick < 0) return new JsonObject();
            var seg = segments[pick];
            // The spin counts against the daily limit whatever the segment holds, even one that
            // pays nothing.
            s.PutActivity(a with { WheelDay = today, WheelCount = count + 1 });
            // Type 1 is pieces and 2 is coins here, unlike PageRules, where 1 is cents and 3 is
            // pieces. Other types leave no pending reward. Nothing is credited yet; the row waits
            // to be claimed.
            if (seg.RewardType is 1 or 2)
            {
                s.InsertPending(new PendingReward
                {
                    Uid = a.Uid,
                    Source = seg.RewardType == 2 ? PendingSources.WheelCoins : PendingSources.WheelPieces,
                    PrizeId = seg.Id.ToString(CultureInfo.InvariantCulture),
                    PrizeType = seg.RewardType,
                    Amount = seg.RewardNum,
                    CreatedAt = now.ToUnixTimeSeconds(),
                });
            }
            return new JsonObject { ["reward"] = Segment(seg) };
        });
    }

    public Task<JsonNode> ReceiveReward(ActivityCall call)
    {
        var now = Now.ToUnixTimeSeconds();
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var a = Load(s, call.Player.Uid);
            // Takes at most one pending piece reward per call, so several wins need several calls.
            // Coin wins have another source and are not touched here.
            var reward = s.GetUnclaimed(a.Uid, PendingSources.WheelPieces, null, 1).FirstOrDefault();
            // Pieces are added only if TryClaim succeeds. With nothing to claim, the answer still
            // carries the current count.
            if (reward is not null && s.TryClaim(reward.Id, now))
            {
                var pieces = Math.Min(S.MaxPieces, a.Pieces + reward.Amount);
                s.AddEconomy(Game.GameContext.DayOf(now), a.Uid, EconomySources.Wheel, 0, 0, pieces - a.Pieces);
                a = a with { Pieces = pieces };
                s.PutActivity(a);
            }
            return new JsonObject { ["itemNum"] = a.Pieces };
        });
    }

    // ---- red packet

    public Task<JsonNode> IncreaseProgress(ActivityCall call)
    {
        var addType = call.Text("addType");
        if (addType is not ("1" or "2")) throw new ActivityFieldException("addType");
        var now = Now;
        var today = Day(now);
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            var a = Load(s, call.Player.Uid);
            var isKey = addType == "1";
            // Keys and videos have separate day and count pairs, so using up one cap leaves the
            // other open.
            var used = isKey ? (a.KeyDay == today ? a.KeyCount : 0) : (a.VideoDay == today ? a.VideoCount : 0);
            var cap = isKey ? S.KeyDailyCap : S.VideoDailyCap;
            // At the cap the gain is 0 and nothing is written; the caller still gets the current
            // progress.
            var gain = used >= cap ? 0 : Gain(a.RedProgress, isKey ? S.KeyGain : S.VideoGain);
            if (used < cap)
            {
                // A step below the cap uses up one of the day's count even if the bar is full and
                // the gain is 0.
                a = isKey ? a with { KeyDay = today, KeyCount = used + 1 } : a with { VideoDay = today, VideoCount = used + 1 };
                a = a with { RedProgress = Round2(a.RedProgress + gain) };
                s.PutActivity(a);
                if (gain > 0) s.InsertHistory(a.Uid, GameContext.TimeText(now), gain, addType, today, now.ToUnixTimeSeconds());
            }
            return new JsonObject { ["unlockProgress"] = a.RedProgress, ["progress"] = gain };
        });
    }

    /// <summary>
    /// Turns percent of the bar into a share of the packet's value: 25 percent of a PacketValue of
    /// 20 is 5.
    /// </summary>
    private double Award(double progress) => Round2(progress * S.PacketValue / 100);

    private static string KindName(string addType) => addType switch
    {
        "0" => "Sign in",
        "1" => "Keys",
        "2" => "Ads",
        _ => "Bonus",
    };

    public Task<JsonNode> PageInfo(ActivityCall call)
    {
        var today = Day(Now);
        return ctx.Store.ReadAsync<JsonNode>(s =>
        {
            var byDay = s.GetHistoryByDay(call.Player.Uid);
            var recent = s.GetHistory(call.Player.Uid, HistoryLimit);
            var current = byDay.Where(d => d.Day == today).Sum(d => d.Progress);
            var before = byDay.Where(d => d.Day == today - 1).Sum(d => d.Progress);
            var all = byDay.Sum(d => d.Progress);
            var currentInfo = new JsonArray();
            // Cuts the first 11 characters off ChangeTime, as long as a yyyy-MM-dd date and a
            // separator, so a changed time format must keep that length. These lines come from the
            // limited rows and may cover less than currentCount.
            foreach (var h in recent.Where(h => h.Day == today))
                currentInfo.Add($"{h.ChangeTime[11..]} {KindName(h.AddType)} +{h.Progress.ToString("0.##", CultureInfo.InvariantCulture)}%");
            var historyInfo = new JsonArray();
            foreach (var (day, progress) in byDay)
                historyInfo.Add($"{DateOnly.FromDayNumber(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)} +${Award(progress).ToString("0.00", CultureInfo.InvariantCulture)}");
            return new JsonObject
            {
                ["beforeCount"] = Award(before),
                ["currentCount"] = Award(current),
                ["historyCount"] = Award(all),
                ["historyInfo"] = historyInfo,
                ["currentInfo"] = currentInfo,
            };
        });
    }

    public Task<JsonNode> HistoryRecord(ActivityCall call) =>
        ctx.Store.ReadAsync<JsonNode>(s =>
        {
            var list = new JsonArray();
            foreach (var h in s.GetHistory(call.Player.Uid, HistoryLimit))
                list.Add(new JsonObject { ["changeTime"] = h.ChangeTime, ["progress"] = h.Progress, ["addType"] = h.AddType });
            return new JsonObject { ["historyRecord"] = list };
        });

    public Task<JsonNode> Store(ActivityCall call, string kind)
    {
        // Works on a copy, so the call's own body keeps its members. The uuid and appId are
        // dropped because the log row already names the player.
        var payload = call.Body.DeepClone().AsObject();
        payload.Remove("uuid");
        payload.Remove("appId");
        var text = payload.ToJsonString();
        // Counts characters of the re-serialized text, after the two members are gone, not the
        // bytes received.
        if (text.Length > 8192) throw new ActivityFieldException("body");
        var now = Now.ToUnixTimeSeconds();
        return ctx.Store.WriteAsync<JsonNode>(s =>
        {
            s.InsertLog(call.Player.Uid, kind, text, now);
            return new JsonObject();
        });
    }
}
