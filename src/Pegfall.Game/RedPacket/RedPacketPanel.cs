using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Web;

namespace Pegfall.Game.RedPacket;

/// <summary>
/// The red packet: progress toward the cash bonus, today's, yesterday's and all days' awards, keys and the login
/// bonus; a key or a video buys more progress. Two tabs of text lines and a history window of every step.
/// Opening it shows the day's login bonus dialog when that is due.
/// </summary>
public sealed class RedPacketPanel : UIFormBase
{
    /// <summary>Passed to a display instead of a value: read the controller's current one.</summary>
    public const float ReadCurrent = 6666f;

    public const string GetPacketName = "GetPacket";
    public const string HistoryTag = "History";
    public const string CloseHistoryTag = "CloseHistory";
    public const string TodayTabTag = "TodayTab";
    public const string HistoryTabTag = "HistoryTab";

    public const string LoginProgressFormat = "get:{0}%";
    public const string KeyCountFormat = "lock opener:{0}";
    public const string ProgressFormat = "{0}%";
    public const string AdCdFormat = "Cooling time:{0}s";
    public const string ShortToast = "You're still {0}% short of getting the bonus";
    public const string NoKeysToast = "Go and get more keys!";
    public const string NetworkToast = "Network error, please try again later";

    public const float HistoryTimeOutSeconds = 10f;
    public const float HistoryOpenSeconds = 0.3f;
    public const float BarSeconds = 0.5f;
    public const float ProgressPulse = 1.35f;
    public const float OutlineBlinkStep = 0.15f;

    /// <summary>More rows than this scroll.</summary>
    public const int VisibleHistoryRows = 8;

    public static readonly Color SelectedOutline = new(0.92f, 0.48f, 0.03f, 1f);
    public static readonly Color OtherOutline = new(0.11f, 0.35f, 0.2f, 1f);

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    internal readonly List<RecordItem> historyRecordObj = new();
    internal readonly List<RecordItem> todayInfoObjs = new();
    internal readonly List<RecordItem> historyInfoObjs = new();
    internal bool isShowTodayInfo;
    internal bool isShowHistoryInfo;
    internal bool isTimeOut;

    // A key is spent only once the server answers; until then a second tap would spend one the player may not hold.
    internal bool isRuing;

    internal float lastValue = float.NaN;

    internal Image proressOutline = null!;
    internal Button btn_UseKey = null!;
    internal TextGraphic text_KeyCount = null!;
    internal Button btn_ClickAd = null!;
    internal TextGraphic text_ClickAdCD = null!;
    internal TextGraphic text_loginProgress = null!;
    internal Button btn_GetPacket = null!;
    internal TextGraphic text_TodayAward = null!;
    internal TextGraphic text_YesterdayAward = null!;
    internal TextGraphic text_HistoryAward = null!;
    internal Image icon_MainProgress = null!;
    internal TextGraphic text_MainProgress = null!;
    internal Node obj_HistoryPanel = null!;
    internal Node obj_HistoryScale = null!;
    internal Node tran_HistoryContent = null!;
    internal Func<Node> obj_RecordItems = null!;
    internal ScrollView sll_HistoryScroll = null!;
    internal Image img_Today = null!;
    internal Image img_History = null!;

    /// <summary>[0] the selected tab's look, [1] the other tab's.</summary>
    internal TabLook[] btnSprite = Array.Empty<TabLook>();

    internal Node obj_TodayObj = null!;
    internal Node obj_HistoryObj = null!;
    internal Func<Node> obj_RecordString = null!;
    internal Node tran_TodayTran = null!;
    internal Node tran_HistoryTran = null!;

    /// <summary>Height of one history row and of one text line, design pixels.</summary>
    internal float historyRowHeight = 80f;
    internal float lineRowHeight = 50f;

    /// <summary>The first-use guide over the panel.</summary>
    internal PacketGuide guide = null!;

    private readonly object _blinkId = new();
    private readonly object _barId = new();
    private int _historyLoads;

