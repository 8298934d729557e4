using Pegfall.Framework;

namespace Pegfall.Game;

public sealed partial class GameUIForm
{
    public const string ShowcaseGalleryName = "BoardShowcase";

    /// <summary>
    /// Opens the board on its own with a sample configuration when none was loaded (the gallery runs without a
    /// server), so a script can hold the board and watch tokens fall.
    /// </summary>
    public static void OpenGallerySample()
    {
        EnsureSampleConfig();
        GF.UI.ShowUIForm(UIViews.GameUIForm);
    }

    /// <summary>The board with everything moving at once: a coin rain, a balloon on its way down and both skills cooling down.</summary>
    public static void OpenShowcase()
    {
        EnsureSampleConfig();
        GF.UI.ShowUIForm(UIViews.GameUIForm, new Dictionary<string, object?>
        {
            [Const.UIParmKeys.OnShow] = (Action)(() => GF.Runtime.MainThread.Post(() =>
            {
                if (Current is not { } board) return;
                board.ClearPlatform(true);
                board.StartCooldown(board._lightCdTween, Init?.lightenBTCdTime ?? 10, v => board.LightCD = v);
                board.SpawnBalloon();
                // No server answers a spin here: the machine counts as busy, so the rain pays but lights no bulb.
                board.IsRolling = true;
                board.Play.Tokens.SpawnTokens(new PrizeData { id = "showcase", type = PrizeData.TypeCoins, amount = 60 }, null);
            })),
        });
    }

    private static void EnsureSampleConfig()
    {
        if (GF.UserData.Config != null) return;
        Log.Info("Board gallery: sample configuration.");
        GF.UserData.Config = new ConfigData
        {
            initInfo = new InitValues
            {
                initCMP = [1, 2, 3, 5, 10, 5, 3, 2, 1],
                initCoins = 30,
                initUsdBalls = 5,
                cooldownTime = 300,
                usdConversionRate = 5,
                lightenBTCdTime = 10,
                blockBTCdTime = 30,
                hintCdTime = 10,
            },
            prizeCfgList =
            [
                new PrizeData { id = "s1", type = PrizeData.TypeCoins, amount = 20, describe = SlotSprites.CoinSmall, gplayType = SlotMachine.SlotsPrizeType },
                new PrizeData { id = "s2", type = PrizeData.TypeUsd, amount = 50, describe = SlotSprites.UsdSmall, gplayType = SlotMachine.SlotsPrizeType },
                new PrizeData { id = "s3", type = PrizeData.TypeCoins, amount = 100, describe = SlotSprites.CoinBig, gplayType = SlotMachine.SlotsPrizeType },
                new PrizeData { id = "s4", type = PrizeData.TypeCoins, amount = 40, describe = SlotSprites.Lucky7, gplayType = SlotMachine.SlotsPrizeType },
                new PrizeData { id = "s5", type = PrizeData.TypeUsd, amount = 500, describe = SlotSprites.UsdBig, gplayType = SlotMachine.SlotsPrizeType },
                new PrizeData { id = "s6", type = PrizeData.TypeToken, amount = 10, describe = SlotSprites.Energy, gplayType = SlotMachine.SlotsPrizeType },
            ],
        };
    }
}
