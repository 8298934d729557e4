using System.Globalization;
using System.Text.Json;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Web;

/// <summary>
/// The lucky wheel: six segments from the activity server, one draw per spin (earned by videos in the game) plus a
/// video before each spin, the spin to the segment the server drew, and the prize paid: coins through the game
/// server, puzzle pieces through the activity server. The draw is spent when the award panel is closed.
/// </summary>
public sealed class HtmlWherePanel : UIFormBase
{
    public const string WheelTableUrl = "WheelTable";
    public const string WheelUrl = "wheel";
    public const string ReceiveRewardUrl = "ReceiveReward";

    public const int RewardPieces = 1;
    public const int RewardCoins = 2;

    public const float SegmentDegrees = 60f;
    public const float MinSpinSeconds = 1.5f;
    public const float MaxSpinSeconds = 2f;
    public const float AwardOpenSeconds = 0.3f;

    public const string CountFormat = "Remaining {0} times";
    public const string InfoFormat = "Watch {0} times of video advertisement in the game can get 1 lucky draw chance";
    public const string SegmentFormat = "X{0}";
    public const string AwardFormat = "+{0}";
    public const string ErrorToast = "Error,Please try again!";

    public const string CloseTag = "CLOSE";
    public const string SpinTag = "SPIN";
    public const string AwardCloseTag = "AWARD_OK";
    public const string CheckInTag = "CHECK_IN";
    public const string RulesTag = "RULES";
    public const string RedeemTag = "REDEEM";
    public const string PrizeTag = "PRIZE";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    internal Node[] whereItems = [];
    internal Node rotateTran = null!;
    internal Image Slider = null!;
    internal Label SliderValue = null!;
    internal Label countText = null!;
    internal Label infoText = null!;
    internal Node awardObj = null!;
    internal Node awardTran = null!;
    internal Node coinAward = null!;
    internal Node debrisAward = null!;
    internal TextGraphic awardText = null!;

    /// <summary>Turns while the wheel table is on its way.</summary>
    internal Node? loadingIcon;

    /// <summary>The rays behind the award, turning while the award panel is up.</summary>
    internal Node? awardRays;

    /// <summary>True once the wheel table has been received and drawn.</summary>
    public bool isInit { get; private set; }

    public List<WhereInfo> whereInfos { get; private set; } = new();

    /// <summary>What closing the award panel does; none until a prize is paid.</summary>
    public Action? closeAction { get; private set; }

    /// <summary>A draw is under way, from the watched video to the award panel's closing (or its failure): a second press is ignored.</summary>
    public bool isRuing { get; private set; }

    /// <summary>The segment index of the last spin, for the tests' eyes.</summary>
    public int LastSegment { get; private set; } = -1;

    private bool _loadingTable;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (isInit && whereInfos.Count > 0)
        {
            HtmlRequest.Instance.CloseLoading();
        }
        else
        {
            foreach (var item in whereItems) item.Active = false;
            getWheelInfo();
        }
        if (loadingIcon != null) loadingIcon.Active = !isInit;

