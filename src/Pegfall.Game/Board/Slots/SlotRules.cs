using Pegfall.Engine.Core;
using Pegfall.Game.Player;

namespace Pegfall.Game.Board.Slots;

/// <summary>The slot machine's rules that need no screen: the reel strips, where the reels stop, and how a reel scrolls.</summary>
public static class SlotRules
{
    public const int ReelCount = 3;

    /// <summary>Full turns every reel makes before it runs on to its stop item.</summary>
    public const int Turns = 4;

    /// <summary>
    /// Three strips of the reel prizes' ids: the first in configuration order, the other two each shuffled by
    /// ⌊n/2⌋ swaps of two positions drawn independently (a position may swap with itself).
    /// </summary>
    public static string[][] BuildStrips(IReadOnlyList<PrizeData> prizes, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(prizes);
        ArgumentNullException.ThrowIfNull(random);
        var n = prizes.Count;
        var strips = new string[ReelCount][];
        for (var r = 0; r < ReelCount; r++)
        {
            strips[r] = prizes.Select(p => p.id).ToArray();
            if (r == 0) continue;
            for (var s = 0; s < n / 2; s++)
            {
                var a = random.Range(0, n);
                var b = random.Range(0, n);
                (strips[r][a], strips[r][b]) = (strips[r][b], strips[r][a]);
            }
        }
        return strips;
    }

    /// <summary>
    /// The stop index of each reel. A won prize (one whose type is not 0) stops every reel on its last place in the
    /// strip (0 when the strip lacks it). A losing spin stops each reel on one of its lowest items (as many as there are
    /// reels) and is drawn again while all reels would show the same prize. Returns whether the spin won.
    /// </summary>
    public static bool CalculateTargetSlotsIdx(PrizeData? prizeDt, string[][] strips, IRandomSource random, out int[] resultPrizeIdx)
    {
        ArgumentNullException.ThrowIfNull(strips);
        ArgumentNullException.ThrowIfNull(random);
        resultPrizeIdx = new int[strips.Length];
        if (prizeDt != null && prizeDt.type != 0)
        {
            for (var r = 0; r < strips.Length; r++)
                resultPrizeIdx[r] = Math.Max(0, Array.LastIndexOf(strips[r], prizeDt.id));
            return true;
        }
        if (strips.Length == 0) return false;
        // A strip shorter than the reel count draws among the items it has.
        var shortest = strips.Min(s => s.Length);
        var range = Math.Min(strips.Length, shortest);
        if (range <= 0) return false;
        if (!CanDiffer(strips, range))
        {
            // One prize in every window (a single reel prize): nothing else can show.
            for (var r = 0; r < strips.Length; r++) resultPrizeIdx[r] = random.Range(0, range);
            return false;
        }
        do
        {
            for (var r = 0; r < strips.Length; r++) resultPrizeIdx[r] = random.Range(0, range);
        }
        while (AllSame(strips, resultPrizeIdx));
        return false;
    }

    private static bool AllSame(string[][] strips, int[] stops)
    {
        var first = strips[0][stops[0]];
        for (var r = 1; r < strips.Length; r++)
            if (!string.Equals(strips[r][stops[r]], first, StringComparison.Ordinal)) return false;
        return true;
    }

    // Whether some choice of stops within the lowest items shows two different prizes.
    private static bool CanDiffer(string[][] strips, int range)
    {
        var first = strips[0][0];
        foreach (var strip in strips)
            for (var k = 0; k < range; k++)
                if (!string.Equals(strip[k], first, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The reel's wrap: a y below <paramref name="low"/> comes back from the top, one loop of
    /// <paramref name="loop"/> higher (the loop is the strip's length, n × item height).
    /// </summary>
    public static float Wrap(float y, float low, float loop)
    {
        if (!(loop > 0f)) return y;
        var m = (y - low) % loop;
        if (m < 0f) m += loop;
        return low + m;
    }

    /// <summary>
    /// How far a reel scrolls down so that the item now at <paramref name="stopItemY"/> ends on the middle line (y 0)
    /// after <see cref="Turns"/> full turns: 4 × L + b, where b is that item's y, taken one loop up when below 0.
    /// </summary>
    public static float ScrollDistance(float stopItemY, float loop)
    {
        var b = stopItemY < 0f ? stopItemY + loop : stopItemY;
        return Turns * loop + b;
    }
}
