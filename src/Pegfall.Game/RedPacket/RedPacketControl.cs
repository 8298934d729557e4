using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Web;

namespace Pegfall.Game.RedPacket;

/// <summary>
/// The red packet for the whole run: takes in the activity login record, notices the red packet's day change,
/// loads the page record, asks the server for progress from keys and videos, keeps the key count, paces the key
/// gift and the video cooldown, sends the feature's statistics, and opens its panel and login bonus dialog.
/// Inert until the login record has arrived.
/// </summary>
public sealed partial class RedPacketControl : PacketMonoSingle<RedPacketControl>
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Seconds of the video button's cooldown.</summary>
    public const int AdCDTime = 30;

    /// <summary>Seconds between key gifts.</summary>
    public const int KeyCDTime = 30;

    /// <summary>The highest main progress: the bar never shows the bonus as reached.</summary>
    public const float MaxMainProgress = 99.99f;

    public const string LoginUrl = "NewLogin";
    public const string ConfigUrl = "PageInfo";
    public const string KeyUnlockUrl = "IncreaseProgress";
    public const string HistoryRecordUrl = "HistoryRecord";
    public const string LogUrl = "EventRecord";

    public const string KeyCountKey = "RedPacketKeyCont";
    public const string LoginProgressKey = "CurDayloginProress";
    public const string TodayProgressKey = "TodayProress";
    public const string IsNewDayKey = "CurDayIsSign";
    public const string KeyGiftGuideKey = "ShowKeyGiftDialogGuide";

    /// <summary>Engine-prefs key of the red packet day's stamp.</summary>
    public const string PacketRecordTimeKey = "PacketRecordTime";

    public const string NoWinToast = "Don't win，Good luck next time";
    public const string NotConnectedToast = "Failed to connect to the server, please log in again.";

    private static readonly PerRun<RunValues> Run = new();

    private int _adCD;
    private float _mainProress;
    private Tween? _adCdTween;

    /// <summary>Seconds left of the video button's cooldown; every assignment calls <see cref="AdCdEvent"/>.</summary>
    public int AdCD
    {
        get => _adCD;
        set
        {
            _adCD = value;
            AdCdEvent?.Invoke(value);
        }
    }

    /// <summary>Cooldown display of the open panel.</summary>
    public Action<int>? AdCdEvent { get; set; }

    /// <summary>Key count display of the open panel.</summary>
    public Action<int>? KeyChagneEvent { get; set; }

    /// <summary>
    /// Main progress in percent: 100 or more is kept as <see cref="MaxMainProgress"/>, less than 0 (or not a
    /// number) as 0; every assignment then calls <see cref="MainProgressEvent"/> with the kept value.
    /// </summary>
    public float MainProress
    {
        get => _mainProress;
        set
        {
            _mainProress = ClampProgress(value);
            MainProgressEvent?.Invoke(_mainProress);
        }
    }

    /// <summary>Progress display of the open panel.</summary>
    public Action<float>? MainProgressEvent { get; set; }

    /// <summary>The activity login record.</summary>
    public HtmlLoginData? htmlLoginData { get; set; }

    /// <summary>The server's switch of the feature.</summary>
    public static bool _isShowRedPacket
    {
        get => Run.Value.IsShowRedPacket;
        set => Run.Value.IsShowRedPacket = value;
    }

    /// <summary>Seconds between board interstitials.</summary>
    public static int ballIntervalTime
    {
        get => Run.Value.BallIntervalTime;
        set => Run.Value.BallIntervalTime = value;
    }

    /// <summary>Seconds between drop-reward interstitials.</summary>
    public static int keyIntervalTime
    {
        get => Run.Value.KeyIntervalTime;
        set => Run.Value.KeyIntervalTime = value;
    }

    /// <summary>Gate of the key gift.</summary>
    public static bool IsShowKey
    {
        get => Run.Value.IsShowKey;
        set => Run.Value.IsShowKey = value;
    }

    /// <summary>True once the activity login record has been taken in.</summary>
    public static bool isLoginServer
    {
        get => Run.Value.IsLoginServer;
        set => Run.Value.IsLoginServer = value;
    }

    /// <summary>Chance of a key gift, in tenths.</summary>
    public static int KeyRate
    {
        get => Run.Value.KeyRate;
        set => Run.Value.KeyRate = value;
    }

    /// <summary>The red packet page record; none until "PageInfo" is answered.</summary>
    public static PacketConfigInfo? packetConfig
    {
        get => Run.Value.PacketConfig;
        set => Run.Value.PacketConfig = value;
    }

    /// <summary>The feature shows for paid installs while the server's switch is on.</summary>
    public static bool IsShowRedPacket => GF.AD != null && !GF.AD.IsOrganic && _isShowRedPacket;

    /// <summary>Keys the player holds (a new player holds 1). Setting keeps 0 for a negative value, reports the count and tells the display.</summary>
    public int KeyCount
    {
        get => GF.Setting.GetInt(KeyCountKey, 1);
        set
        {
            var count = Math.Max(0, value);
            GF.Setting.SetInt(KeyCountKey, count);
            // Keys are earned: a crash must not take them back.
            GF.Setting.Save();
            LogEvent(LogEventName_Vemm.KeysAmount, count.ToString(Invariant));
            KeyChagneEvent?.Invoke(count);
        }
    }

    /// <summary>Today's login bonus in percent.</summary>
    public static float loginProress
    {
        get => GF.Setting.GetFloat(LoginProgressKey, 0f);
        set => GF.Setting.SetFloat(LoginProgressKey, value);
    }

    /// <summary>Progress in percent gained today from keys and videos.</summary>
    public float TodayProress
    {
        get => GF.Setting.GetFloat(TodayProgressKey, 0f);
        set => GF.Setting.SetFloat(TodayProgressKey, value);
    }

    /// <summary>True from a red packet day change until the login bonus dialog has been shown.</summary>
    public static bool IsNewDay
    {
        get => GF.Setting.GetBool(IsNewDayKey, false);
        set => GF.Setting.SetBool(IsNewDayKey, value);
    }

    /// <summary>Takes in the login record, or logs in first when there is none.</summary>
    public void Init(HtmlLoginData? data)
    {
        if (data != null) GetLoginData(data);
        else Login();
    }

    private void Login()
    {
        RequestServerData(LoginUrl, null, answer =>
        {
            if (ActivityRequest.IsRefusal(answer))
            {
                Log.Warning("The activity server refused the red packet login: {0}", answer?.ToJsonString());
                return;
            }
            var data = ActivityRequest.ReadRecord<HtmlLoginData>(answer, LoginUrl);
            if (data != null) GetLoginData(data);
        }, true);
    }

    /// <summary>Takes in the login record: key chance, main progress, the red packet's day change, then the page record.</summary>
    public void GetLoginData(HtmlLoginData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        isLoginServer = true;
        htmlLoginData = data;
        if (data.keyProbability >= 1) KeyRate = data.keyProbability;
        MainProress = data.unlockProgress;

        var serverNow = HtmlRequest.ParseTime(data.serverTime, "serverTime");
        var stamp = data.serverTime;
        if (serverNow == DateTime.MinValue)
        {
            // Without a server time the device's clock has to do.
            serverNow = GF.Runtime.Clock.Now;
            stamp = HtmlRequest.FormatTime(serverNow);
        }

        var prefs = GF.Prefs;
        if (string.IsNullOrEmpty(prefs.GetString(PacketRecordTimeKey)))
        {
            IsNewDay = true;
            prefs.SetString(PacketRecordTimeKey, stamp);
            loginProress = data.progress;
            TodayProress = 0f;
        }
        var recorded = HtmlRequest.ParseTime(prefs.GetString(PacketRecordTimeKey), PacketRecordTimeKey);
        if (!HtmlRequest.IsSameDay(recorded, serverNow))
        {
            IsNewDay = true;
            // The stamp is compared with the server's date, so it is the server's time that is kept: a local
            // stamp ahead of the server (an eastern time zone) would hide the server's next day.
            prefs.SetString(PacketRecordTimeKey, stamp);
            loginProress = data.progress;
            LogEvent(LogEventName_Vemm.LastProress, MainProress.ToString(Invariant));
            TodayProress = 0f;
        }
        prefs.Save();
        GF.Setting.Save();

        isLoginServer = true;
        RequestServerData(ConfigUrl, null, answer =>
        {
            if (ActivityRequest.IsRefusal(answer))
            {
                Log.Warning("The activity server refused the red packet page: {0}", answer?.ToJsonString());
                return;
            }
            var config = ActivityRequest.ReadRecord<PacketConfigInfo>(answer, ConfigUrl);
            if (config != null) packetConfig = config;
        }, true);
    }

    /// <summary>Counts a rewarded video's progress once the feature is logged in (the ad service calls it when a video starts).</summary>
    public void AdIncreaseProgress()
    {
        if (isLoginServer) AddProress("2", null, false);
    }

    /// <summary>
    /// Asks the server for progress: <paramref name="type"/> "1" spends a key, "2" counts a video. When answered,
    /// <paramref name="winAction"/> gets the progress gained and the main progress. The key is taken only then.
    /// </summary>
    public void AddProress(string type, Action<float, float>? winAction, bool isShowLoading)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (isShowLoading) GF.BuiltinView.ShowLoading(false);
        var body = NewBody();
        body["addType"] = type;
        RequestServerData(KeyUnlockUrl, body, answer => OnProgressAnswer(type, answer, winAction), true);
    }

    private void OnProgressAnswer(string type, JsonNode? answer, Action<float, float>? winAction)
    {
        GF.BuiltinView.HideLoading();
        var obj = answer as JsonObject;
        if (obj != null && obj.TryGetPropertyValue("unlockProgress", out var unlock) && TryNumber(unlock, out var main))
            MainProress = main;
        if (obj == null || !obj.TryGetPropertyValue("progress", out var progressNode) || !TryNumber(progressNode, out var gained))
            return;
        if (gained > 0)
        {
            var today = TodayProress + gained;
            TodayProress = today;
            LogEvent(LogEventName_Vemm.TodayProress, today.ToString(Invariant));
        }
        else
        {
            GF.AD.ShowToast(NoWinToast);
        }
        if (type == "1")
        {
            KeyCount--;
            LogEvent(LogEventName_Vemm.Amount_UseKeysTask, "");
        }
        if (type == "2") LogEvent(LogEventName_Vemm.Amount_VideoTask, "");
        winAction?.Invoke(gained, MainProress);
    }

    /// <summary>
    /// Whether a key gift goes with this moment: the first one always, later ones with a chance of
    /// <see cref="KeyRate"/> in ten, and none within <see cref="KeyCDTime"/> seconds of the last. Calls
    /// <paramref name="winEvent"/> and returns true when one is granted.
    /// </summary>
    public bool ShowKeyGiftDialog(Action? winEvent)
    {
        if (!isLoginServer || !IsShowKey) return false;
        if (GF.Setting.GetBool(KeyGiftGuideKey, true))
        {
            GF.Setting.SetBool(KeyGiftGuideKey, false);
            IsShowKey = false;
        }
        else
        {
            var r = GF.Runtime.Random.Range(1, 11);
            if (r > KeyRate) return false;
            IsShowKey = false;
        }
        GF.Runtime.Tweens.DelayedCall(KeyCDTime, () => IsShowKey = true);
        winEvent?.Invoke();
        return true;
    }

    /// <summary>Starts the video button's cooldown: <see cref="AdCD"/> runs down from <see cref="AdCDTime"/> to 0, whether or not the panel is open.</summary>
    public void StartAdCD()
    {
        // A second start replaces the running countdown instead of racing it.
        _adCdTween?.Kill();
        AdCD = AdCDTime;
        _adCdTween = GF.Runtime.Tweens.To(() => AdCD, v => AdCD = v, 0, AdCDTime).SetEase(Ease.Linear);
    }

    /// <summary>Opens the login bonus dialog once per red packet day, when there is a bonus.</summary>
    public void IsShowLoginPanel()
    {
        if (!isLoginServer || !IsNewDay || loginProress <= 0f) return;
        IsNewDay = false;
        GF.UI.ShowUIForm(UIViews.PacketLoginDialog);
    }

    /// <summary>Today's award as text once the page record is in; else empty.</summary>
    public string GetCurrentValue()
    {
        var config = packetConfig;
        return isLoginServer && config != null ? config.currentCount.ToString(Invariant) : "";
    }

    /// <summary>Opens the panel, or tells the player the server cannot be reached.</summary>
    public void ShowRedPacketPanel()
    {
        if (!isLoginServer)
        {
            GF.AD.ShowToast(NotConnectedToast);
            return;
        }
        GF.UI.ShowUIForm(UIViews.RedPacketPanel);
        LogEvent(LogEventName_Vemm.Click_RedPacketBtn, "");
    }

    /// <summary>Opens the panel for a paid install.</summary>
    public void ShowGuidePanle()
    {
        if (!GF.AD.IsOrganic) GF.UI.ShowUIForm(UIViews.RedPacketPanel);
    }

    /// <summary>The open panel's three displays (null clears them).</summary>
    public void RegisterRefreshEvent(Action<int>? adAction, Action<int>? keyAction, Action<float>? progressAction)
    {
        AdCdEvent = adAction;
        KeyChagneEvent = keyAction;
        MainProgressEvent = progressAction;
    }

    /// <summary>Sends one statistics event, without waiting for an answer.</summary>
    public void LogEvent(LogEventName_Vemm name, string? value)
    {
        var body = NewBody();
        body["eventName"] = name.ToString();
        body["eventInfo"] = value ?? "";
        RequestServerData(LogUrl, body, null, false);
    }

    /// <summary>A double pulse of <paramref name="target"/>'s scale to <paramref name="size"/> and back (0.6 s), then <paramref name="winAction"/>.</summary>
    public static void DoScale(Node target, float size, Action? winAction)
    {
        ArgumentNullException.ThrowIfNull(target);
        GF.Runtime.Tweens.Sequence()
            .Append(target.DoScale(size, 0.15f))
            .Append(target.DoScale(1f, 0.15f))
            .SetLoops(2, LoopType.Yoyo)
            .SetTarget(target)
            .OnComplete(() => winAction?.Invoke());
    }

    /// <inheritdoc cref="HtmlRequest.CommonOpenDiaLog"/>
    public static void CommonOpenDiaLog(Node target, Action? FinishAction, float time) =>
        HtmlRequest.CommonOpenDiaLog(target, FinishAction, time);

    internal static float ClampProgress(float value)
    {
        if (float.IsNaN(value) || value < 0f) return 0f;
        return value >= 100f ? MaxMainProgress : value;
    }

    private static bool TryNumber(JsonNode? node, out float value) =>
        float.TryParse(ActivityRequest.Text(node), NumberStyles.Float, Invariant, out value) && float.IsFinite(value);

    private sealed class RunValues
    {
        public bool IsShowRedPacket { get; set; }
        public int BallIntervalTime { get; set; } = 10;
        public int KeyIntervalTime { get; set; } = 10;
        public bool IsShowKey { get; set; } = true;
        public bool IsLoginServer { get; set; }
        public int KeyRate { get; set; }
        public PacketConfigInfo? PacketConfig { get; set; }
    }
}
