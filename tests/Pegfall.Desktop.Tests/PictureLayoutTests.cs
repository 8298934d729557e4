/*
 * Checks how PictureLayout chooses a cached picture and a window quad for icons and shapes.
 * Upright drawings get a key that holds quarter-pixel size and phase, with a quad on whole pixels;
 * turned or mirrored ones get a phase-free key and a quad that carries the transform. Map supplies
 * the world-to-window matrix for the transform tests, and Center finds a quad's middle. The tests
 * are pure arithmetic and share only constants.
 */
using System.Numerics;
using Pegfall.Desktop.Rendering;
using Pegfall.Engine.Ui;

namespace Pegfall.Desktop.Tests;

public class PictureLayoutTests
{
    /// <summary>
    /// Icon sizes in window pixels: above Max TryFreeIcon refuses, and above MaxFine it drops from
    /// two texels a pixel to one.
    /// </summary>
    private const float Max = 160f, MaxFine = 80f;

    /// <summary>World units to window pixels as the letterbox maps them: y flipped, some scale, some offset.</summary>
    private static Matrix3x2 Map(float scale, float x, float y) => new(scale, 0, 0, -scale, x, y);

    /// <summary>
    /// Opposite corners are averaged, so this also holds for a quad that is turned or mirrored.
    /// </summary>
    private static Vector2 Center(in Placement p) => (p.TopLeft + p.BottomRight) / 2f;

    /// <summary>
    /// The centre is rounded to the nearest quarter pixel before it is split into whole pixel and
    /// phase. So 100.75 gives pixel 100, phase 3 and left edge 100 - 14 = 86, while 100.9 rounds up
    /// to 101.0, giving phase 0 and left edge 87.
    /// </summary>
    [Theory]
    // centre x, expected phase x (quarter pixels), expected left pixel: the quad starts on a whole pixel
    [InlineData(100.0f, 0, 86f)]
    [InlineData(100.25f, 1, 86f)]
    [InlineData(100.5f, 2, 86f)]
    [InlineData(100.75f, 3, 86f)]
    [InlineData(100.9f, 0, 87f)]
    [InlineData(101.1f, 0, 87f)]
    public void An_upright_icon_is_kept_per_quarter_pixel_phase_and_its_quad_starts_on_a_whole_pixel(float cx, int phase, float left)
    {
        // 24 px: side 2 × (12 + 2) = 28 texels, so the quad's left edge is the centre less 14.
        var p = PictureLayout.UprightIcon(IconKind.Coin, 24f, new Vector2(cx, 50f));
        Assert.Equal(28, p.Side);
        Assert.Equal(phase, p.Key.PhaseX);
        Assert.Equal(left, p.TopLeft.X);
        Assert.Equal(p.TopLeft.X + 28f, p.BottomRight.X, 3);
        Assert.Equal(1, p.Key.Resolution);
    }

    [Fact]
    public void Icons_a_whole_pixel_apart_share_a_picture_and_sizes_round_to_the_quarter_pixel()
    {
        // 100.3 rounds to 100.25 and 50.6 to 50.5, so the phases are 1 and 2; the second centre
        // has the same fractions and must give the same key.
        var a = PictureLayout.UprightIcon(IconKind.Coin, 24f, new Vector2(100.3f, 50.6f));
        var b = PictureLayout.UprightIcon(IconKind.Coin, 24f, new Vector2(137.3f, 12.6f));
        Assert.Equal(a.Key, b.Key);
        Assert.Equal(a.TopLeft + new Vector2(37f, -38f), b.TopLeft);

        // In quarter pixels 24.1 is 96.4 and rounds to 96, the same as 24; 24.2 is 96.8 and rounds
        // to 97, which needs another picture.
        Assert.Equal(a.Key, PictureLayout.UprightIcon(IconKind.Coin, 24.1f, new Vector2(100.3f, 50.6f)).Key);
        Assert.NotEqual(a.Key, PictureLayout.UprightIcon(IconKind.Coin, 24.2f, new Vector2(100.3f, 50.6f)).Key);
        Assert.NotEqual(a.Key, PictureLayout.UprightIcon(IconKind.Dollar, 24f, new Vector2(100.3f, 50.6f)).Key);
    }

    [Fact]
    public void A_disc_is_kept_per_quarter_pixel_radii_and_phase()
    {
        // Radii are passed in quarter pixels, so 40 means 10 pixels, and the side is twice the
        // radius plus padding.
        var a = PictureLayout.UprightShape(ShapeKind.Disc, 40, 40, 0, new Vector2(20.5f, 20f));
        Assert.Equal(2 * (10 + PictureLayout.Pad), a.Side);
        Assert.Equal(2, a.Key.PhaseX);
        Assert.Equal(0, a.Key.PhaseY);
        // The quad starts on a whole pixel; the disc sits half a pixel into it.
        Assert.Equal(new Vector2(8f, 8f), a.TopLeft);
        // Left edge 8, plus half the side 12, plus phase 2 / 4, gives back the exact centre 20.5.
        Assert.Equal(20.5f, a.TopLeft.X + a.Side / 2f + a.Key.PhaseX / 4f);
        Assert.NotEqual(a.Key, PictureLayout.UprightShape(ShapeKind.Ring, 40, 40, 4, new Vector2(20.5f, 20f)).Key);
    }

