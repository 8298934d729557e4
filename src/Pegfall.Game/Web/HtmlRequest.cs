using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Web;

/// <summary>
/// The activity server's client for the whole run: the login record (which also starts the red packet), the
/// request envelope for the native panels and the web pages, the check-in day count and the wheel draws that
/// videos earn, the pacing of the board's interstitials, and the openers of the activity panels.
/// </summary>
public sealed partial class HtmlRequest : HrmlMonoSingle<HtmlRequest>
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>How the day stamps are written in the prefs.</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    public const string RecordTimeKey = "HtmlRecordTime";
    public const string CurDayFirstKey = "CurDayFirst";
    public const string CurDayIsSignKey = "CurDayIsSign";
    public const string WheleShowCountKey = "WheleShowCount";
    public const string WhereGetInitValueKey = "whereGetInitValue";
    public const string PrizesGuideKey = "IsShowPrizesGuideAAA";

    /// <summary>"CurDayFirst" once today's automatic opening of the check-in panel is used.</summary>
    public const int DayFirstUsed = 100;

    /// <summary>Local pages of the web activity and the prize page.</summary>
    public const string DebrisPath = "debris/index.html";
    public const string PrizesPath = "prizes/index.html";

    /// <summary>Seconds after which the loading view of <see cref="ShowOutTimeLoading"/> closes itself.</summary>
    public const float OutTimeLoadingSeconds = 15f;

    /// <summary>Videos per wheel draw until the login record says otherwise.</summary>
    public const int DefaultPlayAdCount = 3;

    public const string LoginUrl = "NewLogin";
    public const string ReceiveRewardsUrl = "ReceiveRewards";
    public const string RecordInfoUrl = "RecordInfo";

    private static readonly PerRun<RunValues> Run = new();

    private Tween? _loadingTimer;

    /// <summary>Length of the check-in cycle in days.</summary>
    public int MaxDay { get; set; } = 7;

    /// <summary>Prefs key of the day index of the cycle.</summary>
    public string DayKey { get; set; } = "HtmlSignDayKey";

    /// <summary>The last activity login answer; none until it arrives.</summary>
    public HtmlLoginData? loginData { get; set; }

    /// <summary>Rewarded videos still to watch before the next wheel draw is granted.</summary>
    public int RecordPlayAdCount { get; set; } = DefaultPlayAdCount;

    /// <summary>Called after every change of the wheel-draw count (the wheel panel's display).</summary>
    public Action? PlayAdChangeEvent { get; set; }

    /// <summary>The stored day start, read at login.</summary>
    public DateTime RecordTime { get; set; } = DateTime.MinValue;

    /// <summary>Gate of the board's interstitials.</summary>
    public bool isShowInterAd { get; set; } = true;

    /// <summary>Gate of the drop-reward interstitial.</summary>
    public bool isShowDebrisInterAd { get; set; } = true;

    /// <summary>Set when the prizes-guide record has been sent; the activity page reads and clears it.</summary>
    public static bool IsFirstGuide
    {
        get => Run.Value.IsFirstGuide;
        set => Run.Value.IsFirstGuide = value;
    }

    /// <summary>The activity server's base URL (test or production by the build's server selection); ends with "/".</summary>
    public static string UrlRoot => BuildSettings.Current.ActivityServerAddress;

    private static EnginePrefs Prefs => GF.Prefs;

    private static DateTime Now => GF.Runtime.Clock.Now;

    /// <summary>Day index in the check-in cycle; 1 is the first day.</summary>
    public int CurDayIndex
    {
        get => Prefs.GetInt(DayKey, 0);
        set => Prefs.SetInt(DayKey, value);
    }

    /// <summary>1 while today's automatic opening of the check-in panel is still due, <see cref="DayFirstUsed"/> once used.</summary>
    public int CurDayFirst
    {
        get => Prefs.GetInt(CurDayFirstKey, 1);
        set => Prefs.SetInt(CurDayFirstKey, value);
    }

    /// <summary>True while today's check-in is still open (the board's red dot).</summary>
    public static bool IsSign
    {
        get => Prefs.GetInt(CurDayIsSignKey, 1) == 1;
        set
        {
            Prefs.SetInt(CurDayIsSignKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>Lucky wheel draws left.</summary>
    public static int WheleShowCount
    {
        get => Prefs.GetInt(WheleShowCountKey, 3);
        set
        {
            Prefs.SetInt(WheleShowCountKey, value);
            Prefs.Save();
        }
    }

    /// <summary>
    /// Counts the check-in day and logs in to the activity server. Returns at once: the day count is done, the
    /// login goes on in the background, repeated until answered. <paramref name="onLoggedIn"/> (optional) runs once
    /// the login record has been taken in and the red packet started; it is not called when the server refuses.
    /// </summary>
    public void InitHtml(Action? onLoggedIn = null)
    {
        var now = Now;
        if (string.IsNullOrEmpty(Prefs.GetString(RecordTimeKey)))
        {
            CurDayIndex = 1;
            Prefs.SetInt(CurDayIsSignKey, 1);
            Prefs.SetString(RecordTimeKey, FormatTime(now));
        }
        RecordTime = ParseTime(Prefs.GetString(RecordTimeKey), RecordTimeKey);
        Log.Info("--RecordTime:" + FormatTime(RecordTime));
        if (!IsSameDay(RecordTime, now))
        {
            var index = CurDayIndex + 1;
            CurDayIndex = index;
            // Past the cycle the stamp stays put, so every later start counts as a new day.
            if (index <= MaxDay)
            {
                CurDayFirst = 1;
                Prefs.SetString(RecordTimeKey, FormatTime(now));
                Prefs.SetInt(CurDayIsSignKey, 1);
            }
        }
        Prefs.Save();
        GetConfig(onLoggedIn);
    }

    /// <summary>Sends "NewLogin" and takes in its answer.</summary>
    public void GetConfig(Action? onLoggedIn = null)
    {
        RequestServerData(LoginUrl, GetJsonData(), text => OnLoginAnswer(text, onLoggedIn), true);
    }

    private void OnLoginAnswer(string text, Action? onLoggedIn)
    {
        if (!ActivityRequest.TryParse(text, LoginUrl, out var answer)) return;
        if (ActivityRequest.IsRefusal(answer))
        {
            // Zeros read from a refusal would spend the once-only initial wheel draws.
            Log.Warning("The activity server refused the login: {0}", text);
            return;
        }
        var data = ActivityRequest.ReadRecord<HtmlLoginData>(answer, LoginUrl);
        if (data == null) return;
        loginData = data;
        RecordPlayAdCount = data.playbackTimes;
        Log.Info("----------:" + text);
        if (Prefs.GetInt(WhereGetInitValueKey, 1) == 1)
        {
            Prefs.SetInt(WhereGetInitValueKey, 0);
            WheleShowCount = data.initialValue;
        }
        RedPacketControl._isShowRedPacket = data.moKaTeSwitch;
        if (data.ballIntervalTime != 0) RedPacketControl.ballIntervalTime = data.ballIntervalTime;
        if (data.debrisIntervalTime != 0) RedPacketControl.keyIntervalTime = data.debrisIntervalTime;
        RedPacketControl.Instance.Init(data);
        onLoggedIn?.Invoke();
    }

    /// <summary>
    /// 1 on the first day of the cycle; 2 once per counted day on days 2 to <see cref="MaxDay"/> (the board opens
    /// the check-in panel then); 3 otherwise.
    /// </summary>
    public int IsFirstLogin()
    {
        var day = CurDayIndex;
        if (day == 1) return 1;
        if (day >= 2 && day <= MaxDay && CurDayFirst == 1)
        {
            CurDayFirst = DayFirstUsed;
            Prefs.Save();
            return 2;
        }
        return 3;
    }

    /// <summary>Called by the ad service each time a rewarded video starts: every <c>playbackTimes</c>-th grants a wheel draw.</summary>
    public void RecordWhereCount()
    {
        RecordPlayAdCount--;
        if (RecordPlayAdCount > 0) return;
        // Before the first login answer the counter reloads with its starting value; the answer resets it anyway.
        RecordPlayAdCount = loginData?.playbackTimes ?? DefaultPlayAdCount;
        WheleShowCount++;
        PlayAdChangeEvent?.Invoke();
    }

    /// <summary>Spends one wheel draw, never below 0.</summary>
    public void MinusPlayWhereCount()
    {
        WheleShowCount = Math.Max(0, WheleShowCount - 1);
        PlayAdChangeEvent?.Invoke();
    }

    /// <summary>True until the prizes guide has been shown.</summary>
    public bool IsShowPrizesGuide() => Prefs.GetInt(PrizesGuideKey, 1) == 1;

    /// <summary>Sends the prizes-guide record; when answered marks the guide shown and calls <paramref name="endAction"/>.</summary>
    public void ShowPrizesGuide(Action? endAction) => SubmitFirstShowRecord(endAction);

    private void SubmitFirstShowRecord(Action? endAction)
    {
        RequestServerData(ReceiveRewardsUrl, GetJsonData(), _ =>
        {
            IsFirstGuide = true;
            Prefs.SetInt(PrizesGuideKey, 100);
            Prefs.Save();
            endAction?.Invoke();
        }, false);
    }

    /// <summary>Sends "RecordInfo" with <c>recordType</c> = <paramref name="type"/> and hands the answer text on.</summary>
    public void GetRecordInfo(string type, Action<string>? subAction)
    {
        var body = GetJsonData();
        body["recordType"] = type;
        RequestServerData(RecordInfoUrl, body, subAction, true);
    }

    public static void ShowSignPanel() => GF.UI.ShowUIForm(UIViews.HtmlSignPanel);

    public static void ShowWherePanel() => GF.UI.ShowUIForm(UIViews.HtmlWherePanel);

    public static void ShowRedeemPanel() => GF.UI.ShowUIForm(UIViews.HtmlRedeemPanel);

    public static void ShowRulesPanel() => GF.UI.ShowUIForm(UIViews.HtmlRulesPanel);

    /// <summary>Shows the loading view, blocking touches, and closes it after <see cref="OutTimeLoadingSeconds"/>.</summary>
    public void ShowOutTimeLoading()
    {
        GF.BuiltinView.ShowLoading(false);
        // One pending close: an earlier call's timer must not cut this wait short.
        _loadingTimer?.Kill();
        _loadingTimer = GF.Runtime.Tweens.DelayedCall(OutTimeLoadingSeconds, CloseLoading, realtime: true);
    }

    public void CloseLoading()
    {
        _loadingTimer?.Kill();
        _loadingTimer = null;
        GF.BuiltinView.HideLoading();
    }

    /// <summary>
    /// Shows <paramref name="target"/> and grows it from nothing to its scale over <paramref name="time"/> seconds
    /// (out-back), then calls <paramref name="FinishAction"/>.
    /// </summary>
    public static void CommonOpenDiaLog(Node target, Action? FinishAction, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        var id = OpenTweenIds.GetValue(target, static _ => new object());
        // An opening still running is finished first, so its half-grown scale is not taken as the resting one.
        GF.Runtime.Tweens.Kill(id, complete: true);
        var scale = target.LocalScale;
        target.Active = true;
        target.LocalScale = Vector2.Zero;
        target.DoScale(scale, time).SetEase(Ease.OutBack).SetId(id).OnComplete(() => FinishAction?.Invoke());
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Node, object> OpenTweenIds = new();

    internal static string FormatTime(DateTime time) => time.ToString(TimeFormat, Invariant);

    /// <summary>A stored or received date-time; an unreadable one counts as long past (with a warning).</summary>
    internal static DateTime ParseTime(string? text, string what)
    {
        if (DateTime.TryParse(text, Invariant, DateTimeStyles.None, out var time)) return time;
        Log.Warning("Unreadable date-time in {0}: '{1}'", what, text);
        return DateTime.MinValue;
    }

    /// <summary>The stamp is still today unless the date has moved on in year or in day of the year.</summary>
    internal static bool IsSameDay(DateTime stamp, DateTime now) => stamp.Year >= now.Year && stamp.DayOfYear >= now.DayOfYear;

    private sealed class RunValues
    {
        public bool IsFirstGuide { get; set; }
    }
}
