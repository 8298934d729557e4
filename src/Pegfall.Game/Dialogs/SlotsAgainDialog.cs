using Pegfall.Engine.Core;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// After a spin without a prize: "AGAIN" buys a second spin with a free spin or a rewarded video, "NO" passes.
/// Opened by the board with "on_once_more" (starts the bought spin).
/// </summary>
public sealed class SlotsAgainDialog : RewardDialog
{
    public const string OnOnceMoreKey = "on_once_more";
    public const string AgainTag = "AGAIN";

    /// <summary>The line of the template ("One more spin?").</summary>
    internal Node desTextNode = null!;

    protected override int FreeUses => GF.UserData.FREE_SLOTS;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        SetMainLabel(GF.Localization.GetLocalString(GF.UserData.FREE_SLOTS <= 0 ? GetLabel : FreeLabel));
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (IsSettled) return;
        switch (bt_tag)
        {
            case AgainTag:
                if (GF.UserData.FREE_SLOTS > 0)
                {
                    GF.UserData.FREE_SLOTS -= 1;
                    OnceMore();
                }
                else
                {
                    GF.AD.ShowVideoAd(LogEventName.AD_SLOTS, WhileOpen(SerialId, OnceMore));
                }
                break;
            case NoTag:
                SkipOffer();
                break;
        }
    }

    private void OnceMore()
    {
        var onOnceMore = GetParm(OnOnceMoreKey) as Action;
        MarkSettled();
        onOnceMore?.Invoke();
        Settle();
    }
}
