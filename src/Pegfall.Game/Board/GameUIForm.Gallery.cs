using System.Collections;
using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Routines;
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

    /// <summary>The stress board as a player's worst case: the held tokens, a 100-token prize rain on top, bulbs lighting and the reels spinning.</summary>
    public const string WorstCaseGalleryName = "BoardWorstCase";

    /// <summary>Tokens in each of the worst case's prize rains.</summary>
    public const int WorstCaseRainTokens = 100;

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
                GF.Runtime.Routines.Start(KeepTokensLive(board, () => target), board);
            })),
        });
    }

    /// <summary>
    /// The stress board with everything a lucky player sees at once, round after round: the held tokens kept live, the
    /// bulbs lighting one by one, the reels spinning to a prize and a prize rain of 100 tokens falling on top of the
    /// held ones. No server is asked: the reels only turn, and their stop opens no dialog.
    /// </summary>
    public static void OpenWorstCase(string? tokens)
    {
        EnsureSampleConfig();
        var held = StressTokenCount(tokens);
        GF.UI.ShowUIForm(UIViews.GameUIForm, new Dictionary<string, object?>
        {
            [Const.UIParmKeys.OnShow] = (Action)(() => GF.Runtime.MainThread.Post(() =>
            {
                if (Open is not { } board) return;
                // Busy as in the stress board: caught tokens light no bulb and start no spin; the loop below does both.
                board.IsRolling = true;
                Log.Info("Board worst case: {0} tokens held, prize rains of {1} on top.", held, WorstCaseRainTokens);
                var rained = 0;
                GF.Runtime.Routines.Start(KeepTokensLive(board, () => held + rained), board);
                GF.Runtime.Routines.Start(SpinAndRain(board, n => rained = n), board);
            })),
        });
    }

    // One round: the bulbs light one by one, the reels spin to a prize, the bulbs go out and the prize rains; the next
    // round's bulbs light while it falls, so a rain is always on its way down.
    private static IEnumerator SpinAndRain(GameUIForm board, Action<int> rained)
    {
        var slots = board.Play.Slots;
        var bulbs = board.HoleToggles.Count;
        var light = new WaitForSeconds(0.8f);
        var rain = new PrizeData { id = WorstCaseGalleryName, type = PrizeData.TypeCoins, amount = WorstCaseRainTokens };
        IReadOnlyList<PrizeData> prizes = GF.UserData.Config?.prizeCfgList ?? [];
        var random = GF.Runtime.Random;
        while (Open == board)
        {
            for (var i = 1; i <= bulbs; i++)
            {
                yield return light;
                board.SwithLights(true, i);
            }
            var stopped = false;
            GF.Sound.PlayEffect(SlotMachine.SpinSound);
            slots.SpinReels(prizes.Count > 0 ? prizes[random.Range(0, prizes.Count)] : null, _ => stopped = true);
            while (!stopped) yield return null;
            board.SwithLights(false, bulbs);
            board.Play.Tokens.SpawnTokens(rain, null);
            // From the first rain on the refill holds a rain's worth above the held count, as the rains follow each other.
            rained(WorstCaseRainTokens);
        }
    }

    public static int StressTokenCount(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultStressTokens;

    // Runs after the entity step, so last frame's spawns are already counted among the shown tokens.
    private static IEnumerator KeepTokensLive(GameUIForm board, Func<int> target)
    {
        var group = GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token));
        // Refills a few at a time, so a burst does not pile up at the top edge.
        var perFrame = Math.Max(4, target() / 25);
        var prize = new PrizeData { id = StressGalleryName, type = PrizeData.TypeCoins, amount = 1 };
        var random = GF.Runtime.Random;
        while (group != null)
        {
            yield return null;
            if (board.IsPausePhysics) continue;
            var points = board.SpawnPoints;
            var missing = Math.Min(perFrame, target() - group.EntityCount);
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
