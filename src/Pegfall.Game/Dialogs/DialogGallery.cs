using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// Gallery samples of the reward dialogs, each in its free state and in the state where it costs an advertisement,
/// and the multiplier strip in the middle of a roll. They set the free-use counters they show, so run them on a
/// data directory of their own.
/// </summary>
public static class DialogGallery
{
    public const string VideoSuffix = ".Video";
    public const string RollingSuffix = ".Rolling";

    /// <summary>Seconds after the opening at which the sample roll starts: once the fade-in is over.</summary>
    public const float RollDelaySeconds = 0.45f;

    public static PrizeData SampleUsd => new() { id = "sample-usd", type = PrizeData.TypeUsd, amount = 250, operateType = 2, gplayType = "slots", describe = "usd" };

    public static PrizeData SampleCoins => new() { id = "sample-coins", type = PrizeData.TypeCoins, amount = 40, gplayType = "slots", describe = "coins" };

    public static void ClaimPrize(bool video)
    {
        EnsureSampleConfig();
        GF.UserData.FREE_CLAIM = video ? 0 : 2;
        GF.UI.ShowDialog(UIViews.ClaimPrizeDialog, new Dictionary<string, object?>
        {
            [ClaimPrizeDialog.PrizeDataKey] = video ? SampleCoins : SampleUsd,
            [ClaimPrizeDialog.CallbackKey] = (Action)(() => Log.Info("Gallery: prize claimed")),
        });
    }

    public static void Multi(bool video, bool rolling = false)
    {
        EnsureSampleConfig();
        GF.UserData.FREE_MULTI = video ? 0 : 1;
        var parms = new Dictionary<string, object?>
        {
            [MultiDialog.PrizeDataKey] = SampleCoins,
            [MultiDialog.MultiKey] = 2.5f,
            [MultiDialog.CallbackKey] = (Action<float>)(m => Log.Info("Gallery: multiplier {0}", m)),
        };
        if (rolling)
        {
            parms[Const.UIParmKeys.OnShow] = (Action)(() => GF.Runtime.Tweens.DelayedCall(RollDelaySeconds, () =>
            {
                if (GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(UIViews.MultiDialog))?.Logic is MultiDialog dialog) dialog.Roll();
            }));
        }
        GF.UI.ShowDialog(UIViews.MultiDialog, parms);
    }

    public static void SlotsAgain(bool video)
    {
        EnsureSampleConfig();
        GF.UserData.FREE_SLOTS = video ? 0 : 1;
        GF.UI.ShowDialog(UIViews.SlotsAgainDialog, new Dictionary<string, object?>
        {
            [SlotsAgainDialog.OnOnceMoreKey] = (Action)(() => Log.Info("Gallery: one more spin")),
        });
    }

    /// <summary>The free sample offers CLEAR, the video one LIGHT, so both texts are seen.</summary>
    public static void Skill(bool video)
    {
        EnsureSampleConfig();
        if (video) GF.UserData.FREE_LIGHT = 0;
        else GF.UserData.FREE_CLEAR = 1;
        GF.UI.ShowDialog(UIViews.SkillDialog, new Dictionary<string, object?>
        {
            [SkillDialog.TypeKey] = video ? SkillDialog.TypeLight : SkillDialog.TypeClear,
            [SkillDialog.CallbackKey] = (Action)(() => Log.Info("Gallery: skill paid")),
        });
    }

    public static void NoToken(bool video)
    {
        EnsureSampleConfig();
        GF.UserData.FREE_NOTOKEN = video ? 0 : 1;
        GF.UI.ShowDialog(UIViews.NoTokenDialog);
    }

    /// <summary>The gift box as the board offers it; opening it asks the server, which pays only a box spins earned.</summary>
    public static void GiftBox(bool video)
    {
        EnsureSampleConfig();
        GF.UserData.FREE_BOX = video ? 0 : 1;
        GF.UI.ShowDialog(UIViews.GiftBoxDialog);
    }

    private static void EnsureSampleConfig()
    {
        if (GF.UserData.Config != null) return;
        GF.UserData.Config = new ConfigData
        {
            initInfo = new InitValues
            {
                initCMP = [1, 2, 3, 5, 10, 5, 3, 2, 1],
                lookAdvCoins = 30,
                withoutADBalls = 10,
                giveMaxTimes = 5,
                withoutADTimes = 2,
                blockBTCdTime = 30,
                lightenBTCdTime = 60,
                showCloseInterval = 3,
            },
        };
    }
}
