using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui.Layout;

namespace Pegfall.Engine.Ui.Text;

/// <summary>What a label does with lines that do not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Everything is drawn, past the rectangle if need be.</summary>
    Overflow,

    /// <summary>Lines below the rectangle are dropped (the first line always shows).</summary>
    Truncate,

    /// <summary>As <see cref="Truncate"/>, and the last shown line, or a line too wide, ends in "...".</summary>
    Ellipsis,
}

/// <summary>
/// Text drawn in its node's rectangle: font size in the node's local units, word wrap at the node's
/// width (when it has one), alignment, overflow and auto-size. Measurement uses <see cref="Fonts"/>,
/// else those of the runtime the label belongs to. Text does not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public abstract class TextGraphic : Graphic, ILayoutElement
{
    private const string EllipsisMark = "...";

    private string _text = "";

    // Parse and layout caches: text changes are rare, drawing is every frame.
    private (string Text, float Size, bool Bold, bool Rich) _spanKey;
    private List<TextSpan> _spans = new();
    private (List<TextSpan> Spans, float Width, IFontMetrics Fonts, float Spacing) _layoutKey;
    private TextBlock _layout = TextBlock.Empty;
    private (List<TextSpan> Spans, IFontMetrics Fonts, float Spacing) _freeKey;
    private TextBlock _free = TextBlock.Empty;
    private (string Text, bool Bold, bool Rich, Vector2 Box, float Min, float Max, float Spacing, bool Wrap, IFontMetrics Fonts) _autoKey;
    private float _autoSize;

    protected TextGraphic(bool richText)
    {
        SupportRichText = richText;
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in the node's local units (36 under a design root is 36 design pixels).</summary>
    public float FontSize { get; set; } = 36f;

    public bool Bold { get; set; }

    public Alignment Alignment { get; set; } = Alignment.MiddleCenter;

    /// <summary>Wraps at the node's width; a node without a width never wraps.</summary>
    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Picks the largest size in [<see cref="FontSizeMin"/>, <see cref="FontSizeMax"/>] whose text fits the rectangle.</summary>
    public bool AutoSize { get; set; }

    public float FontSizeMin { get; set; } = 12f;
    public float FontSizeMax { get; set; } = 72f;

    /// <summary>Distance between line tops as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether tags are read (see <see cref="RichText"/>); off, they show as typed.</summary>
    public bool SupportRichText { get; set; }

    /// <summary>Metrics for this label; null uses those of the runtime the label belongs to.</summary>
    public IFontMetrics? Fonts { get; set; }

    public IFontMetrics Metrics => Fonts ?? EngineRuntime.Of(Node)?.Fonts ?? ApproximateFontMetrics.Shared;

    /// <summary>The font size drawn with: <see cref="FontSize"/>, or the fitted size under auto-size.</summary>
    public float RenderedFontSize => AutoSize ? FitSize() : FontSize;

    /// <summary>The text as shown, tags removed.</summary>
    public string PlainText => RichText.ToPlainText(SpansAt(RenderedFontSize));

    /// <summary>The parsed spans at the drawn size.</summary>
    public IReadOnlyList<TextSpan> Spans => SpansAt(RenderedFontSize);

    /// <summary>The lines drawn, after wrapping and overflow.</summary>
    public IReadOnlyList<TextLine> Lines => VisibleLines(LayoutAt(RenderedFontSize, WrapWidth));

    /// <summary>All lines at the current width, before overflow drops any.</summary>
    public TextBlock Layout => LayoutAt(RenderedFontSize, WrapWidth);

    /// <summary>Width of the widest line without wrapping (explicit breaks still break).</summary>
    public float PreferredWidth => Free(PreferredSizeBase).Width;

    /// <summary>Height of the text wrapped at the node's current width.</summary>
    public float PreferredHeight => GetPreferredHeight(WrapWidth);

    public float GetPreferredHeight(float width) =>
        LayoutAt(PreferredSizeBase, WordWrap && width > 0 ? width : float.PositiveInfinity).Height;

    public Vector2 GetPreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var b = LayoutAt(PreferredSizeBase, WordWrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity);
        return new Vector2(b.Width, b.Height);
    }

    private float PreferredSizeBase => AutoSize ? FontSizeMax : FontSize;

    private float WrapWidth => WordWrap && Node is { } n && n.Size.X > 0 ? n.Size.X : float.PositiveInfinity;

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }

    protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
    {
        var lines = Lines;
        if (lines.Count == 0) return;
        var last = lines[^1];
        var blockH = last.Top + last.Height;
        var top = Alignment.FromTop() switch
        {
            0f => rect.Top,
            0.5f => rect.Center.Y + blockH / 2,
            _ => rect.Bottom + blockH,
        };
        var hAlign = Alignment.Horizontal();
        // Indexed, not foreach: over these read-only lists foreach boxes an enumerator, two for every label drawn.
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x0 = rect.Left + (rect.Width - line.Width) * hAlign;
            var runs = line.Runs;
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                // Runs of one line share a bottom, so a larger size grows upwards.
                var runTop = top - line.Top - (line.Height - run.Height);
                if (run.IsSprite)
                {
                    var center = new Vector2(x0 + run.X + run.Width / 2, runTop - run.Height / 2);
                    IconPainter.DrawSprite(canvas, state.World, run.SpriteIndex, center, run.Style.Size, Final(new Color(1, 1, 1, Color.A), state).A);
                    continue;
                }
                var c = run.Style.Color is { } tag ? tag with { A = tag.A * Color.A } : Color;
                canvas.DrawText(state.World, run.Text, new Vector2(x0 + run.X, runTop), run.Style.Size, Final(c, state), run.Style.Bold);
            }
        }
    }

    private List<TextSpan> SpansAt(float size)
    {
        var key = (_text, size, Bold, SupportRichText);
        if (key != _spanKey)
        {
            _spans = RichText.Parse(_text, new TextStyle(size, Bold), SupportRichText);
            _spanKey = key;
        }
        return _spans;
    }

    private TextBlock LayoutAt(float size, float width)
    {
        var spans = SpansAt(size);
        var key = (spans, width, Metrics, LineSpacing);
        if (!ReferenceEquals(key.spans, _layoutKey.Spans) || key != _layoutKey)
        {
            _layout = TextLayout.Layout(spans, Metrics, width, LineSpacing);
            _layoutKey = key;
        }
        return _layout;
    }

    private TextBlock Free(float size)
    {
        var spans = SpansAt(size);
        var key = (spans, Metrics, LineSpacing);
        if (!ReferenceEquals(key.spans, _freeKey.Spans) || key != _freeKey)
        {
            _free = TextLayout.Layout(spans, Metrics, float.PositiveInfinity, LineSpacing);
            _freeKey = key;
        }
        return _free;
    }

    private float FitSize()
    {
        var box = Node?.Size ?? Vector2.Zero;
        var min = Math.Max(0.01f, Math.Min(FontSizeMin, FontSizeMax));
        var max = Math.Max(FontSizeMin, FontSizeMax);
        var key = (_text, Bold, SupportRichText, box, min, max, LineSpacing, WordWrap, Metrics);
        if (key == _autoKey) return _autoSize;

        bool Fits(float s)
        {
            var b = TextLayout.Layout(RichText.Parse(_text, new TextStyle(s, Bold), SupportRichText), Metrics,
                WordWrap && box.X > 0 ? box.X : float.PositiveInfinity, LineSpacing);
            return (box.X <= 0 || b.Width <= box.X + 0.01f) && (box.Y <= 0 || b.Height <= box.Y + 0.01f);
        }

        float result;
        if (Fits(max)) result = max;
        else
        {
            // Bisection to a tenth of a unit is finer than anyone sees.
            float lo = min, hi = max;
            while (hi - lo > 0.1f)
            {
                var mid = (lo + hi) / 2;
                if (Fits(mid)) lo = mid; else hi = mid;
            }
            result = lo;
        }
        _autoKey = key;
        _autoSize = result;
        return result;
    }

    private IReadOnlyList<TextLine> VisibleLines(TextBlock block)
    {
        var lines = block.Lines;
        if (Overflow == TextOverflow.Overflow || lines.Count == 0 || Node == null) return lines;
        var box = Node.Size;
        var keep = lines.Count;
        if (box.Y > 0)
        {
            keep = 0;
            while (keep < lines.Count && lines[keep].Top + lines[keep].Height <= box.Y + 0.01f) keep++;
            keep = Math.Max(keep, 1);
        }
        if (Overflow == TextOverflow.Truncate)
            return keep == lines.Count ? lines : lines.Take(keep).ToList();

        var result = new List<TextLine>(keep);
        for (var i = 0; i < keep; i++)
        {
            var line = lines[i];
            var cut = i == keep - 1 && keep < lines.Count;
            var tooWide = box.X > 0 && line.Width > box.X + 0.01f;
            result.Add(cut || tooWide ? WithEllipsis(line, box.X > 0 ? box.X : float.PositiveInfinity) : line);
        }
        return result;
    }

    /// <summary>Drops characters from the end of a line until it and "..." fit <paramref name="maxWidth"/>.</summary>
    private TextLine WithEllipsis(TextLine line, float maxWidth)
    {
        var runs = line.Runs.ToList();
        var style = runs.Count > 0 ? runs[^1].Style : new TextStyle(RenderedFontSize, Bold);
        var markW = TextLayout.Measure(Metrics, EllipsisMark, style);
        float Width() => runs.Count == 0 ? 0 : runs[^1].X + runs[^1].Width;
        while (runs.Count > 0 && Width() + markW > maxWidth + 0.01f)
        {
            var r = runs[^1];
            if (r.IsSprite || r.Text.Length <= 1) { runs.RemoveAt(runs.Count - 1); continue; }
            var t = r.Text[..^1].TrimEnd();
            if (t.Length == 0) { runs.RemoveAt(runs.Count - 1); continue; }
            runs[^1] = r with { Text = t, Width = TextLayout.Measure(Metrics, t, r.Style) };
        }
        var h = Metrics.Measure("Ag", style.Size, style.Bold).Y;
        if (runs.Count > 0 && !runs[^1].IsSprite && runs[^1].Style == style)
        {
            var r = runs[^1];
            var t = r.Text + EllipsisMark;
            runs[^1] = r with { Text = t, Width = TextLayout.Measure(Metrics, t, r.Style) };
        }
        else
        {
            runs.Add(new TextRun(EllipsisMark, style, -1, Width(), markW, h));
        }
        return new TextLine(runs, Width(), line.Height, line.Top);
    }
}

/// <summary>Plain text: tags show as typed, '\n' still breaks.</summary>
public class Label : TextGraphic
{
    public Label() : base(false) { }

    public Label(string text, float fontSize = 36f) : base(false)
    {
        Text = text;
        FontSize = fontSize;
    }
}

/// <summary>Rich text: colour, size, bold, inline icons and line-break tags (see <see cref="RichText"/>).</summary>
public class RichLabel : TextGraphic
{
    public RichLabel() : base(true) { }

    public RichLabel(string text, float fontSize = 36f) : base(true)
    {
        Text = text;
        FontSize = fontSize;
    }
}
