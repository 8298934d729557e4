using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Web;

namespace Pegfall.Game.Board;

/// <summary>
/// What token drops and slot results ask of the activity client (the board's interstitials) and of the red packet
/// (the key gift of a spin), in one place so tests can see what the board asked for.
/// </summary>
internal static class BoardLinks
{
    /// <summary>Tests hear each request here, by name with its argument, before it is passed on.</summary>
    internal static Action<string, object?>? Observer
    {
        get => GameSlot.Current.BoardObserver;
        set => GameSlot.Current.BoardObserver = value;
    }

    /// <summary>The board's interstitial of a kind (1 direct claim, 2 after the claim dialog, 3 coin rain, 0 none).</summary>
    public static void ShowInterAd(int type)
    {
        Observer?.Invoke(nameof(ShowInterAd), type);
        HrmlMonoSingle<HtmlRequest>.Instance.ShowInterAd(type);
    }

    /// <summary>The interstitial of a dropped collection chip.</summary>
    public static void ShowDebrisInterAd()
    {
        Observer?.Invoke(nameof(ShowDebrisInterAd), null);
        HrmlMonoSingle<HtmlRequest>.Instance.ShowDebrisInterAd();
    }

    /// <summary>Asks whether a key gift goes with this spin; <paramref name="winEvent"/> runs when one is granted.</summary>
    public static bool ShowKeyGiftDialog(Action winEvent)
    {
        Observer?.Invoke(nameof(ShowKeyGiftDialog), winEvent);
        return PacketMonoSingle<RedPacketControl>.Instance.ShowKeyGiftDialog(winEvent);
    }
}
