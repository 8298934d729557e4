using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>A piece of drawn art by name: the game ships no bitmaps, every sprite is painted from shapes.</summary>
public sealed class Sprite
{
    private readonly Action<ICanvas, Matrix3x2, RectF, float> _draw;

    public Sprite(string name, Action<ICanvas, Matrix3x2, RectF, float> draw)
    {
        Name = name;
        _draw = draw;
    }

    public string Name { get; }

    /// <summary>A sprite that paints one of the engine's icons in the largest square of the rectangle.</summary>
    public static Sprite FromIcon(string name, IconKind kind) =>
        new(name, (canvas, world, rect, alpha) => IconPainter.Draw(canvas, world, kind, rect.Center, Math.Min(rect.Width, rect.Height), alpha));

    /// <summary>Paints the sprite into <paramref name="rect"/> of the local space of <paramref name="world"/>.</summary>
    public void Draw(ICanvas canvas, in Matrix3x2 world, RectF rect, float alpha) => _draw(canvas, world, rect, alpha);

    public override string ToString() => Name;
}

/// <summary>A named set of sprites loaded as one asset.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        foreach (var s in sprites) _sprites[s.Name] = s;
    }

    public string Name { get; }

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}

/// <summary>The drawn sprites and atlases by asset name ("Assets/MainGame/Textures/…"), filled from the template catalogue.</summary>
public static class SpriteAssets
{
    private static readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);

    public static void Register(string assetName, Sprite sprite) => Set(assetName, sprite);

    public static void Register(string assetName, SpriteAtlas atlas) => Set(assetName, atlas);

    public static bool Has(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return false;
        lock (Assets) return Assets.ContainsKey(assetName);
    }

    public static bool TryGet(string? assetName, out object asset)
    {
        asset = null!;
        if (string.IsNullOrEmpty(assetName)) return false;
        lock (Assets) return Assets.TryGetValue(assetName, out asset!);
    }

    private static void Set(string assetName, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        lock (Assets) Assets[assetName] = asset;
    }
}

/// <summary>A way of rendering a sprite's colours; <see cref="Gray"/> shows a missing collection item.</summary>
public sealed class SpriteMaterial
{
    private readonly Func<ICanvas, ICanvas> _wrap;

    private SpriteMaterial(string name, Func<ICanvas, ICanvas> wrap)
    {
        Name = name;
        _wrap = wrap;
    }

    public static SpriteMaterial Gray { get; } = new("UIGray", static canvas => new GrayscaleCanvas(canvas, 0.75f));

    public string Name { get; }

    /// <summary>The canvas the sprite draws on to take this material.</summary>
    public ICanvas Wrap(ICanvas canvas) => _wrap(canvas);

    public override string ToString() => Name;
}
