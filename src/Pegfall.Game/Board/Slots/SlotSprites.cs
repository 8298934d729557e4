/*
 * Builds the atlas of reel pictures, each drawn from icons or text when it is rendered, so no
 * image files are read here. BuildAtlas pairs each key with a paint delegate that receives the
 * canvas, transform, rectangle and alpha. The delegates share Side, so a picture scales with the
 * shorter side of its rectangle and stays centred. Later draws cover earlier ones, which makes the
 * order inside a delegate part of the picture.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Slots;

/// <summary>The reel pictures by prize description: coins, dollars, the chip prize and the lucky seven.</summary>
public static class SlotSprites
{
    public const string CoinSmall = "coin_small";
    public const string CoinBig = "coin_big";
    public const string UsdSmall = "usd_small";
    public const string UsdBig = "usd_big";
    public const string Chip = "chip";
    public const string Lucky7 = "lucky7";
    public const string Energy = "energy";

    public static SpriteAtlas BuildAtlas() => new("slots_items", new[]
    {
        new Sprite(CoinSmall, (c, w, r, a) => IconPainter.Draw(c, w, IconKind.Coin, r.Center, Side(r) * 0.8f, a)),
        new Sprite(CoinBig, CoinPile),
        new Sprite(UsdSmall, (c, w, r, a) => IconPainter.Draw(c, w, IconKind.Dollar, r.Center, Side(r) * 0.8f, a)),
        new Sprite(UsdBig, (c, w, r, a) =>
        {
            IconPainter.Draw(c, w, IconKind.DollarBill, r.Center + new Vector2(0f, Side(r) * 0.08f), Side(r) * 0.95f, a);
            // The coin comes second so that it overlaps the lower right of the bill; y grows
            // upwards, so a negative offset is down.
            IconPainter.Draw(c, w, IconKind.Dollar, r.Center + new Vector2(Side(r) * 0.22f, -Side(r) * 0.2f), Side(r) * 0.45f, a);
        }),
        new Sprite(Chip, (c, w, r, a) =>
        {
            IconPainter.Draw(c, w, IconKind.Gift, r.Center, Side(r) * 0.82f, a);
            IconPainter.Draw(c, w, IconKind.Star, r.Center + new Vector2(Side(r) * 0.26f, Side(r) * 0.26f), Side(r) * 0.34f, a);
        }),
        new Sprite(Lucky7, Seven),
        new Sprite(Energy, (c, w, r, a) => IconPainter.Draw(c, w, IconKind.Energy, r.Center, Side(r) * 0.8f, a)),
    });

    /// <summary>
    /// The shorter side keeps pictures undistorted: a 100 by 96 rectangle gives 96.
    /// </summary>
    private static float Side(RectF r) => Math.Min(r.Width, r.Height);

    private static void CoinPile(ICanvas canvas, Matrix3x2 world, RectF rect, float alpha)
    {
        var s = Side(rect);
        var c = rect.Center;
        // Two coins form the base, then a slightly larger one is laid over both.
        IconPainter.Draw(canvas, world, IconKind.Coin, c + new Vector2(-s * 0.2f, -s * 0.14f), s * 0.55f, alpha);
        IconPainter.Draw(canvas, world, IconKind.Coin, c + new Vector2(s * 0.2f, -s * 0.14f), s * 0.55f, alpha);
        IconPainter.Draw(canvas, world, IconKind.Coin, c + new Vector2(0f, s * 0.16f), s * 0.6f, alpha);
    }

    // A fat red seven with a gold rim: three of them is the jackpot look.
    private static void Seven(ICanvas canvas, Matrix3x2 world, RectF rect, float alpha)
    {
        var s = Side(rect);
        var c = rect.Center;
        var size = s * 0.95f;
        // Text is placed by its left edge, so the measured width is needed to centre the digit.
        var width = canvas.Fonts.Measure("7", size, true).X;
        var topLeft = new Vector2(c.X - width / 2f, c.Y + size * 0.6f);
        foreach (var (dx, dy) in new[] { (-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f) })
            canvas.DrawText(world, "7", topLeft + new Vector2(dx, dy) * s * 0.035f, size, ShellStyle.GoldDark.MultiplyAlpha(alpha), true);
        // Drawn after the gold rim and before the red face, so the shadow darkens only what the
        // face leaves uncovered.
        canvas.DrawText(world, "7", topLeft + new Vector2(0f, -s * 0.05f), size, new Color(0f, 0f, 0f, 0.35f * alpha), true);
        canvas.DrawText(world, "7", topLeft, size, UiColor.Hex(0xFF2D4B).MultiplyAlpha(alpha), true);
    }
}
