using System.Diagnostics;
using System.Numerics;
using System.Text;
using Pegfall.Engine;
using Raylib_cs;

namespace Pegfall.Desktop;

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

    /// <summary>Loads an outline font at <paramref name="baseSize"/> pixels with mipmaps; null when the file cannot be used.</summary>
    public static RaylibFont? Load(string path, int baseSize, int[] codepoints)
    {
        if (!File.Exists(path)) return null;
        var font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        // raylib hands back its built-in font when a file fails to load; that one must not be unloaded.
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            return null;
        // Mipmaps with trilinear filtering keep small text clean when the large atlas is scaled down.
        Raylib.GenTextureMipmaps(ref font.Texture);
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

    /// <summary>DejaVu Sans and DejaVu Sans Bold through fontconfig; raylib's built-in font when none is found. Needs an open window.</summary>
    public static FontLibrary Load()
    {
        var regularPath = FontLocator.Find("DejaVu Sans", "DejaVuSans.ttf");
        var boldPath = FontLocator.Find("DejaVu Sans:style=Bold", "DejaVuSans-Bold.ttf");
        var regular = regularPath == null ? null : RaylibFont.Load(regularPath, BaseSize, Codepoints);
        if (regular == null)
        {
            var builtIn = RaylibFont.BuiltIn();
            return new FontLibrary(builtIn, builtIn);
        }
        var bold = boldPath == null || boldPath == regularPath ? null : RaylibFont.Load(boldPath, BaseSize, Codepoints);
        return new FontLibrary(regular, bold ?? regular);
    }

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
