using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// A gift box the slot spins earned: "AGAIN" opens it with a free use or after a rewarded video, "NO" turns it
/// down. The server draws and credits the prize; the dialog counts it up, lets the board fly its icons, applies
/// the server's balances and closes. The board may pass its own collector sync as "sync".
/// </summary>
public sealed class GiftBoxDialog : RewardDialog
{
    public const string AgainTag = "AGAIN";
    public const string OpenLabel = "OPEN";

    /// <summary>Optional: the opener's collector sync (completed, refused), so the board's in-flight counts stay right.</summary>
    public const string SyncKey = "sync";

    public static readonly Vector2 BoxStart = new(300f, 600f);
    public const float BoxGrowSeconds = 0.5f;
    public const float CountSeconds = 0.5f;
    public const float ShakeSeconds = 0.4f;
    public const float BalanceDelay = 0.5f;
    public const float CloseDelay = 0.5f;
    public const int EffectIcons = 20;

    internal RichLabel desTextNode = null!;
    internal Node giftBox = null!;

    internal PrizeData? prize;
    internal int curAmount;
    internal int usd;
    internal long coins;

    /// <summary>A claim is on its way to the server; a second press waits for its answer.</summary>
    private bool _claiming;

    protected override int FreeUses => GF.UserData.FREE_BOX;

    // The box is an extra, not a prize already won, so it may be closed once the interval is over.
    protected override bool LockCloseWhileFree => false;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        prize = null;
        curAmount = 0;
        _claiming = false;
        SetMainLabel(GF.Localization.GetLocalString(GF.UserData.FREE_BOX > 0 ? FreeLabel : OpenLabel));
        desTextNode.Node.DoKill();
        desTextNode.Node.LocalScale = Vector2.One;
        desTextNode.Text = "";

        giftBox.DoKill();
        giftBox.LocalScale = Vector2.Zero;
        giftBox.LocalPosition = BoxStart;
        giftBox.DoLocalMove(Vector2.Zero, BoxGrowSeconds).SetTarget(giftBox);
        giftBox.DoScale(1f, BoxGrowSeconds).SetTarget(giftBox);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        giftBox.DoKill();
        desTextNode.Node.DoKill();
        _claiming = false;
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (IsSettled || _claiming) return;
        switch (bt_tag)
        {
            case AgainTag:
                if (GF.UserData.FREE_BOX > 0)
                {
                    GF.UserData.FREE_BOX -= 1;
                    ClaimPrize();
                }
                else
                {
                    GF.AD.ShowVideoAd(LogEventName.AD_GOTTOKEN, WhileOpen(SerialId, ClaimPrize));
                }
                break;
            case NoTag:
                SkipOffer();
                break;
        }
    }

    /// <summary>The collector counts go first, then the server opens the box.</summary>
    public void ClaimPrize()
    {
        if (_claiming) return;
        _claiming = true;
        var serial = SerialId;
        GF.BuiltinView.ShowLoading(false);
        void Request() => GF.UserData.RequestServerData(RequestName.BoxPrize, (code, data) => OnAnswer(serial, code, data), null, true);
        void Refused(int _)
        {
            GF.BuiltinView.HideLoading();
            if (IsOpening(serial)) _claiming = false;
        }
        if (GetParm(SyncKey) is Action<Action, Action<int>?> sync) sync(Request, Refused);
        else GF.UserData.SyncCollectorCache(Request, Refused);
    }

    private void OnAnswer(int serial, int code, JsonNode? data)
    {
        GF.BuiltinView.HideLoading();
        if (!IsOpening(serial)) return;
        // A transport failure waits for the envelope's retry; a refusal leaves the offer to the player.
        if (code != 200)
        {
            if (code != 400) _claiming = false;
            return;
        }
        MarkSettled();
        Interactable = false;
        var user = (data as JsonObject)?["user"] as JsonObject;
        coins = long.TryParse(UserDataComponent.JsonText(user?["goldCoins"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        usd = int.TryParse(UserDataComponent.JsonText(user?["money"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0;
        var prizeId = UserDataComponent.JsonText((data as JsonObject)?["prizeId"]);
        prize = GF.UserData.GetDataById(GF.UserData.Config?.prizeCfgList, prizeId);
        if (prize == null)
        {
            // The server credited something this configuration does not know (it changed meanwhile): its balances
            // still hold, there is just nothing to count up.
            Log.Warning("Gift box prize {0} is not in the configuration.", prizeId ?? "");
            ApplyBalancesThenClose();
            return;
        }

        var colors = Const.TextColors;
        desTextNode.Color = colors[Math.Clamp(prize.type - 1, 0, colors.Length - 1)];
        var won = prize;
        // The box bursts a little as it gives its prize.
        giftBox.DoKill(complete: true);
        giftBox.DoPunchScale(new Vector2(0.25f, 0.25f), CountSeconds, 6).SetTarget(giftBox);
        var seq = GF.Runtime.Tweens.Sequence().SetTarget(serial);
        seq.Append(GF.Runtime.Tweens.To(() => (float)curAmount, v => ShowAmount(won, (int)MathF.Round(v)), won.amount, CountSeconds).SetEase(Ease.Linear));
        seq.AppendCallback(() => ShowAmount(won, won.amount));
        seq.Append(desTextNode.Node.DoShakeScale(ShakeSeconds, 1f, 5, 90f, true));
        seq.AppendCallback(() => GF.UserData.FireUserDataChanged(UserDataType.PLAY_EFFECT, won.type, EffectIcons));
        seq.AppendInterval(BalanceDelay);
        seq.AppendCallback(ApplyBalances);
        seq.AppendInterval(CloseDelay);
        seq.AppendCallback(() =>
        {
            if (IsOpening(serial)) Settle();
        });
    }

    private void ShowAmount(PrizeData won, int amount)
    {
        curAmount = amount;
        desTextNode.Text = won.type == PrizeData.TypeUsd && won.operateType == 2
            ? string.Format(CultureInfo.InvariantCulture, "${0}", UtilityExt.Valuer.ToUsd(amount))
            : string.Format(CultureInfo.InvariantCulture, "<sprite={0}>{1}", won.type - 1, amount);
    }

    private void ApplyBalances()
    {
        GF.UserData.USD = usd;
        GF.UserData.COINS = coins;
    }

    private void ApplyBalancesThenClose()
    {
        var serial = SerialId;
        ApplyBalances();
        GF.Runtime.Tweens.DelayedCall(BalanceDelay + CloseDelay, () =>
        {
            if (IsOpening(serial)) Settle();
        }).SetTarget(serial);
    }
}