    [Fact]
    public void Only_unturned_unmirrored_maps_with_one_scale_count_as_upright()
    {
        Assert.True(PictureLayout.IsUpright(Map(75f, 10f, 20f)));
        // Each factor stands to the left of the map, so it acts in world space first: a turn, a
        // mirror and an uneven scale each break one condition.
        Assert.False(PictureLayout.IsUpright(Matrix3x2.CreateRotation(0.1f) * Map(75f, 10f, 20f)));
        Assert.False(PictureLayout.IsUpright(Matrix3x2.CreateScale(-1f, 1f) * Map(75f, 10f, 20f)));
        Assert.False(PictureLayout.IsUpright(Matrix3x2.CreateScale(1f, 0.8f) * Map(75f, 10f, 20f)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(13f)]
    [InlineData(45f)]
    [InlineData(97f)]
    [InlineData(-170f)]
    public void A_turned_icon_uses_one_picture_for_every_angle_and_its_quad_turns_about_the_icon_centre(float degrees)
    {
        var map = Map(75f, 270f, 480f);
        // The shift after the turn moves the icon away from the origin, so a quad turned about the
        // wrong point would miss the expected centre.
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(1.2f, -0.4f);
        var world = turn * map;
        var center = new Vector2(0.05f, 0.02f);
        Assert.True(PictureLayout.TryFreeIcon(IconKind.Coin, world, center, 0.32f, Max, MaxFine, out var p));

        // 0.32 units at 75 px a unit is 24 px, kept at two texels a pixel.
        Assert.Equal(new PictureKey(ShapeKind.Icon, IconKind.Coin, 192, 0, 0, 0, 0, 2), p.Key);
        // The free quad is not snapped to whole pixels; its centre must match the transformed icon
        // centre to three decimals.
        Assert.Equal(Vector2.Transform(center, world).X, Center(p).X, 3);
        Assert.Equal(Vector2.Transform(center, world).Y, Center(p).Y, 3);
        // The quad is a square of the picture's side at half a pixel a texel, turned with the icon.
        var top = p.TopRight - p.TopLeft;
        // Equal edge lengths and a zero dot product together prove that the quad is still a
        // square.
        var left = p.BottomLeft - p.TopLeft;
        Assert.Equal(p.Side / 2f, top.Length(), 2);
        Assert.Equal(p.Side / 2f, left.Length(), 2);
        Assert.Equal(0f, Vector2.Dot(top, left), 2);
        // The map flips y, so a positive world turn shows as a negative window angle, hence the
        // minus sign.
        Assert.Equal(degrees * MathF.PI / 180f, -MathF.Atan2(top.Y, top.X), 3);
    }

    [Fact]
    public void A_mirrored_icon_gets_a_mirrored_quad_from_the_same_picture()
    {
        // With no offset and the icon at the origin, mirroring must simply negate each corner's x
        // while the corner keeps its name, and so its place in the picture.
        var map = Map(75f, 0f, 0f);
        Assert.True(PictureLayout.TryFreeIcon(IconKind.Key, map, Vector2.Zero, 0.4f, Max, MaxFine, out var plain));
        Assert.True(PictureLayout.TryFreeIcon(IconKind.Key, Matrix3x2.CreateScale(-1f, 1f) * map, Vector2.Zero, 0.4f, Max, MaxFine, out var mirrored));
        Assert.Equal(plain.Key, mirrored.Key);
        Assert.Equal(plain.TopLeft.X, -mirrored.TopLeft.X, 3);
        Assert.Equal(plain.TopRight.X, -mirrored.TopRight.X, 3);
    }

    [Theory]
    // scale x, scale y, icon pixels wanted, expected: kept, resolution
    [InlineData(1f, 1f, 24f, true, 2)]
    [InlineData(1f, 0.6f, 24f, true, 2)]
    [InlineData(1f, 0.4f, 24f, false, 0)]
    [InlineData(1f, 1f, 78f, true, 2)]
    [InlineData(1f, 1f, 100f, true, 1)]
    [InlineData(1f, 1f, 170f, false, 0)]
    [InlineData(1f, 1f, 1.5f, false, 0)]
    public void A_turned_icon_is_kept_finely_while_small_and_refused_when_squashed_or_out_of_range(float sx, float sy, float px, bool kept, int resolution)
    {
        // The squash comes before the turn, so it acts along the icon's own axes. At 100 pixels a
        // unit, px / 100 units is px pixels: 78 stays under MaxFine and gets resolution 2, 100
        // gets 1, 170 exceeds Max, and 1.5 is too small to keep.
        var world = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(0.3f) * Map(100f, 0f, 0f);
        Assert.Equal(kept, PictureLayout.TryFreeIcon(IconKind.Gift, world, Vector2.Zero, px / 100f, Max, MaxFine, out var p));
        // The key is only checked for kept icons; the 0 in the refused rows is never compared.
        if (kept) Assert.Equal(resolution, p.Key.Resolution);
    }
}
