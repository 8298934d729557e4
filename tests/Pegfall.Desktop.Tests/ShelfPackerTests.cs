/*
 * Checks that ShelfPacker places squares without overlap, each with a one-texel gutter to its
 * right and below, and refuses what does not fit. Fill drives the packer until its first refusal
 * and returns the placed squares. The tests then compare those squares with the page edges, the
 * reserved corner and each other.
 */
using Pegfall.Desktop.Rendering;

namespace Pegfall.Desktop.Tests;

public class ShelfPackerTests
{
    /// <summary>
    /// Touches treats each square as Side + 1 texels wide and high. A square at X 0 with side 20 is
    /// therefore clear of one at X 21, but not of one at X 20.
    /// </summary>
    private readonly record struct Square(int X, int Y, int Side)
    {
        /// <summary>The square with its one-texel gutter right and below.</summary>
        public bool Touches(Square o) =>
            X < o.X + o.Side + 1 && o.X < X + Side + 1 && Y < o.Y + o.Side + 1 && o.Y < Y + Side + 1;
    }

    /// <summary>Packs until the page refuses; returns what it placed.</summary>
    private static List<Square> Fill(ShelfPacker packer, Func<int, int> sideOf, int max = 100_000)
    {
        var placed = new List<Square>();
        for (var i = 0; i < max; i++)
        {
            var side = sideOf(i);
            if (!packer.TryAllocate(side, out var x, out var y)) break;
            placed.Add(new Square(x, y, side));
        }
        return placed;
    }

    public static TheoryData<string, int> Mixes => new()
    {
        { "equal", 0 },
        { "growing", 1 },
        { "shrinking", 2 },
        { "mixed", 3 },
    };

    /// <summary>
    /// Each mix number picks a size sequence: constant, rising from 3 to 62 and wrapping, falling
    /// from 70 to a floor of 3, or random from 3 to 89.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mixes))]
    public void Squares_stay_on_the_page_apart_by_their_gutters_and_off_the_reserved_corner(string name, int mix)
    {
        const int size = 256, reserved = 4;
        var packer = new ShelfPacker(size, reserved);
        // The seed is fixed, so the random mix gives the same sizes on each run and a failure can
        // be repeated.
        var random = new Random(mix);
        Func<int, int> sideOf = mix switch
        {
            0 => _ => 20,
            1 => i => 3 + i % 60,
            2 => i => Math.Max(3, 70 - i),
            _ => _ => random.Next(3, 90),
        };
        var placed = Fill(packer, sideOf, 400);

        // Guards against a packer that refuses early, which would let the checks below pass on
        // almost nothing.
        Assert.True(placed.Count > 5, name);
        var corner = new Square(0, 0, reserved);
        foreach (var s in placed)
        {
            // The extra 1 keeps the gutter on the page too: a side of 20 may start at 235 at most,
            // ending with its gutter at 256.
            Assert.InRange(s.X, 0, size - s.Side - 1);
            Assert.InRange(s.Y, 0, size - s.Side - 1);
            Assert.False(s.Touches(corner), $"{name}: {s} covers the reserved corner");
        }
        for (var i = 0; i < placed.Count; i++)
        for (var j = i + 1; j < placed.Count; j++)
            Assert.False(placed[i].Touches(placed[j]), $"{name}: {placed[i]} and {placed[j]} share texels or a gutter");
    }

    [Fact]
    public void A_full_page_refuses_until_reset_then_packs_the_same_way_again()
    {
        var packer = new ShelfPacker(128);
        var first = Fill(packer, _ => 30);
        // 31 texels a square with its gutter: four a row, four rows.
        Assert.Equal(16, first.Count);
        Assert.False(packer.TryAllocate(30, out _, out _));
        // Four squares use 4 × 31 = 124 of the 128 texels, leaving a strip of 4 in which 2 plus
        // its gutter fits.
        Assert.True(packer.TryAllocate(2, out _, out _), "a small square still fits beside the others");

        packer.Reset();
        Assert.Equal(first, Fill(packer, _ => 30));
    }

    /// <summary>
    /// A side of 128 equals the page but needs 129 texels with its gutter; zero and negative sides
    /// are refused as well.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(128)]
    public void Squares_that_cannot_fit_with_their_gutter_are_refused(int side)
    {
        Assert.False(new ShelfPacker(128).TryAllocate(side, out _, out _));
    }
}
