using System.Collections;
using System.Globalization;
using System.Numerics;
using Pegfall.Framework.Logging;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board;

public sealed partial class GameUIForm
{
    public const string ShowcaseGalleryName = "BoardShowcase";

    public const string StressGalleryName = "BoardStress";

    /// <summary>How many tokens the stress board keeps live when its gallery name carries no count (<c>BoardStress:500</c>).</summary>
    public const int DefaultStressTokens = 200;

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
                if (Open is not { } board) return;
                board.ClearPlatform(true);
                board.StartCooldown(board._lightCdTween, Init?.lightenBTCdTime ?? 10, v => board.LightCD = v);
                board.SpawnBalloon();
                // No server answers a spin here: the machine counts as busy, so the rain pays but lights no bulb.
                board.IsRolling = true;
                board.Play.Tokens.SpawnTokens(new PrizeData { id = "showcase", type = PrizeData.TypeCoins, amount = 60 }, null);
            })),
        });
    }

    /// <summary>
    /// The board under load for frame timing: a steady number of tokens live, each caught one replaced by a new one at
    /// the top edge. No server is asked and no spin starts.
    /// </summary>
    public static void OpenStress(string? tokens)
    {
        EnsureSampleConfig();
        var target = StressTokenCount(tokens);
        GF.UI.ShowUIForm(UIViews.GameUIForm, new Dictionary<string, object?>
        {
            [Const.UIParmKeys.OnShow] = (Action)(() => GF.Runtime.MainThread.Post(() =>
            {
                if (Open is not { } board) return;
                // Counted as busy: caught tokens pay and fly as in play, but light no bulb, and held drops wait.
                board.IsRolling = true;
                Log.Info("Board stress: keeping {0} tokens live.", target);
                GF.Runtime.Routines.Start(KeepTokensLive(board, target), board);
            })),
        });
    }

    /// <summary>The stress board's token count from its argument: a positive whole number, else the default.</summary>
    public static int StressTokenCount(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultStressTokens;

    // Runs after the entity step, so last frame's spawns are already counted among the shown tokens.
    private static IEnumerator KeepTokensLive(GameUIForm board, int target)
    {
        var group = GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token));
        // Refills a few at a time, so a burst does not pile up at the top edge.
        var perFrame = Math.Max(4, target / 25);
        var prize = new PrizeData { id = StressGalleryName, type = PrizeData.TypeCoins, amount = 1 };
        var random = GF.Runtime.Random;
        while (group != null)
        {
            yield return null;
            if (board.IsPausePhysics) continue;
            var points = board.SpawnPoints;
            var missing = Math.Min(perFrame, target - group.EntityCount);
            for (var i = 0; i < missing; i++)
            {
                var at = points.Count > 0 ? points[random.Range(0, points.Count)].WorldPosition : Vector2.Zero;
                GF.Entity.SpawnToken(prize, board.FixSpawnPoint(new Vector3(at, 0f)));
            }
        }
    }

    private static void EnsureSampleConfig()
    {
        // The samples show the board as a returning player sees it: a first-play tutorial would cover what they show.
        GF.Setting.SetBool(Const.UserData.GUIDE_ON, false);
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
