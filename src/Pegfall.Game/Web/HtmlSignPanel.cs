using System.Globalization;
using System.Text.Json;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Web;

/// <summary>
/// The daily check-in: seven day cells from the activity server, today's claim, the puzzle-piece bar, and the
/// hand-over to the lucky wheel the first time (after the first claim or at the first closing).
/// </summary>
public sealed class HtmlSignPanel : UIFormBase
{
    public const string SignInInfoUrl = "SignInInfo";
    public const string SignInUrl = "SignIn";

    /// <summary>Prefs key: 1 until the panel has handed the player on to the wheel once, then 100.</summary>
    public const string ShowSignBtnKey = "isShowSingBtn";

    public const int HandedOver = 100;

    /// <summary>Seconds from a successful first claim to the wheel.</summary>
    public const float GoToWhereDelay = 1f;

    public const int CellCount = 7;

    public const string DayFormat = "DAY {0}";
    public const string CountFormat = "X {0}";

    public const string CloseTag = "CLOSE";
    public const string SignTag = "SIGN";
    public const string RedeemTag = "REDEEM";
    public const string PrizeTag = "PRIZE";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The day cells in day order; each has "Day", "Count", "CurBg" and "Mask".</summary>
    internal Node[] dayObjs = [];

    internal Image Slider = null!;
    internal Label SliderValue = null!;
    internal Button signBtn = null!;

    /// <summary>Turns while the days are on their way.</summary>
    internal Node? loadingIcon;

    public List<SignWhere>? DailyInfo { get; private set; }

    /// <summary>Index of today in <see cref="DailyInfo"/>; −1 until known.</summary>
    public int CurDay { get; private set; } = -1;

    public SignWhere? curAward { get; private set; }

    public bool isRuing { get; private set; }

    /// <summary>This opening's days have arrived and are drawn.</summary>
    public bool IsLoaded { get; private set; }

    // Bumped at every opening: an answer meant for an earlier opening of this reused form is dropped.
    private int _opening;

    // A first claim's hand-over to the wheel that has not happened yet.
    private bool _handOverPending;

    public static int isShowSingBtn
    {
        get => GF.Prefs.GetInt(ShowSignBtnKey, 1);
        set
        {
            GF.Prefs.SetInt(ShowSignBtnKey, value);
            GF.Prefs.Save();
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var opening = ++_opening;
        isRuing = false;
        IsLoaded = false;
        _handOverPending = false;
        signBtn.Interactable = false;
        if (loadingIcon != null) loadingIcon.Active = DailyInfo == null;
        UpdateSlider();
        HtmlRequest.Instance.ShowOutTimeLoading();
        HtmlRequest.Instance.RequestServerData(SignInInfoUrl, HtmlRequest.GetJsonData(), text =>
        {
            if (opening != _opening || !Available) return;
            HtmlRequest.Instance.CloseLoading();
            var answer = ActivityPanels.ReadObject(text, SignInInfoUrl);
            if (answer?["signInInfo"] is not { } list)
            {
                Log.Error("NO  signInInfo");
                return;
            }
            List<SignWhere>? days;
            try
            {
                days = list.Deserialize<List<SignWhere>>(ActivityRequest.RecordJson);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Log.Warning("Activity answer to {0} does not fit the day list: {1}", SignInInfoUrl, e.Message);
                return;
            }
            DailyInfo = days;
            CurDay = ActivityPanels.ReadInt(answer["day"]) ?? -1;
            IsLoaded = true;
            ShowSign();
        }, true);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        _opening++;
        if (isRuing) HtmlRequest.Instance.CloseLoading();
        isRuing = false;
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case CloseTag:
                CloseSignPanel();
                break;
            case SignTag:
                ShowSignVideo();
                break;
            case RedeemTag:
                ShowRedeemPanel();
                break;
            case PrizeTag:
                RedeemEvent();
                break;
        }
    }