        closeAction = null;
        isRuing = false;
        awardObj.Active = false;
        GF.Runtime.Tweens.Kill(rotateTran);
        rotateTran.LocalRotation = 0f;
        UpdateSlider();
        ShowCount();
        var login = ActivityPanels.LoginData;
        infoText.Text = login == null ? "" : string.Format(Invariant, GF.Localization.GetLocalString(InfoFormat), login.playbackTimes);
        HtmlRequest.Instance.PlayAdChangeEvent = ShowCount;
        GF.AD.SendAttributionEvent(AttributionEventType.AddToCart, null);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // The count display belongs to this opening; a closed panel draws nothing.
        if (HtmlRequest.Instance.PlayAdChangeEvent == (Action)ShowCount) HtmlRequest.Instance.PlayAdChangeEvent = null;
        GF.Runtime.Tweens.Kill(rotateTran);
        isRuing = false;
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case CloseTag:
                GF.UI.HideUIForm(this);
                break;
            case SpinTag:
                GetWheelReward();
                break;
            case AwardCloseTag:
                CloseAwardPanel();
                break;
            case CheckInTag:
                gotoCheckIn();
                break;
            case RulesTag:
                ShowRulesPanel();
                break;
            case RedeemTag:
                ShowRedeemPanel();
                break;
            case PrizeTag:
                RedeemEvent();
                break;
        }
    }

    /// <summary>Loads the wheel table and draws it.</summary>
    public void getWheelInfo()
    {
        // Reopening while the first table is on its way waits for that one.
        if (_loadingTable) return;
        _loadingTable = true;
        HtmlRequest.Instance.ShowOutTimeLoading();
        HtmlRequest.Instance.RequestServerData(WheelTableUrl, HtmlRequest.GetJsonData(), text =>
        {
            _loadingTable = false;
            HtmlRequest.Instance.CloseLoading();
            var answer = ActivityPanels.ReadObject(text, WheelTableUrl);
            if (answer?["wheelTable"] is not { } table)
            {
                Log.Error("NO wheelTable!!!");
                return;
            }
            List<WhereInfo>? list;
            try
            {
                list = table.Deserialize<List<WhereInfo>>(ActivityRequest.RecordJson);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Log.Warning("Activity answer to {0} does not fit the wheel table: {1}", WheelTableUrl, e.Message);
                return;
            }
            whereInfos = list ?? new();
            DrawTable();
        }, true);
    }

    private void DrawTable()
    {
        for (var i = 0; i < whereItems.Length; i++)
        {
            var item = whereItems[i];
            if (i >= whereInfos.Count)
            {
                item.Active = false;
                continue;
            }
            var info = whereInfos[i];
            if (item.FindChild("icon1") is { } coin) coin.Active = info.rewardType == RewardCoins;
            if (item.FindChild("icon2") is { } piece) piece.Active = info.rewardType != RewardCoins;
            if (item.FindChild("Text")?.GetComponent<Label>() is { } text)
                text.Text = string.Format(Invariant, SegmentFormat, info.rewardNum.ToString(Invariant));
            item.Active = true;
        }
        isInit = true;
        if (loadingIcon != null) loadingIcon.Active = false;
    }

    /// <summary>The spin button: a draw left, then a video, then the server's draw, the spin and the payment.</summary>
    public void GetWheelReward()
    {
        // A press while a video is being offered or a draw is under way is the same spin pressed twice.
        if (whereInfos.Count == 0 || isRuing || GF.AD.IsAdShowing || GF.BuiltinView.IsAdLoading) return;
        if (!ActivityPanels.EnsureLoggedIn()) return;
        if (HtmlRequest.WheleShowCount <= 0)
        {
            GF.AD.ShowToast(GF.Localization.GetLocalString(InfoFormat), ActivityPanels.LoginData!.playbackTimes);
            return;
        }
        var body = HtmlRequest.GetJsonData();
        var serial = SerialId;
        GF.AD.ShowVideoAd(LogEventName.AD_LIGHT, () =>
        {
            if (serial != SerialId || !Available || isRuing) return;
            SendWheel(body);
        });
    }

    private void SendWheel(System.Text.Json.Nodes.JsonObject body)
    {
        isRuing = true;
        var serial = SerialId;
        HtmlRequest.Instance.ShowOutTimeLoading();
        HtmlRequest.Instance.RequestServerData(WheelUrl, body, text =>
        {
            if (serial != SerialId || !Available) return;
            var answer = ActivityPanels.ReadObject(text, WheelUrl);
            if (answer?["reward"] is not System.Text.Json.Nodes.JsonObject rewardNode)
            {
                GF.AD.ShowToast(GF.Localization.GetLocalString(ErrorToast));
                HtmlRequest.Instance.CloseLoading();
                EndDraw();
                return;
            }
            HtmlRequest.Instance.CloseLoading();
            var award = ActivityRequest.ReadRecord<WhereInfo>(rewardNode, WheelUrl);
            if (award == null)
            {
                EndDraw();
                return;
            }
            var amount = string.Format(Invariant, AwardFormat, award.rewardNum.ToString(Invariant));
            switch (award.rewardType)
            {
                case RewardCoins:
                    coinAward.Active = true;
                    debrisAward.Active = false;
                    awardText.Text = amount;
                    StartRotate(award, () => PayCoins(award));
                    break;
                case RewardPieces:
                    coinAward.Active = false;
                    debrisAward.Active = true;
                    awardText.Text = amount;
                    StartRotate(award, () => ReceivePieces(body));
                    break;
                default:
                    EndDraw();
                    break;
            }
        }, true);
    }

    private void EndDraw() => isRuing = false;

    /// <summary>The index of the first segment with the award's id, 0 when none has it.</summary>
    public int SegmentOf(WhereInfo award)
    {
        var index = whereInfos.FindIndex(w => w.id == award.id);
        return index < 0 ? 0 : index;
    }

    /// <summary>Turns the wheel two or three whole turns on, to stand at the award's segment, then runs <paramref name="then"/>.</summary>
    public void StartRotate(WhereInfo award, Action then)
    {
        var index = SegmentOf(award);
        LastSegment = index;
        var random = GF.Runtime.Random;
        var turns = random.Range(2, 4);
        var seconds = random.Range(MinSpinSeconds, MaxSpinSeconds);
        var current = rotateTran.LocalRotation;
        var target = current + (turns * 360f - current + index * SegmentDegrees);
        GF.Runtime.Tweens.Kill(rotateTran);
        rotateTran.DoLocalRotate(target, seconds)
            .SetEase(Ease.InOutSine)
            .SetTarget(rotateTran)
            .OnComplete(() =>
            {
                if (Available) then();
            });
    }

    private void PayCoins(WhereInfo award)
    {
        var serial = SerialId;
        HtmlRequest.Instance.ShowOutTimeLoading();
        GF.UserData.RequestServerData(RequestName.SyncCoins, (code, data) =>
        {
            if (serial != SerialId || !Available) return;
            HtmlRequest.Instance.CloseLoading();
            if (code != 200)
            {
                EndDraw();
                return;
            }
            var user = (data as System.Text.Json.Nodes.JsonObject)?["user"];
            if (long.TryParse(ActivityRequest.Text(user?["goldCoins"]), NumberStyles.Integer, Invariant, out var coins))
                GF.UserData.COINS = coins;
            closeAction = HtmlRequest.Instance.MinusPlayWhereCount;
            OpenAward();
        }, new Dictionary<string, object?> { ["goldCoins"] = ((long)Math.Round(award.rewardNum, MidpointRounding.AwayFromZero)).ToString(Invariant) }, true);
    }

    private void ReceivePieces(System.Text.Json.Nodes.JsonObject body)
    {
        var serial = SerialId;
        HtmlRequest.Instance.ShowOutTimeLoading();
        HtmlRequest.Instance.RequestServerData(ReceiveRewardUrl, body, text =>
        {
            if (serial != SerialId || !Available) return;
            HtmlRequest.Instance.CloseLoading();
            var answer = ActivityPanels.ReadObject(text, ReceiveRewardUrl);
            if (ActivityPanels.ReadFloat(answer?["itemNum"]) is { } pieces && ActivityPanels.LoginData is { } login) login.itemNum = pieces;
            closeAction = () =>
            {
                UpdateSlider();
                HtmlRequest.Instance.MinusPlayWhereCount();
            };
            OpenAward();
        }, true);
    }

    private void OpenAward()
    {
        awardObj.Active = true;
        HtmlRequest.CommonOpenDiaLog(awardTran, null, AwardOpenSeconds);
        Dialogs.Templates.DialogArt.TurnRays(awardRays, SerialId);
    }

    /// <summary>Runs the paid prize's closing step (spending the draw) and hides the award panel.</summary>
    public void CloseAwardPanel()
    {
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
        awardObj.Active = false;
        EndDraw();
    }

    /// <summary>Closes the wheel and opens the check-in panel.</summary>
    public void gotoCheckIn()
    {
        GF.UI.HideUIForm(this);
        HtmlRequest.ShowSignPanel();
    }

    public void ShowRulesPanel() => HtmlRequest.ShowRulesPanel();

    public void ShowRedeemPanel() => HtmlRequest.ShowRedeemPanel();

    public void RedeemEvent() => ActivityPanels.RedeemEvent();

    public void UpdateSlider() => ActivityPanels.UpdateSlider(Slider, SliderValue);

    private void ShowCount() =>
        countText.Text = string.Format(Invariant, GF.Localization.GetLocalString(CountFormat), HtmlRequest.WheleShowCount);
}
