using System.Globalization;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// A won prize that must be claimed: "AGAIN" claims it with a free claim or after a rewarded video, "NO" gives it
/// up. Opened by the board with "prizeData" and "callback" (the board's synced claim).
/// </summary>
public sealed class ClaimPrizeDialog : RewardDialog
{
    public const string PrizeDataKey = "prizeData";
    public const string CallbackKey = "callback";
    public const string AgainTag = "AGAIN";

    public const string UsdDescription = "Put <color=green>${0}</color> in my wallet.";
    public const string IconDescription = "Put <sprite={0}>{1} in my wallet";

    internal RichLabel desTextNode = null!;

    /// <summary>The big prize icon of the template; follows the prize's kind.</summary>
    internal IconImage? prizeIcon;

    protected override int FreeUses => GF.UserData.FREE_CLAIM;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        SetMainLabel(GF.Localization.GetLocalString(GF.UserData.FREE_CLAIM <= 0 ? GetLabel : FreeLabel));
        var prize = GetParm(PrizeDataKey) as PrizeData;
        desTextNode.Text = Describe(prize);
        if (prizeIcon != null && prize != null) prizeIcon.Kind = PrizeIcon(prize.type);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (IsSettled) return;
        switch (bt_tag)
        {
            case AgainTag:
                if (GF.UserData.FREE_CLAIM > 0)
                {
                    GF.UserData.FREE_CLAIM -= 1;
                    Claim();
                }
                else
                {
                    GF.AD.ShowVideoAd(LogEventName.AD_GOTTOKEN, WhileOpen(SerialId, Claim));
                }
                break;
            case NoTag:
                SkipOffer();
                break;
        }
    }

    /// <summary>The wallet line: dollars in green with a final stop, anything else as its icon and amount.</summary>
    public static string Describe(PrizeData? prize)
    {
        if (prize == null) return "";
        if (prize.type == PrizeData.TypeUsd)
            return string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString(UsdDescription), UtilityExt.Valuer.ToUsd(prize.amount));
        return string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString(IconDescription), prize.type - 1, prize.amount);
    }

    internal static Engine.Ui.IconKind PrizeIcon(int type) => type switch
    {
        PrizeData.TypeUsd => Engine.Ui.IconKind.Dollar,
        PrizeData.TypeCoins => Engine.Ui.IconKind.Coin,
        PrizeData.TypeToken => Engine.Ui.IconKind.Energy,
        _ => Engine.Ui.IconKind.Gift,
    };

    private void Claim()
    {
        // A callback of another kind is ignored; the dialog still closes.
        var callback = GetParm(CallbackKey) as Action;
        MarkSettled();
        callback?.Invoke();
        Settle();
    }
}
