using Raylib_cs;

namespace Pegfall.Desktop.Rendering;

/// <summary>Where a kept picture lies in the atlas: its page and its square of texels.</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Side);

/// <summary>
/// Packs squares into rows ("shelves") of a square page, left to right, each row as tall as the first square
/// that opened it; a square goes into the first row it fits. Every square keeps a one-texel gutter on its right
/// and below, which no square ever covers, so filtering at a picture's border reads nothing of its neighbours.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int Used)> _shelves = new();
    private int _top;

    public ShelfPacker(int size, int reserved = 0)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        Size = size;
        Reserved = reserved;
        Reset();
    }

    public int Size { get; }

    /// <summary>A square at the page's top-left corner kept out of packing.</summary>
    public int Reserved { get; }

    public void Reset()
    {
        _shelves.Clear();
        _top = 0;
        if (Reserved > 0)
        {
            _shelves.Add((0, Reserved + 1, Reserved + 1));
            _top = Reserved + 1;
        }
    }

    /// <summary>Finds room for a <paramref name="side"/>-texel square; false when the page has none left.</summary>
    public bool TryAllocate(int side, out int x, out int y)
    {
        x = y = 0;
        var need = side + 1;
        if (side <= 0 || need > Size) return false;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var (sy, height, used) = _shelves[i];
            // A much taller shelf would waste most of its height on a small square.
            if (need > height || need * 2 < height || used + need > Size) continue;
            _shelves[i] = (sy, height, used + need);
            x = used;
            y = sy;
            return true;
        }
        if (_top + need > Size) return LastResort(need, out x, out y);
        _shelves.Add((_top, need, need));
        x = 0;
        y = _top;
        _top += need;
        return true;
    }

    /// <summary>With no height left for a new shelf, a small square may still sit in a taller one.</summary>
    private bool LastResort(int need, out int x, out int y)
    {
        x = y = 0;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var (sy, height, used) = _shelves[i];
            if (need > height || used + need > Size) continue;
            _shelves[i] = (sy, height, used + need);
            x = used;
            y = sy;
            return true;
        }
        return false;
    }
}

/// <summary>
/// The canvas's kept pictures in a few large textures, so that quads from many pictures share one texture
/// and raylib draws them in one call. Each page keeps a small white square at its corner, which plain
/// shapes sample, so shapes and pictures do not split the batch either. When every page is full the atlas
/// is emptied and pictures are drawn again as they are asked for.
/// </summary>
public sealed unsafe class PictureAtlas : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 4;

    /// <summary>Side of the white square; its centre texel is read with no neighbour mixed in.</summary>
    private const int WhiteSide = 4;

    private readonly List<(Texture2D Texture, ShelfPacker Packer)> _pages = new();

    public PictureAtlas()
    {
        AddPage();
    }

    /// <summary>Texture coordinates of the white square's centre, the same on every page.</summary>
    public static float WhiteU => WhiteSide / 2f / PageSize;

    public int PageCount => _pages.Count;

    /// <summary>Times every page was full and the atlas was emptied.</summary>
    public int Resets { get; private set; }

    public Texture2D Texture(int page) => _pages[page].Texture;

    public bool IsPage(uint textureId)
    {
        foreach (var (texture, _) in _pages)
            if (texture.Id == textureId) return true;
        return false;
    }

    /// <summary>
    /// Finds a place for a square picture of <paramref name="side"/> texels. False means the atlas was full and has
    /// been emptied: every slot handed out before is void, and the caller must forget them and ask again.
    /// </summary>
    public bool TryReserve(int side, out AtlasSlot slot)
    {
        slot = default;
        if (side + 1 > PageSize) throw new ArgumentOutOfRangeException(nameof(side), "picture larger than a page");
        for (var i = 0; i < _pages.Count; i++)
        {
            if (!_pages[i].Packer.TryAllocate(side, out var x, out var y)) continue;
            slot = new AtlasSlot(i, x, y, side);
            return true;
        }
        if (_pages.Count < MaxPages)
        {
            AddPage();
            var last = _pages.Count - 1;
            _pages[last].Packer.TryAllocate(side, out var x, out var y);
            slot = new AtlasSlot(last, x, y, side);
            return true;
        }
        Clear();
        Resets++;
        return false;
    }

    /// <summary>Writes an RGBA picture (rows top first) into its slot.</summary>
    public void Upload(AtlasSlot slot, Image image)
    {
        var rect = new Rectangle(slot.X, slot.Y, slot.Side, slot.Side);
        Raylib.UpdateTextureRec(_pages[slot.Page].Texture, rect, image.Data);
    }

    private void AddPage()
    {
        var image = BlankPage();
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add((texture, new ShelfPacker(PageSize, WhiteSide)));
    }

    /// <summary>Empties every page (the gutters must stay clear, so old pictures are wiped, not just forgotten).</summary>
    private void Clear()
    {
        var image = BlankPage();
        foreach (var (texture, packer) in _pages)
        {
            Raylib.UpdateTexture(texture, image.Data);
            packer.Reset();
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>A clear page with its white square.</summary>
    private static Image BlankPage()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, new Color(0, 0, 0, 0));
        var white = new Color(255, 255, 255, 255);
        for (var y = 0; y < WhiteSide; y++)
        for (var x = 0; x < WhiteSide; x++)
            Raylib.ImageDrawPixel(ref image, x, y, white);
        return image;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _pages) Raylib.UnloadTexture(texture);
        _pages.Clear();
    }
}
