/*
 * Checks how parsed text is broken into lines, measured, and drawn by Label and RichLabel. Lay and
 * Lines run the parser and TextLayout with no node involved, while the label tests attach a label
 * to a sized node and read its lines or its draws. Fixed metrics make widths simple sums: a
 * character is half the font size wide and a line is as tall as the font size. The drawing tests
 * call Draw themselves with an identity matrix, so expected positions are in the node's own units,
 * with the centre at (0, 0) and y pointing up.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Engine.Tests.Ui;

public class TextLayoutTests
{
    // With the fixed metrics at size 10 every character is 5 wide and a line is 10 tall.
    private static TextBlock Lay(string text, float width, bool rich = true) =>
        TextLayout.Layout(RichText.Parse(text, new TextStyle(10f, false), rich), FixedFontMetrics.Instance, width);

    // These tests draw in plain local units, far outside the 7.2 × 12.8 screen.
    private static RecordingCanvas Canvas() => new(FixedFontMetrics.Instance) { ScreenHalfSize = new Vector2(1000, 1000) };

    private static string[] Lines(string text, float width) => Lay(text, width).Lines.Select(l => l.Text).ToArray();

    /// <summary>
    /// "one two" is 7 × 5 = 35 wide, so it fits at 35 and breaks at 34. Spaces at a break or at the
    /// end of the text are dropped, but leading ones stay. A word too wide for a line is cut, and
    /// it starts on a line of its own first. A final newline leaves an empty last line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("one two three", 35f, new[] { "one two", "three" })]
    [InlineData("one two three", 34f, new[] { "one", "two", "three" })]
    [InlineData("one   two", 20f, new[] { "one", "two" })]
    [InlineData("abcdefghij", 25f, new[] { "abcde", "fghij" })]
    [InlineData("ab abcdefghij", 25f, new[] { "ab", "abcde", "fghij" })]
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("a\n", 1000f, new[] { "a", "" })]
    [InlineData("  lead", 1000f, new[] { "  lead" })]
    [InlineData("trail   ", 1000f, new[] { "trail" })]
    public void Words_wrap_at_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void No_line_is_wider_than_the_wrap_width()
    {
        // Words are 1 to 9 letters, at most 45 wide, so none has to be cut at 120. That is what
        // lets the word-by-word comparison at the end hold.
        var text = string.Join(' ', Enumerable.Range(0, 200).Select(i => new string('w', i % 9 + 1)));
        var block = Lay(text, 120f);
        Assert.True(block.Lines.Count > 10);
        Assert.All(block.Lines, l => Assert.True(l.Width <= 120f + 0.01f, $"line \"{l.Text}\" is {l.Width} wide"));
        // Wrapping only moves spaces: the words come back in order.
        Assert.Equal(text.Split(' '), block.Lines.SelectMany(l => l.Text.Split(' ')));
    }

    [Fact]
    public void A_word_spanning_styles_wraps_as_one_word()
    {
        // "$2.50" and the full stop come from different spans, yet together they are 6 × 5 = 30
        // wide and fill the line exactly. Breaking at the change of style would leave the full
        // stop behind.
        var lines = Lines("Put <color=green>$2.50</color>. now", 30f);
        Assert.Equal(new[] { "Put", "$2.50.", "now" }, lines);
    }

    [Fact]
    public void Sprites_take_an_icon_width_and_stay_with_their_number()
    {
        var block = Lay("<sprite=1>40", 1000f);
        var line = Assert.Single(block.Lines);
        // The icon is a run of its own and adds nothing to the line's Text, so the number is the
        // second run and starts where the icon's advance ends.
        Assert.Equal("40", line.Text);
        Assert.True(line.Runs[0].IsSprite);
        Assert.Equal(10f * TextLayout.SpriteAdvance, line.Runs[1].X, 3);

        // Icon and number form one word: a line with room for both keeps them together.
        Assert.Equal(new[] { "ab", "40" }, Lay("ab <sprite=1>40", 30f).Lines.Select(l => l.Text));
    }

    [Fact]
    public void Lines_stack_by_their_tallest_run()
    {
        var block = Lay("a<size=30>B</size>\nc", 1000f);
        Assert.Equal(30f, block.Lines[0].Height);
        Assert.Equal(30f, block.Lines[1].Top);
        Assert.Equal(40f, block.Height);
    }

    [Fact]
    public void Label_draws_each_line_aligned_in_its_rectangle()
    {
        var node = new Node { Size = new Vector2(100, 40) };
        var label = node.AddComponent(new Label("ab\nabcd", 10f) { Fonts = FixedFontMetrics.Instance, Alignment = Alignment.UpperRight });
        var canvas = Canvas();
        label.Draw(canvas, new DrawState(Matrix3x2.Identity, 1f));

        // The node spans -50 to 50 across and -20 to 20 in height. At the right edge, "ab" is 10
        // wide and starts at 40, and "abcd" is 20 wide and starts at 30, one line lower.
        var first = canvas.FindText("ab")!;
        var second = canvas.FindText("abcd")!;
        Assert.Equal(new Vector2(50 - 10, 20), first.WorldTopLeft);
        Assert.Equal(new Vector2(50 - 20, 10), second.WorldTopLeft);
    }

    /// <summary>
    /// The text is 20 × 10 in a 100 × 40 node. Centred, it starts at -10 with its top at 5; at the
    /// lower right it starts at 50 - 20 = 30 with its top at -20 + 10 = -10.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, -50f, 20f)]
    [InlineData(Alignment.MiddleCenter, -10f, 5f)]
    [InlineData(Alignment.LowerRight, 30f, -10f)]
    public void Alignment_places_the_block(Alignment alignment, float x, float top)
    {
        var node = new Node { Size = new Vector2(100, 40) };
        var label = node.AddComponent(new Label("abcd", 10f) { Fonts = FixedFontMetrics.Instance, Alignment = alignment });
        var canvas = Canvas();
        label.Draw(canvas, new DrawState(Matrix3x2.Identity, 1f));
        Assert.Equal(new Vector2(x, top), canvas.Texts.Single().WorldTopLeft);
    }

    [Fact]
    public void Tag_colours_keep_the_labels_fade()
    {
        var node = new Node { Size = new Vector2(200, 40) };
        var label = node.AddComponent(new RichLabel("a<color=#FF0000>b</color>", 10f)
        {
            Fonts = FixedFontMetrics.Instance,
            Color = new Color(1, 1, 1, 0.5f),
        });
        var canvas = Canvas();
        // The label's alpha of 0.5 times the state's 0.5 gives 0.25. A colour tag replaces red,
        // green and blue, but the span must still fade with the label.
        label.Draw(canvas, new DrawState(Matrix3x2.Identity, 0.5f));
        Assert.Equal(new Color(1, 1, 1, 0.25f), canvas.FindText("a")!.Color);
        Assert.Equal(new Color(1, 0, 0, 0.25f), canvas.FindText("b")!.Color);
    }

    [Fact]
    public void Inline_sprites_draw_shapes_where_the_icon_sits()
    {
        var node = new Node { Size = new Vector2(200, 40) };
        var label = node.AddComponent(new RichLabel("<sprite=2>7", 20f) { Fonts = FixedFontMetrics.Instance, Alignment = Alignment.MiddleLeft });
        var canvas = Canvas();
        label.Draw(canvas, new DrawState(Matrix3x2.Identity, 1f));
        var shapes = canvas.Draws.Where(d => d.Kind != DrawKind.Text).ToList();
        Assert.NotEmpty(shapes);
        // The left edge is at -100, and an icon at size 20 advances the text by 22. The shapes
        // must stay inside that slot, and the "7" starts right after it, at -78.
        Assert.All(shapes, d => Assert.True(d.Bounds.Left >= -100 && d.Bounds.Right <= -100 + 22 + 0.01f));
        Assert.Equal(-100 + 22f, canvas.FindText("7")!.WorldTopLeft.X, 3);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, new[] { "aaa", "bbb", "ccc" })]
    [InlineData(TextOverflow.Truncate, new[] { "aaa", "bbb" })]
    [InlineData(TextOverflow.Ellipsis, new[] { "aaa", "bb..." })]
    public void Overflow_decides_what_shows_of_lines_past_the_bottom(TextOverflow overflow, string[] shown)
    {
        // Each word is 15 wide and two with a space are 35, so there are three lines, of which
        // only two fit in a height of 25. "bbb..." would be 30 wide, so a letter gives way and
        // "bb..." fills the 25.
        var node = new Node { Size = new Vector2(25, 25) };
        var label = node.AddComponent(new Label("aaa bbb ccc", 10f) { Fonts = FixedFontMetrics.Instance, Overflow = overflow });
        Assert.Equal(shown, label.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var node = new Node { Size = new Vector2(100, 30) };
        // Wrapping is off, so the text has to fit on one line and cannot reach a larger size by
        // breaking.
        var label = node.AddComponent(new Label("abcdefghij", 10f)
        {
            Fonts = FixedFontMetrics.Instance,
            AutoSize = true,
            FontSizeMin = 5,
            FontSizeMax = 40,
            WordWrap = false,
        });
        // Ten characters at size s are 5s wide: 100 wide allows s = 20.
        Assert.InRange(label.RenderedFontSize, 19.8f, 20.01f);

        // Two characters are only as wide as the font size, so now the height of 30 sets the
        // limit, below the maximum of 40. The size must follow a change of text.
        label.Text = "ab";
        Assert.InRange(label.RenderedFontSize, 29.89f, 30.01f);
    }

    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        var node = new Node { Size = new Vector2(40, 0) };
        var label = node.AddComponent(new Label("aaaa bbbb cccc", 10f) { Fonts = FixedFontMetrics.Instance });
        // The preferred width ignores the node: 14 × 5 = 70. The height uses the node's width of
        // 40, where "aaaa bbbb" at 45 does not fit, so three lines make 30. A width of 1000 passed
        // in takes the node's place and gives one line.
        Assert.Equal(70f, label.PreferredWidth);
        Assert.Equal(30f, label.PreferredHeight);
        Assert.Equal(10f, label.GetPreferredHeight(1000f));
    }
}
