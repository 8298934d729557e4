using System.Diagnostics;
using System.Numerics;
using System.Text;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Raylib_cs;

namespace Pegfall.Desktop.Rendering;

/// <summary>
/// A font loaded into raylib plus the glyph lookup that drawing and measuring share, so that
/// layout widths are exactly what is drawn. A size is the height of one line box (ascent + descent).
/// </summary>
public sealed unsafe class RaylibFont : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;
    private readonly bool _owned;
    private bool _disposed;

    private RaylibFont(Font font, bool owned, float spacingPerSize, string source)
    {
        Font = font;
        _owned = owned;
        SpacingPerSize = spacingPerSize;
        Source = source;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            _index.TryAdd(cp, i);
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    /// <summary>The font file, or "built-in".</summary>
    public string Source { get; }

    public bool IsBuiltIn => !_owned;

    /// <summary>Extra advance between glyphs per unit of size (the built-in bitmap font needs some, outline fonts none).</summary>
    public float SpacingPerSize { get; }

    /// <summary>Glyph slot for a codepoint; unknown codepoints draw as '?'.</summary>
    public int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    /// <summary>Horizontal advance of a glyph slot at the font's base size.</summary>
    public float Advance(int index)
    {
        var g = Font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[index].Width;
    }

    /// <summary>Width of one line (no line breaks) at <paramref name="size"/>.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float size)
    {
        if (size <= 0) return 0;
        var scale = size / Font.BaseSize;
        var spacing = SpacingPerSize * size;
        float width = 0;
        var count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value == '\r') continue;
            width += Advance(GlyphIndex(rune.Value)) * scale;
            count++;
        }
        return count == 0 ? 0 : width + (count - 1) * spacing;
    }

    /// <summary>Takes over a font whose atlas texture is already uploaded.</summary>
    internal static RaylibFont FromUploaded(Font font, string path)
    {
        // Mipmaps with trilinear filtering keep small text clean when the large atlas is scaled down.
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        // A slight negative bias picks the sharper mip level; plain trilinear blurs text under 20 px.
        Rlgl.TextureParameters(font.Texture.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, -50);
        return new RaylibFont(font, owned: true, spacingPerSize: 0f, path);
    }

    public static RaylibFont BuiltIn() => new(Raylib.GetFontDefault(), owned: false, spacingPerSize: 0.1f, "built-in");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_owned) Raylib.UnloadFont(Font);
    }
}

/// <summary>The regular and bold faces the host draws with.</summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Atlas size in pixels: large enough that big titles stay sharp; mipmaps serve small text.</summary>
    public const int BaseSize = 96;

    private FontLibrary(RaylibFont regular, RaylibFont bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public RaylibFont Regular { get; }
    public RaylibFont Bold { get; }

    /// <summary>
    /// Latin-1, general punctuation, currency, arrows and the symbols the game's texts and drawn icons use.
    /// Kept short because each glyph is rasterised at <see cref="BaseSize"/>.
    /// </summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>
    /// Finds DejaVu Sans and DejaVu Sans Bold through fontconfig and rasterises their glyphs. Needs no window,
    /// so the host runs it while the window opens; <see cref="Load(PreparedFonts)"/> then uploads the atlases.
    /// </summary>
    public static PreparedFonts Prepare()
    {
        var regularPath = FontLocator.Find("DejaVu Sans", "DejaVuSans.ttf");
        var boldPath = FontLocator.Find("DejaVu Sans:style=Bold", "DejaVuSans-Bold.ttf");
        if (regularPath == null) return new PreparedFonts(null, null);
        var bold = boldPath == null || boldPath == regularPath
            ? null
            : Task.Run(() => PreparedFace.Rasterise(boldPath, BaseSize, Codepoints));
        var regular = PreparedFace.Rasterise(regularPath, BaseSize, Codepoints);
        return new PreparedFonts(regular, bold?.GetAwaiter().GetResult());
    }

    /// <summary>The faces of <see cref="Prepare"/> as window fonts; raylib's built-in font when none could be read. Needs an open window.</summary>
    public static FontLibrary Load(PreparedFonts prepared)
    {
        var regular = prepared.Regular?.Upload();
        if (regular == null)
        {
            prepared.Bold?.Discard();
            var builtIn = RaylibFont.BuiltIn();
            return new FontLibrary(builtIn, builtIn);
        }
        var bold = prepared.Bold?.Upload();
        return new FontLibrary(regular, bold ?? regular);
    }

    /// <summary>Prepares and loads at once. Needs an open window.</summary>
    public static FontLibrary Load() => Load(Prepare());

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
    }

    private static int[] BuildCodepoints()
    {
        var set = new SortedSet<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++) set.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x2010, 0x2027);   // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A);   // per mille, primes, angle quotes
        foreach (var c in new[] { 0x20A4, 0x20A6, 0x20A9, 0x20AA, 0x20AB, 0x20AC, 0x20AD, 0x20B1, 0x20B9, 0x20BA, 0x20BD }) set.Add(c);
        foreach (var c in new[] { 0x2116, 0x2122 }) set.Add(c);
        Range(0x2190, 0x2199);   // arrows
        foreach (var c in new[] { 0x21BA, 0x21BB, 0x21D0, 0x21D1, 0x21D2, 0x21D3, 0x21D4 }) set.Add(c);
        foreach (var c in new[] { 0x2212, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265 }) set.Add(c);
        foreach (var c in new[] { 0x25A0, 0x25A1, 0x25AA, 0x25AB, 0x25B2, 0x25B3, 0x25B6, 0x25B7, 0x25BC, 0x25BD, 0x25C0, 0x25C1, 0x25C6, 0x25C7, 0x25CB, 0x25CF, 0x25E6 }) set.Add(c);
        foreach (var c in new[] { 0x2600, 0x2601, 0x2605, 0x2606, 0x260E, 0x2610, 0x2611, 0x2612, 0x263A, 0x266A, 0x266B, 0x2699, 0x26A0, 0x26A1 }) set.Add(c);
        Range(0x2660, 0x2667);   // card suits
        foreach (var c in new[] { 0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x2718, 0x2726, 0x2764, 0x279C, 0xFFFD }) set.Add(c);
        return set.ToArray();
    }
}

