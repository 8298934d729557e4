/*
 * Turns parsed text spans into positioned lines for a given font and width. TextLayout.Layout cuts
 * the spans into pieces, holding back the current word and the spaces before it until the word is
 * complete, so that it can decide whether both still fit. Accepted pieces go to a Builder, which
 * tracks the open line's width and, on EndLine, merges them into TextRuns and stacks a TextLine
 * below the previous one. The finished lines become a TextBlock carrying the overall size. A
 * Builder serves a single Layout call, and all widths and heights come from the supplied font
 * metrics.
 */
using System.Text;
using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Ui.Text;

/// <summary>A laid-out piece of one line: text or an inline icon, at <see cref="X"/> from the line's left.</summary>
public readonly record struct TextRun(string Text, TextStyle Style, int SpriteIndex, float X, float Width, float Height)
{
    /// <summary>
    /// Text runs carry -1; index 0 is already a sprite.
    /// </summary>
    public bool IsSprite => SpriteIndex >= 0;
}

/// <summary>One line of laid-out text; <see cref="Top"/> is its distance down from the block's top.</summary>
public sealed class TextLine
{
    /// <summary>
    /// Text is joined once here while the run list is kept by reference, so changing that list
    /// afterwards would leave Text and Width stale.
    /// </summary>
    internal TextLine(IReadOnlyList<TextRun> runs, float width, float height, float top)
    {
        Runs = runs;
        Width = width;
        Height = height;
        Top = top;
        var sb = new StringBuilder();
        foreach (var r in runs)
            if (!r.IsSprite) sb.Append(r.Text);
        Text = sb.ToString();
    }

    public IReadOnlyList<TextRun> Runs { get; }

    /// <summary>The line's characters without tags (icons leave nothing).</summary>
    public string Text { get; }

    public float Width { get; }
    public float Height { get; }
    public float Top { get; }

    public override string ToString() => Text;
}

/// <summary>Lines of a text with its overall extent.</summary>
public sealed class TextBlock
{
    public static readonly TextBlock Empty = new(Array.Empty<TextLine>());

    /// <summary>
    /// Height ends up as the bottom of the last line, so lines must arrive in top-to-bottom order.
    /// No lines leaves both extents at 0.
    /// </summary>
    internal TextBlock(IReadOnlyList<TextLine> lines)
    {
        Lines = lines;
        foreach (var l in lines)
        {
            Width = Math.Max(Width, l.Width);
            Height = l.Top + l.Height;
        }
    }

    public IReadOnlyList<TextLine> Lines { get; }
    public float Width { get; }
    public float Height { get; }
}

/// <summary>
/// Breaks spans into lines. Words break at spaces; a word wider than the whole width breaks between
/// characters; spaces at a wrap point are dropped, as are spaces ending a line.
/// </summary>
public static class TextLayout
{
    /// <summary>Width an inline icon takes, in units of its font size.</summary>
    public const float SpriteAdvance = 1.1f;

    /// <summary>
    /// Slack for float rounding, so that summed widths which exactly fill the line do not wrap.
    /// </summary>
    private const float Epsilon = 0.001f;

