using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Player;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board;

/// <summary>
/// The drawn sprite atlases of the board's tokens and slot machine: the collection chips ("collections/items") and the
/// reel prizes ("slots/slots_items"). The game ships no bitmaps, so each sprite is painted from shapes.
/// </summary>
public static class BoardAssets
{
    /// <summary>The collection items' atlas under the texture folder, as the chip drop names it.</summary>
    public const string ChipAtlas = "collections/items.spriteatlas";

    /// <summary>The same atlas as the fly text names it.</summary>
    public const string ChipAtlasShort = "collections/items";

    public const string SlotAtlas = "slots/slots_items.spriteatlas";

    /// <summary>Collection items are named "item_01" … ; the atlas holds this many.</summary>
    public const int ItemCount = 30;

    private static readonly object Gate = new();
    private static bool s_registered;

    /// <summary>Registers the atlases once, leaving alone any another part of the game registered first.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (s_registered) return;
            s_registered = true;
        }
        var items = BuildItemAtlas();
        foreach (var name in new[] { ChipAtlas, ChipAtlasShort })
        {
            var asset = UtilityExt.Path.GetTexturePath(name);
            if (!SpriteAssets.Has(asset)) SpriteAssets.Register(asset, items);
        }
        var slots = UtilityExt.Path.GetTexturePath(SlotAtlas);
        if (!SpriteAssets.Has(slots)) SpriteAssets.Register(slots, SlotSprites.BuildAtlas());
    }

    private static readonly uint[] ItemHues =
    {
        0xFF4F7B, 0xFF9A3D, 0xFFD23F, 0x7BE35A, 0x39D8C8, 0x4FA3FF, 0x8C6BFF, 0xE45BFF, 0xFF6FB5, 0x5BFFB0,
    };

    public static SpriteAtlas BuildItemAtlas()
    {
        var sprites = new List<Sprite>();
        for (var i = 1; i <= ItemCount; i++)
        {
            var name = "item_" + i.ToString("00", CultureInfo.InvariantCulture);
            var hue = UiColor.Hex(ItemHues[(i - 1) % ItemHues.Length]);
            var facets = 5 + (i - 1) / ItemHues.Length;
            sprites.Add(new Sprite(name, (canvas, world, rect, alpha) => Gem(canvas, world, rect, alpha, hue, facets)));
        }
        return new SpriteAtlas(ChipAtlasShort, sprites);
    }

    /// <summary>A faceted gem on a gold disc: a collection chip reads as a treasure to catch.</summary>
    private static void Gem(ICanvas canvas, in Matrix3x2 world, RectF rect, float alpha, Color hue, int facets)
    {
        var c = rect.Center;
        var r = Math.Min(rect.Width, rect.Height) / 2f;
        canvas.FillEllipse(world, c, new Vector2(r), ShellStyle.GoldDark.MultiplyAlpha(alpha));
        canvas.FillEllipse(world, c + new Vector2(0f, r * 0.04f), new Vector2(r * 0.88f), ShellStyle.GoldLight.MultiplyAlpha(alpha));
        Span<Vector2> points = stackalloc Vector2[facets];
        for (var k = 0; k < facets; k++)
        {
            var a = MathF.PI / 2f + k * MathF.Tau / facets;
            points[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.66f;
        }
        canvas.FillPolygon(world, points, hue.MultiplyAlpha(alpha));
        for (var k = 0; k < facets; k++)
        {
            var a = MathF.PI / 2f + k * MathF.Tau / facets;
            points[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.36f + new Vector2(0f, r * 0.06f);
        }
        canvas.FillPolygon(world, points, Color.White.WithAlpha(0.35f * alpha));
        canvas.FillEllipse(world, c + new Vector2(-r * 0.22f, r * 0.3f), new Vector2(r * 0.14f, r * 0.08f), Color.White.WithAlpha(0.7f * alpha));
    }
}