/// <summary>The regular and bold faces, rasterised and waiting for a window to upload them to.</summary>
public sealed record PreparedFonts(PreparedFace? Regular, PreparedFace? Bold);

/// <summary>
/// One face's glyphs and packed atlas, made on any thread with raylib's CPU-only font calls; only
/// <see cref="Upload"/> touches the graphics context. Upload or discard it exactly once.
/// </summary>
public sealed unsafe class PreparedFace
{
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _glyphCount;
    private readonly int _baseSize;
    private readonly int _padding;

    private PreparedFace(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int glyphCount, int baseSize, int padding)
    {
        Path = path;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _glyphCount = glyphCount;
        _baseSize = baseSize;
        _padding = padding;
    }

    public string Path { get; }

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="baseSize"/> pixels; null when the file cannot be used.</summary>
    public static PreparedFace? Rasterise(string path, int baseSize, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (data.Length == 0) return null;
        // The padding raylib's own loader leaves around each glyph, so filtering never bleeds into a neighbour.
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        // The mip levels are made here too, on the worker: made by the graphics driver at upload they held up the window's
        // thread (for a large atlas on a software rasteriser, over 100 ms).
        Raylib.ImageMipmaps(&atlas);
        return new PreparedFace(path, glyphs, recs, atlas, codepoints.Length, baseSize, padding);
    }

    /// <summary>Uploads the atlas and hands the glyphs to a window font. Needs an open window.</summary>
    public RaylibFont? Upload()
    {
        if (_glyphs == null) return null;
        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0)
        {
            Discard();
            return null;
        }
        var font = new Font
        {
            BaseSize = _baseSize,
            GlyphCount = _glyphCount,
            GlyphPadding = _padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        // The font owns the glyphs and rectangles from here on; unloading it frees them.
        _glyphs = null;
        _recs = null;
        return RaylibFont.FromUploaded(font, Path);
    }

    /// <summary>Frees what was rasterised without uploading it.</summary>
    public void Discard()
    {
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _glyphCount);
        _glyphs = null;
        if (_recs != null) Raylib.MemFree(_recs);
        _recs = null;
    }
}

/// <summary>Finds font files through fontconfig, with the usual Debian location as a second try.</summary>
public static class FontLocator
{
    private static readonly string[] KnownFolders =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
    };

    /// <summary>The file fontconfig picks for <paramref name="pattern"/>, else <paramref name="fileName"/> in a known folder; null when neither exists.</summary>
    public static string? Find(string pattern, string fileName)
    {
        var matched = FcMatch(pattern);
        if (matched != null) return matched;
        foreach (var folder in KnownFolders)
        {
            var p = Path.Combine(folder, fileName);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            if (p.ExitCode != 0 || output.Length == 0 || !File.Exists(output)) return null;
            // raylib reads outline fonts only; fontconfig may answer with a bitmap or collection file.
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>Measures with the fonts the host draws with; handed to the engine as <see cref="EngineServices.Fonts"/>.</summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    private readonly FontLibrary _fonts;

    public RaylibFontMetrics(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    /// <summary>Widest line and the height of all lines; one line is <paramref name="size"/> tall.</summary>
    public Vector2 Measure(string text, float size, bool bold = false)
    {
        var font = bold ? _fonts.Bold : _fonts.Regular;
        if (size <= 0) return Vector2.Zero;
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        float width = 0;
        var lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            width = Math.Max(width, font.MeasureLine(line, size));
            lines++;
        }
        return new Vector2(width, Math.Max(lines, 1) * size);
    }
}
