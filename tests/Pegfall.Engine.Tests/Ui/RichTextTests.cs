/*
 * Pins down how RichText turns markup into styled spans and back into plain text, and how the two
 * label types use it. Most parsing tests go through Parse, which starts from one 40-unit, non-bold
 * style, so the expected sizes follow from 40. An opening tag changes the style for the spans
 * after it and its closer brings back the outer one. Markup that is not recognised stays in the
 * text as typed.
 */
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Engine.Tests.Ui;

public class RichTextTests
{
    private static readonly TextStyle Base = new(40f, false);

    private static List<TextSpan> Parse(string s) => RichText.Parse(s, Base);

    /// <summary>
    /// In the break case, "\\n" is a backslash followed by the letter n, and it must break the line
    /// just as &lt;br&gt; and a real newline do. With an unknown colour the opening tag stays as
    /// text, but its closer is still dropped, as is a stray closer.
    /// </summary>
    [Theory]
    [InlineData("Put <color=green>$2.50</color> in my wallet.", "Put $2.50 in my wallet.")]
    [InlineData("Put <sprite=1>40 in my wallet", "Put 40 in my wallet")]
    [InlineData("<size=120%><b>BIG</b></size> win", "BIG win")]
    [InlineData("a<br>b\nc\\nd", "a\nb\nc\nd")]
    [InlineData("<COLOR=#FF0000>red</Color>", "red")]
    [InlineData("x < y and y > z", "x < y and y > z")]
    [InlineData("<i>not ours</i>", "<i>not ours</i>")]
    [InlineData("<color=nosuchcolour>t</color>", "<color=nosuchcolour>t")]
    [InlineData("<sprite=abc>", "<sprite=abc>")]
    [InlineData("</b>stray closer", "stray closer")]
    [InlineData("open <b unclosed", "open <b unclosed")]
    [InlineData("<<b>>", "<>")]
    public void Plain_text_drops_known_tags_and_keeps_everything_else(string markup, string plain)
    {
        Assert.Equal(plain, RichText.StripTags(markup));
    }

    [Fact]
    public void Colour_tags_nest_and_restore_the_outer_colour()
    {
        var spans = Parse("a<color=#FF0000>b<color=#00FF0080>c</color>d</color>e");
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, spans.Select(s => s.Text));
        Assert.Null(spans[0].Style.Color);
        Assert.Equal(new Color(1, 0, 0), spans[1].Style.Color);
        // Eight hex digits carry alpha in the last pair: 80 is 128, so the alpha is 128 / 255.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), spans[2].Style.Color);
        Assert.Equal(new Color(1, 0, 0), spans[3].Style.Color);
        Assert.Null(spans[4].Style.Color);
    }

    /// <summary>
    /// Relative forms work from the base of 40: 50% is 20, +8 is 48 and 1.5em is 60. Quotes around
    /// the value are ignored.
    /// </summary>
    [Theory]
    [InlineData("<size=20>x</size>", 20f)]
    [InlineData("<size=50%>x</size>", 20f)]
    [InlineData("<size=+8>x</size>", 48f)]
    [InlineData("<size=1.5em>x</size>", 60f)]
    [InlineData("<size=\"30\">x</size>", 30f)]
    public void Size_tags_read_absolute_percent_relative_and_em_values(string markup, float size)
    {
        var x = Parse(markup).Single(s => s.Kind == TextSpanKind.Text);
        Assert.Equal(size, x.Style.Size, 3);
    }

    [Fact]
    public void Sizes_and_bold_nest_and_unwind()
    {
        var spans = Parse("<size=20>a<size=30>b</size>c</size>d <b>e<b>f</b>g</b>h");
        // Trimming is needed because the span for d keeps the space before <b>. Keys must be
        // unique, so each piece of text in the markup differs.
        var byText = spans.Where(s => s.Kind == TextSpanKind.Text).ToDictionary(s => s.Text.Trim(), s => s.Style);
        Assert.Equal(20f, byText["a"].Size);
        Assert.Equal(30f, byText["b"].Size);
        Assert.Equal(20f, byText["c"].Size);
        Assert.Equal(40f, byText["d"].Size);
        // Nested bold is still just bold, so e, f and g form one span.
        Assert.True(byText["efg"].Bold);
        Assert.False(byText["h"].Bold);
    }

    [Theory]
    [InlineData("<sprite=0>", 0)]
    [InlineData("<sprite=2>", 2)]
    [InlineData("<sprite index=1>", 1)]
    [InlineData("<sprite=\"1\">", 1)]
    public void Sprite_tags_become_icon_spans_in_the_surrounding_style(string tag, int index)
    {
        // The sprite takes the size of 30 in force around it, and the "5" after the closer starts
        // a span of its own.
        var spans = Parse("<size=30>" + tag + "</size>5");
        Assert.Equal(TextSpanKind.Sprite, spans[0].Kind);
        Assert.Equal(index, spans[0].SpriteIndex);
        Assert.Equal(30f, spans[0].Style.Size);
        Assert.Equal("5", spans[1].Text);
    }

    [Fact]
    public void Neighbouring_text_of_one_style_is_one_span()
    {
        // A bogus tag between two pieces of the same style does not split what is drawn.
        var spans = Parse("X<nope>2");
        Assert.Equal("X<nope>2", Assert.Single(spans).Text);
    }

    [Fact]
    public void Plain_labels_show_tags_as_typed_but_still_break_lines()
    {
        // With rich off, <b> stays as characters, but the newline still becomes a LineBreak span,
        // which ToPlainText writes back as "\n".
        var spans = RichText.Parse("<b>x</b>\ny", Base, rich: false);
        Assert.Equal("<b>x</b>\ny", RichText.ToPlainText(spans));
        Assert.Contains(spans, s => s.Kind == TextSpanKind.LineBreak);
    }

    [Fact]
    public void Labels_expose_plain_text_and_keep_the_markup()
    {
        // The same string goes into both labels: only RichLabel drops the tag from PlainText, and
        // its Text still returns the markup.
        var rich = new RichLabel("You need <sprite=1>12 more tokens") { Fonts = FixedFontMetrics.Instance };
        var plain = new Label("You need <sprite=1>12 more tokens") { Fonts = FixedFontMetrics.Instance };
        Assert.Equal("You need 12 more tokens", rich.PlainText);
        Assert.Equal("You need <sprite=1>12 more tokens", rich.Text);
        Assert.Equal("You need <sprite=1>12 more tokens", plain.PlainText);
    }
}