    /// <summary>Lays <paramref name="spans"/> out; <paramref name="maxWidth"/> ≤ 0 or infinite means no wrapping.</summary>
    public static TextBlock Layout(IReadOnlyList<TextSpan> spans, IFontMetrics fonts, float maxWidth, float lineSpacing = 1f)
    {
        if (spans.Count == 0) return TextBlock.Empty;
        var wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        var b = new Builder(fonts, lineSpacing);

        var word = new List<Piece>();
        var spaces = new List<Piece>();

        // Moves the pending spaces and word onto the line, wrapping first if needed. With no word
        // pending it leaves the spaces alone, so runs of spaces from neighbouring spans add up.
        void EmitWord()
        {
            if (word.Count == 0) return;
            var w = 0f;
            foreach (var p in word) w += p.Width;
            var sw = 0f;
            foreach (var p in spaces) sw += p.Width;
            // With a maximum of 100, a line at 60, a space of 10 and a word of 40 make 110, so the
            // word starts the next line and the space is dropped. HasContent keeps a word that
            // follows only spaces from leaving a blank line above it.
            if (wrap && b.HasContent && b.Width + sw + w > maxWidth + Epsilon)
            {
                // No style is needed for an empty line: HasContent guarantees at least one run.
                b.EndLine(null);
                spaces.Clear();
            }
            b.AddRange(spaces);
            spaces.Clear();
            if (wrap && w > maxWidth + Epsilon && b.Width + w > maxWidth + Epsilon)
                BreakWord(b, word, fonts, maxWidth);
            else
                b.AddRange(word);
            word.Clear();
        }

        TextStyle last = spans[0].Style;
        foreach (var span in spans)
        {
            last = span.Style;
            switch (span.Kind)
            {
                case TextSpanKind.LineBreak:
                    EmitWord();
                    b.AddRange(spaces);
                    // Without this, spaces typed before the break would indent the next line.
                    spaces.Clear();
                    b.EndLine(span.Style);
                    break;
                case TextSpanKind.Sprite:
                    // An icon joins the current word, so text touching it on either side wraps
                    // together with it. At size 40 it takes 44 units.
                    word.Add(Piece.OfSprite(span.SpriteIndex, span.Style, span.Style.Size * SpriteAdvance));
                    break;
                default:
                    var text = span.Text;
                    var start = 0;
                    while (start < text.Length)
                    {
                        // Cuts the text into stretches that are all spaces or all non-spaces: "ab
                        // cd" gives "ab", "  " and "cd".
                        var isSpace = IsBreakingSpace(text[start]);
                        var end = start;
                        while (end < text.Length && IsBreakingSpace(text[end]) == isSpace) end++;
                        var piece = text.Substring(start, end - start);
                        if (isSpace)
                        {
                            // The word must go out before these spaces are stored, because
                            // EmitWord places whatever is in the space list in front of the word.
                            EmitWord();
                            spaces.Add(Piece.OfText(piece, span.Style, Measure(fonts, piece, span.Style)));
                        }
                        else
                        {
                            // The word stays open past the end of the span, so a style change in
                            // mid-word is no place to wrap.
                            word.Add(Piece.OfText(piece, span.Style, Measure(fonts, piece, span.Style)));
                        }
                        start = end;
                    }
                    break;
            }
        }
        EmitWord();
        b.AddRange(spaces);
        // Always closes a line, so text ending in a break gets a final empty line, as tall as the
        // last span's style.
        b.EndLine(last);
        return new TextBlock(b.Lines);
    }

    /// <summary>Width of one unwrapped line of plain text.</summary>
    public static float Measure(IFontMetrics fonts, string text, TextStyle style) =>
        text.Length == 0 ? 0f : fonts.Measure(text, style.Size, style.Bold).X;

    /// <summary>
    /// Other characters, such as a no-break space, count as part of a word.
    /// </summary>
    private static bool IsBreakingSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';

    /// <summary>
    /// Fills lines one character at a time: at 10 units each and a maximum of 25, "abcde" becomes
    /// "ab", "cd" and "e". Single-character pieces of one style are merged again in EndLine.
    /// </summary>
    private static void BreakWord(Builder b, List<Piece> word, IFontMetrics fonts, float maxWidth)
    {
        foreach (var p in word)
        {
            if (p.SpriteIndex >= 0)
            {
                if (b.HasContent && b.Width + p.Width > maxWidth + Epsilon) b.EndLine(null);
                b.Add(p);
                continue;
            }
            var text = p.Text;
            var i = 0;
            while (i < text.Length)
            {
                // A surrogate pair is kept whole, since half of one is not a character.
                var len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
                var ch = text.Substring(i, len);
                var w = Measure(fonts, ch, p.Style);
                // The first character on a line is placed even if it alone exceeds the maximum, so
                // no empty lines arise.
                if (b.HasContent && b.Width + w > maxWidth + Epsilon) b.EndLine(null);
                b.Add(Piece.OfText(ch, p.Style, w));
                i += len;
            }
        }
    }