    /// <summary>Draws the cells from <see cref="DailyInfo"/> and <see cref="CurDay"/>.</summary>
    public void ShowSign()
    {
        if (DailyInfo == null) Log.Error("DailyInfo 空");
        if (CurDay < 0) Log.Error("CurDay < 0");
        if (loadingIcon != null) loadingIcon.Active = false;
        UpdateSlider();
        var days = DailyInfo ?? [];
        if (CurDay >= days.Count)
        {
            // The cycle is over: only the first cell is drawn, as claimed.
            signBtn.Node.Active = false;
            curAward = null;
            for (var i = 0; i < dayObjs.Length; i++) dayObjs[i].Active = i == 0 && days.Count > 0;
            if (days.Count > 0)
            {
                DrawCell(dayObjs[0], days[0]);
                SetState(dayObjs[0], curBg: true, mask: true);
            }
            return;
        }
        signBtn.Node.Active = true;
        curAward = CurDay >= 0 ? days[CurDay] : null;
        signBtn.Interactable = curAward?.status == 1;
        for (var i = 0; i < dayObjs.Length; i++)
        {
            // A list shorter than the seven cells leaves the rest hidden.
            dayObjs[i].Active = i < days.Count;
            if (i >= days.Count) continue;
            DrawCell(dayObjs[i], days[i]);
            SetState(dayObjs[i], curBg: days[i].status is 1 or 2, mask: days[i].status == 2);
        }
    }

    /// <summary>The claim button: claims today's reward once through the activity server. No video is shown.</summary>
    public void ShowSignVideo()
    {
        signBtn.Interactable = false;
        if (DailyInfo is not { Count: > 0 } || isRuing) return;
        if (!ActivityPanels.EnsureLoggedIn())
        {
            // Nothing was sent: the claim stays open for the next press.
            signBtn.Interactable = curAward?.status == 1;
            return;
        }
        isRuing = true;
        var opening = _opening;
        HtmlRequest.Instance.ShowOutTimeLoading();
        HtmlRequest.Instance.RequestServerData(SignInUrl, HtmlRequest.GetJsonData(), text =>
        {
            if (opening != _opening || !Available) return;
            isRuing = false;
            HtmlRequest.Instance.CloseLoading();
            var answer = ActivityPanels.ReadObject(text, SignInUrl);
            if (ActivityPanels.ReadFloat(answer?["itemNum"]) is not { } pieces) return;
            if (ActivityPanels.LoginData is { } login) login.itemNum = pieces;
            UpdateSlider();
            signBtn.Interactable = false;
            if (CurDay >= 0 && CurDay < dayObjs.Length) SetState(dayObjs[CurDay], curBg: true, mask: true);
            if (curAward != null) curAward.status = 2;
            HtmlRequest.IsSign = false;
            if (isShowSingBtn == 1)
            {
                isShowSingBtn = HandedOver;
                _handOverPending = true;
                GF.Runtime.Tweens.DelayedCall(GoToWhereDelay, GoToWhere).SetTarget(SerialId);
            }
        }, true);
    }

    /// <summary>Closes the panel; the first closing (or one while a hand-over is due) leads on to the wheel.</summary>
    public void CloseSignPanel()
    {
        var toWheel = isShowSingBtn == 1 || _handOverPending;
        if (isShowSingBtn == 1) isShowSingBtn = HandedOver;
        _handOverPending = false;
        if (toWheel) HtmlRequest.ShowWherePanel();
        GF.UI.HideUIForm(this);
    }

    private void GoToWhere()
    {
        if (!_handOverPending || !Available) return;
        _handOverPending = false;
        HtmlRequest.ShowWherePanel();
        GF.UI.HideUIForm(this);
    }

    public void ShowRedeemPanel() => HtmlRequest.ShowRedeemPanel();

    public void RedeemEvent() => ActivityPanels.RedeemEvent();

    public void UpdateSlider() => ActivityPanels.UpdateSlider(Slider, SliderValue);

    private static void DrawCell(Node cell, SignWhere day)
    {
        if (cell.FindChild("Day")?.GetComponent<Label>() is { } dayText)
            dayText.Text = string.Format(Invariant, GF.Localization.GetLocalString(DayFormat), day.id);
        if (cell.FindChild("Count")?.GetComponent<Label>() is { } countText)
            countText.Text = string.Format(Invariant, CountFormat, day.rewardNum.ToString(Invariant));
    }

    private static void SetState(Node cell, bool curBg, bool mask)
    {
        if (cell.FindChild("CurBg") is { } bg) bg.Active = curBg;
        if (cell.FindChild("Mask") is { } m) m.Active = mask;
    }
}