    private static RedPacketControl Control => RedPacketControl.Instance;

    /// <summary>The panel's first-use guide.</summary>
    public PacketGuide Guide => guide;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        ShowTodayTab();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Control.RegisterRefreshEvent(RefreshAdCd, v => RefreshKeyUI(v), RefreshMainProgress);
        isRuing = false;
        UiInit();
        isTimeOut = false;
        Control.IsShowLoginPanel();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (RedPacketControl.HasInstance) Control.RegisterRefreshEvent(null, null, null);
        GF.Runtime.Tweens.Kill(_blinkId);
        GF.Runtime.Tweens.Kill(_barId);
        guide.Stop();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        guide.Tick();
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case GetPacketName:
                PacketBtnEvent(GetPacketName);
                break;
            case HistoryTag:
                ShowHistoryRecord();
                break;
            case CloseHistoryTag:
                CloseHistoryRecord();
                break;
            case TodayTabTag:
                ChnangeTodayAndHistoryEvent(true);
                break;
            case HistoryTabTag:
                ChnangeTodayAndHistoryEvent(false);
                break;
        }
    }

    /// <summary>Fills the panel from the controller and the page record.</summary>
    public void UiInit()
    {
        text_loginProgress.Text = string.Format(Invariant, GF.Localization.GetLocalString(LoginProgressFormat), RedPacketControl.loginProress);
        var config = RedPacketControl.packetConfig;
        text_TodayAward.Text = config == null ? "" : string.Format(Invariant, "{0}", config.currentCount);
        text_YesterdayAward.Text = config == null ? "" : string.Format(Invariant, "{0}", config.beforeCount);
        text_HistoryAward.Text = config == null ? "" : string.Format(Invariant, "{0}", config.historyCount);
        RefreshKeyUI(ReadCurrent);
        RefreshMainProgress(ReadCurrent);
        RefreshAdCd(Control.AdCD);
        // The open tab's lines follow the page record as it is now.
        if (isShowHistoryInfo) FillLines(historyInfoObjs, tran_HistoryTran, config?.historyInfo, "historyInfoObjs More");
        else FillLines(todayInfoObjs, tran_TodayTran, config?.currentInfo, "todayInfoObjs More");
        obj_HistoryPanel.Active = false;
    }

    /// <summary>Keys held; the key button works only with a key.</summary>
    public void RefreshKeyUI(float value)
    {
        var count = value == ReadCurrent ? Control.KeyCount : (int)value;
        text_KeyCount.Text = string.Format(Invariant, GF.Localization.GetLocalString(KeyCountFormat), count);
        btn_UseKey.Interactable = count > 0;
        isRuing = false;
    }

    /// <summary>The main progress bar: at once for the current value, animated (with a pulse when it changed) for a new one.</summary>
    public void RefreshMainProgress(float value)
    {
        var tweens = GF.Runtime.Tweens;
        if (value == ReadCurrent)
        {
            value = Control.MainProress;
            tweens.Kill(_barId);
            icon_MainProgress.FillAmount = value / 100f;
        }
        else
        {
            tweens.Kill(_barId);
            tweens.To(() => icon_MainProgress.FillAmount, f => icon_MainProgress.FillAmount = f, value / 100f, BarSeconds).SetId(_barId);
            if (value != lastValue) PlayProgressAnimation();
        }
        text_MainProgress.Text = string.Format(Invariant, ProgressFormat, value);
        lastValue = value;
    }

    /// <summary>The video button waits out its cooldown, showing the seconds left.</summary>
    public void RefreshAdCd(int value)
    {
        if (value <= 0)
        {
            btn_ClickAd.Interactable = true;
            text_ClickAdCD.Node.Active = false;
            return;
        }
        btn_ClickAd.Interactable = false;
        text_ClickAdCD.Node.Active = true;
        text_ClickAdCD.Text = string.Format(Invariant, GF.Localization.GetLocalString(AdCdFormat), value);
    }

    /// <summary>The key button: spends a key for progress.</summary>
    public void UnlockKeyProgress()
    {
        if (Control.KeyCount <= 0)
        {
            GF.AD.ShowToast(NoKeysToast);
            return;
        }
        if (isRuing) return;
        isRuing = true;
        Control.AddProress("1", (_, _) => isRuing = false, false);
    }

    /// <summary>The video button: a rewarded video, then the cooldown. Its progress is counted by the ad service.</summary>
    public void ClickAdEvent()
    {
        GF.AD.ShowVideoAd(LogEventName.NoRecord, () => RedPacketControl.Instance.StartAdCD());
        Control.LogEvent(LogEventName_Vemm.Click_RedPacketVideoBtn, "");
    }

    public void PacketBtnEvent(string name)
    {
        if (name == GetPacketName) GetRedPacketEvent();
    }

    /// <summary>The bonus button: how far the bonus still is.</summary>
    public void GetRedPacketEvent()
    {
        var rest = 100f - Control.MainProress;
        GF.AD.ShowToast(string.Format(Invariant, GF.Localization.GetLocalString(ShortToast), rest));
        Control.LogEvent(LogEventName_Vemm.Click_RedPacketBtn, "");
    }

    /// <summary>true shows the today tab, false the history tab.</summary>
    public void ChnangeTodayAndHistoryEvent(bool value)
    {
        if (value) ShowTodayTab();
        else ShowHistoryTab();
    }

    private void ShowTodayTab()
    {
        if (isShowTodayInfo) return;
        isShowTodayInfo = true;
        isShowHistoryInfo = false;
        SetTabs(img_Today, img_History);
        FillLines(todayInfoObjs, tran_TodayTran, RedPacketControl.packetConfig?.currentInfo, "todayInfoObjs More");
        obj_TodayObj.Active = true;
        obj_HistoryObj.Active = false;
    }

    private void ShowHistoryTab()
    {
        if (isShowHistoryInfo) return;
        isShowHistoryInfo = true;
        isShowTodayInfo = false;
        SetTabs(img_History, img_Today);
        FillLines(historyInfoObjs, tran_HistoryTran, RedPacketControl.packetConfig?.historyInfo, "historyInfoObjs More");
        obj_HistoryObj.Active = true;
        obj_TodayObj.Active = false;
    }

    private void SetTabs(Image selected, Image other)
    {
        btnSprite[0].Apply(selected);
        btnSprite[1].Apply(other);
        selected.OutlineColor = SelectedOutline;
        other.OutlineColor = OtherOutline;
    }

    private void FillLines(List<RecordItem> rows, Node parent, List<string>? lines, string moreError)
    {
        var count = lines?.Count ?? 0;
        FitContent(parent, count, lineRowHeight);
        for (var j = 0; j < count; j++)
        {
            if (rows.Count < j + 1) rows.Add(NewRow(obj_RecordString, parent));
            var row = rows[j];
            row.Node.Active = true;
            row.Node.LocalPosition = RowPosition(parent, j, lineRowHeight);
            row.OnStart(lines![j]);
        }
        for (var j = count; j < rows.Count; j++)
        {
            rows[j].Node.Active = false;
            Log.Error(moreError);
        }
    }

    /// <summary>Opens the history window and loads every progress step.</summary>
    public void ShowHistoryRecord()
    {
        if (RedPacketControl.packetConfig == null)
        {
            Log.Error("packetConfig Is Null!!!");
            return;
        }
        obj_HistoryPanel.Active = true;
        RedPacketControl.CommonOpenDiaLog(obj_HistoryScale, LoadHistory, HistoryOpenSeconds);
    }

    public void CloseHistoryRecord() => obj_HistoryPanel.Active = false;

    private void LoadHistory()
    {
        GF.BuiltinView.ShowLoading(false);
        isTimeOut = true;
        var load = ++_historyLoads;
        // Only the latest load's time-out may speak: an earlier one must not report a later request as late.
        GF.Runtime.Tweens.DelayedCall(HistoryTimeOutSeconds, () =>
        {
            if (load == _historyLoads) TimeOut();
        });
        Control.RequestServerData(RedPacketControl.HistoryRecordUrl, null, OnHistory, true);
    }

    /// <summary>The history request is late: the busy view goes and the player is told; a later answer still fills the window.</summary>
    public void TimeOut()
    {
        if (!isTimeOut) return;
        GF.BuiltinView.HideLoading();
        GF.AD.ShowToast(NetworkToast);
    }

    private void OnHistory(JsonNode? answer)
    {
        isTimeOut = false;
        GF.BuiltinView.HideLoading();
        if (answer is not JsonObject obj || !obj.TryGetPropertyValue("historyRecord", out var node) || node is not JsonArray) return;
        List<HistoryRecordInfo>? list;
        try
        {
            list = node.Deserialize<List<HistoryRecordInfo>>(ActivityRequest.RecordJson);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("History answer does not fit: {0}", e.Message);
            return;
        }
        if (list == null) return;
        FitContent(tran_HistoryContent, list.Count, historyRowHeight);
        for (var j = 0; j < list.Count; j++)
        {
            if (historyRecordObj.Count < j + 1) historyRecordObj.Add(NewRow(obj_RecordItems, tran_HistoryContent));
            var row = historyRecordObj[j];
            row.Node.Active = true;
            row.Node.LocalPosition = RowPosition(tran_HistoryContent, j, historyRowHeight);
            if (list[j] != null) row.OnStart(list[j]);
        }
        for (var j = list.Count; j < historyRecordObj.Count; j++)
        {
            historyRecordObj[j].Node.Active = false;
            Log.Error("historyRecordObj More");
        }
        sll_HistoryScroll.Vertical = historyRecordObj.Count > VisibleHistoryRows || list.Count > VisibleHistoryRows;
        sll_HistoryScroll.NormalizedPosition = sll_HistoryScroll.NormalizedPosition with { Y = 1f };
    }

    /// <summary>Returns the key button's object.</summary>
    public Node GetKeyBtn() => btn_UseKey.Node;

    private void PlayProgressAnimation()
    {
        RedPacketControl.DoScale(text_MainProgress.Node, ProgressPulse, null);
        var tweens = GF.Runtime.Tweens;
        tweens.Kill(_blinkId);
        var outline = proressOutline;
        var seq = tweens.Sequence().SetId(_blinkId);
        for (var i = 0; i < 4; i++)
        {
            var on = i % 2 == 0;
            seq.AppendCallback(() => outline.Node.Active = on);
            seq.AppendInterval(OutlineBlinkStep);
        }
        seq.AppendCallback(() => outline.Node.Active = false);
    }

    private static RecordItem NewRow(Func<Node> template, Node parent)
    {
        var node = template();
        parent.AddChild(node);
        return node.GetComponent<RecordItem>() ?? node.AddComponent(new RecordItem());
    }

    // Rows hang from the top of their parent, one under the other.
    private static System.Numerics.Vector2 RowPosition(Node parent, int index, float height) =>
        new(0f, parent.Size.Y / 2f - height / 2f - index * height);

    private static void FitContent(Node parent, int count, float height)
    {
        // Only a scroll view's content grows with its rows; a fixed list keeps its frame.
        if (parent.Parent?.GetComponent<ScrollView>() == null) return;
        var top = parent.LocalPosition.Y + parent.Size.Y / 2f;
        var size = parent.Size with { Y = Math.Max(parent.Parent.Size.Y, count * height) };
        parent.Size = size;
        parent.LocalPosition = parent.LocalPosition with { Y = top - size.Y / 2f };
    }
}

/// <summary>The look of a tab button, selected or not: its gradient and the colour of its label.</summary>
public readonly record struct TabLook(Color Top, Color Bottom, Color Text)
{
    public void Apply(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Color = Top;
        image.GradientBottom = Bottom;
        if (image.Node.GetComponentInChildren<TextGraphic>() is { } label) label.Color = Text;
    }
}