    private readonly record struct Piece(string Text, TextStyle Style, int SpriteIndex, float Width)
    {
        public static Piece OfText(string text, TextStyle style, float width) => new(text, style, -1, width);
        public static Piece OfSprite(int index, TextStyle style, float width) => new("", style, index, width);
        /// <summary>
        /// Checking the first character is enough, because Layout never mixes spaces and other
        /// characters in a piece.
        /// </summary>
        public bool IsSpace => SpriteIndex < 0 && Text.Length > 0 && IsBreakingSpace(Text[0]);
    }

    private sealed class Builder
    {
        private readonly IFontMetrics _fonts;
        private readonly float _lineSpacing;
        private readonly List<Piece> _line = new();
        private readonly Dictionary<(float, bool), float> _heights = new();
        private float _top;
        private TextStyle? _lastStyle;

        public Builder(IFontMetrics fonts, float lineSpacing)
        {
            _fonts = fonts;
            // Zero, negative, NaN or infinite spacing falls back to 1.
            _lineSpacing = lineSpacing > 0 && float.IsFinite(lineSpacing) ? lineSpacing : 1f;
        }

        public List<TextLine> Lines { get; } = new();

        /// <summary>
        /// Running width of the open line, trailing spaces included; EndLine sums the final width
        /// afresh after trimming.
        /// </summary>
        public float Width { get; private set; }

        /// <summary>Anything but spaces on the current line.</summary>
        public bool HasContent
        {
            get
            {
                foreach (var p in _line)
                    if (!p.IsSpace) return true;
                return false;
            }
        }

        public void Add(Piece p)
        {
            _line.Add(p);
            Width += p.Width;
            _lastStyle = p.Style;
        }

        public void AddRange(List<Piece> pieces)
        {
            foreach (var p in pieces) Add(p);
        }

        /// <summary>Closes the line; an empty line takes its height from <paramref name="emptyStyle"/>.</summary>
        public void EndLine(TextStyle? emptyStyle)
        {
            // Trailing spaces neither count for width nor show.
            while (_line.Count > 0 && _line[^1].IsSpace) _line.RemoveAt(_line.Count - 1);

            var runs = new List<TextRun>();
            var x = 0f;
            var height = 0f;
            var sb = new StringBuilder();
            Piece? open = null;
            var openX = 0f;
            var openW = 0f;

            // Turns the open stretch into a run and raises the line height to the tallest run so
            // far. Does nothing when no stretch is open.
            void Close()
            {
                if (open is not { } o) return;
                var h = LineHeight(o.Style);
                runs.Add(new TextRun(o.SpriteIndex >= 0 ? "" : sb.ToString(), o.Style, o.SpriteIndex, openX, openW, h));
                height = Math.Max(height, h);
                sb.Clear();
                open = null;
            }

            foreach (var p in _line)
            {
                // Neighbouring text of equal style extends the open run; an icon always gets a run
                // of its own.
                if (open is { } o && o.SpriteIndex < 0 && p.SpriteIndex < 0 && o.Style == p.Style)
                {
                    sb.Append(p.Text);
                    openW += p.Width;
                }
                else
                {
                    Close();
                    open = p;
                    openX = x;
                    openW = p.Width;
                    if (p.SpriteIndex < 0) sb.Append(p.Text);
                }
                x += p.Width;
            }
            Close();
            if (runs.Count == 0)
                height = LineHeight(emptyStyle ?? _lastStyle ?? new TextStyle(0, false));

            Lines.Add(new TextLine(runs, x, height, _top));
            // Spacing scales the step to the next line, not the line's own height: three lines of
            // 40 at spacing 1.5 have tops 0, 60 and 120, and the block is 160 high.
            _top += height * _lineSpacing;
            _line.Clear();
            Width = 0;
        }

        /// <summary>
        /// Height depends on size and weight, not on the characters present, so lines of one style
        /// are equally tall. An icon uses the text height of its style too.
        /// </summary>
        private float LineHeight(TextStyle s)
        {
            if (s.Size <= 0) return 0;
            var key = (s.Size, s.Bold);
            if (!_heights.TryGetValue(key, out var h))
            {
                h = _fonts.Measure("Ag", s.Size, s.Bold).Y;
                _heights[key] = h;
            }
            return h;
        }
    }
}
