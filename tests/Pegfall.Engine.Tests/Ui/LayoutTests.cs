/*
 * Checks the layout system's arithmetic: groups, grid, size fitter, stretching, anchors and
 * conversion from top-left measurements. A typical test builds a small node tree, calls
 * LayoutRebuilder.ForceRebuild and compares sizes and edges with values worked out by hand. Sizes
 * set by a test take effect on dependants at the rebuild, so the call must come before the checks.
 * Local coordinates start at the node's pivot with y pointing up, which is why distances from the
 * top are subtracted from half the height. TopOf and LeftOf turn positions into edges, and Toast
 * holds the two-pass set-up shared by the toast tests.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// A size of 0 marks an axis that the group under test is expected to fill in.
    /// </summary>
    private static Node Child(Node parent, string name, float w, float h)
    {
        var n = parent.AddChild(name);
        n.Size = new Vector2(w, h);
        return n;
    }

    /// <summary>
    /// Gives the top edge in the parent's coordinates, whatever the pivot. With pivot y 0.5, a node
    /// 100 high at y 220 has its top at 220 + 50 = 270.
    /// </summary>
    private static float TopOf(Node n) => n.LocalPosition.Y + (1 - n.Pivot.Y) * n.Size.Y;
    private static float LeftOf(Node n) => n.LocalPosition.X - n.Pivot.X * n.Size.X;

    /// <summary>A toast: a box fitted around a padded text whose element caps its width at 500.</summary>
    private sealed class Toast
    {
        public Toast(string text)
        {
            Root = UiLayout.CreateDesignRoot();
            Box = Root.AddChild("Box");
            Box.AddComponent(new Image(new Color(0, 0, 0, 0.7f), 24));
            Box.AddComponent(new HorizontalLayoutGroup { Padding = Padding.All(20) });
            Box.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize, VerticalFit = FitMode.PreferredSize });
            TextNode = Box.AddChild("Text");
            Label = TextNode.AddComponent(new RichLabel(text, 30) { Fonts = FixedFontMetrics.Instance });
            Element = TextNode.AddComponent(new LayoutElement());
        }

        public Node Root { get; }
        public Node Box { get; }
        public Node TextNode { get; }
        public RichLabel Label { get; }
        public LayoutElement Element { get; }

        /// <summary>What the toast does: lay out with the element off, then cap the width the text took.</summary>
        public void Open()
        {
            // With the element off, the first pass measures the text's own width, not a cap stored
            // by an earlier Open.
            Element.Enabled = false;
            LayoutRebuilder.ForceRebuild(Root);
            Element.Enabled = true;
            // TextNode.Size.X is valid here because of the rebuild just above. "Saved!" gives
            // min(500, 90) = 90, while a thousand characters at 15 each are cut to 500. The second
            // rebuild wraps the text to that width and refits the box.
            Element.PreferredWidth = Math.Min(500f, TextNode.Size.X);
            LayoutRebuilder.ForceRebuild(Root);
        }
    }

    [Fact]
    public void A_short_toast_keeps_its_text_width_on_one_line()
    {
        var toast = new Toast("Saved!");
        toast.Open();
        Assert.Equal(6 * 15f, toast.TextNode.Size.X);
        Assert.Equal("Saved!", Assert.Single(toast.Label.Lines).Text);
        // The text is 90 wide and one line is 30 high; padding of 20 on both sides adds 40 to each
        // axis.
        Assert.Equal(new Vector2(90 + 40, 30 + 40), toast.Box.Size);
    }

    [Fact]
    public void A_thousand_character_toast_wraps_at_500()
    {
        var words = new[] { "energy", "tokens", "fall", "into", "nine", "holes", "and", "light", "bulbs" };
        // The 400 words come to more than 2000 characters, so cutting at 1000 stays within range.
        var text = string.Join(' ', Enumerable.Range(0, 400).Select(i => words[i % words.Length]))[..1000];
        var toast = new Toast(text);
        toast.Open();

        Assert.Equal(500f, toast.TextNode.Size.X);
        var lines = toast.Label.Lines;
        // A line of 500 holds 33 characters of 15, and a break can swallow one space, so a line
        // uses up at most 34. 1000 / 34 is just over 29, hence at least 30 lines.
        Assert.True(lines.Count >= 30, $"{lines.Count} lines");
        Assert.All(lines, l => Assert.True(l.Width <= 500f, $"\"{l.Text}\" is {l.Width} wide"));
        // No line ends early by more than a word and a space (the longest word has six letters).
        Assert.All(lines.SkipLast(1), l => Assert.True(l.Width > 500f - 7 * 15f, $"\"{l.Text}\" ends early"));
        // The box grows around the wrapped text.
        Assert.Equal(540f, toast.Box.Size.X);
        Assert.Equal(lines.Count * 30f + 40f, toast.Box.Size.Y);
    }

    [Fact]
    public void Vertical_group_places_children_under_its_top_padding()
    {
        var group = new Node("List") { Size = new Vector2(400, 600) };
        // Padding takes left, right, top, bottom. Child width becomes 400 - 10 - 10 = 380, while
        // heights stay as set because ControlChildHeight is off.
        group.AddComponent(new VerticalLayoutGroup
        {
            Padding = new Padding(10, 10, 30, 0),
            Spacing = 20,
            ControlChildHeight = false,
            ChildForceExpandWidth = true,
        });
        var a = Child(group, "A", 0, 100);
        var hidden = Child(group, "Hidden", 0, 70);
        hidden.Active = false;
        var b = Child(group, "B", 0, 50);
        // IgnoreLayout takes this child out of the flow: its position and size must come through
        // the rebuild unchanged.
        var loose = Child(group, "Loose", 10, 10);
        loose.LocalPosition = new Vector2(123, 45);
        loose.AddComponent(new LayoutElement { IgnoreLayout = true });

        LayoutRebuilder.ForceRebuild(group);

        Assert.Equal(300 - 30f, TopOf(a));
        // The hidden child takes up neither its 70 of height nor a gap, so B starts at 300 - 30 -
        // 100 - 20 = 150.
        Assert.Equal(300 - 30 - 100 - 20f, TopOf(b));
        Assert.Equal(new Vector2(380, 100), a.Size);
        Assert.Equal(-200 + 10f, LeftOf(a));
        Assert.Equal(new Vector2(123, 45), loose.LocalPosition);
        Assert.Equal(new Vector2(10, 10), loose.Size);
    }

    /// <summary>
    /// The column is 100 + 20 + 50 = 170 high in the 570 below the top padding, leaving 400 spare.
    /// Upper alignment puts none of it above the first child, middle puts 200 and lower 400, giving
    /// 30, 230 and 430.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperCenter, 30f)]
    [InlineData(Alignment.MiddleCenter, 230f)]
    [InlineData(Alignment.LowerCenter, 430f)]
    public void Child_alignment_moves_the_column_within_the_spare_height(Alignment alignment, float firstTopFromTop)
    {
        var group = new Node("List") { Size = new Vector2(400, 600) };
        group.AddComponent(new VerticalLayoutGroup
        {
            Padding = new Padding(0, 0, 30, 0),
            Spacing = 20,
            ChildAlignment = alignment,
            ControlChildWidth = false,
            ControlChildHeight = false,
        });
        var a = Child(group, "A", 100, 100);
        Child(group, "B", 100, 50);
        LayoutRebuilder.ForceRebuild(group);
        Assert.Equal(300 - firstTopFromTop, TopOf(a));
        Assert.Equal(0f, a.LocalPosition.X);
    }

    [Fact]
    public void Horizontal_group_shares_spare_width_by_flexibility()
    {
        var group = new Node("Row") { Size = new Vector2(300, 80) };
        group.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ControlChildHeight = false });
        var a = Child(group, "A", 0, 80);
        a.AddComponent(new LayoutElement { PreferredWidth = 50, FlexibleWidth = 1 });
        var b = Child(group, "B", 0, 80);
        b.AddComponent(new LayoutElement { PreferredWidth = 50, FlexibleWidth = 3 });

        LayoutRebuilder.ForceRebuild(group);

        // After two preferred widths of 50 and a gap of 10, 190 of the 300 is spare. It is split 1
        // to 3, so A gets 97.5 and B 192.5, which fills the row exactly.
        Assert.Equal(50 + 190 * 0.25f, a.Size.X, 3);
        Assert.Equal(50 + 190 * 0.75f, b.Size.X, 3);
        Assert.Equal(-150f, LeftOf(a), 3);
        Assert.Equal(-150 + a.Size.X + 10, LeftOf(b), 3);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left_inside_its_padding()
    {
        var grid = new Node("Grid") { Size = new Vector2(300, 400) };
        grid.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(100, 50),
            Spacing = new Vector2(10, 10),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 2,
            Padding = new Padding(5, 0, 20, 0),
        });
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid, "C" + i, 1, 1)).ToList();

        LayoutRebuilder.ForceRebuild(grid);

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector2(100, 50), cells[i].Size);
            // Columns are 110 apart and rows 60, cell plus gap. Cell 4 is in row 2, column 0, so
            // its left edge is -145 and its top is 200 - 20 - 120 = 60.
            Assert.Equal(-150 + 5 + 110f * (i % 2), LeftOf(cells[i]), 3);
            Assert.Equal(200 - 20 - 60f * (i / 2), TopOf(cells[i]), 3);
        }
        // Five cells in two columns need three rows, the last half empty: 20 + 150 + 20 = 190.
        // This is the height the grid asks for, not its actual 400.
        Assert.Equal(20 + 3 * 50 + 2 * 10f, LayoutUtility.GetPreferredHeight(grid));
    }

    [Fact]
    public void A_stretched_form_root_covers_its_parent_in_design_pixels_and_follows_it()
    {
        var parent = new Node("Group") { Size = new Vector2(7.2f, 12.8f) };
        // The form's own scale converts the parent's units into design pixels: 7.2 / 0.01 = 720.
        // Stretch also overwrites the starting position (1, 2).
        var form = parent.AddChild(new Node("Form") { LocalScale = new Vector2(0.01f), LocalPosition = new Vector2(1, 2) });
        UiLayout.Stretch(form);
        Assert.Equal(720f, form.Size.X, 3);
        Assert.Equal(1280f, form.Size.Y, 3);
        Assert.Equal(Vector2.Zero, form.LocalPosition);

        parent.Size = new Vector2(7.2f, 10f);
        LayoutRebuilder.ForceRebuild(parent);
        Assert.Equal(1000f, form.Size.Y, 3);

        // A pop-in or press scale is visual only: the rectangle stays.
        form.LocalScale = new Vector2(0.005f);
        // Working the size out afresh from the new scale would give 7.2 / 0.005 = 1440, so the
        // rebuild must not use the current scale.
        LayoutRebuilder.ForceRebuild(parent);
        Assert.Equal(720f, form.Size.X, 3);
    }

    [Fact]
    public void Stretch_insets_and_corner_anchors_track_the_parent()
    {
        var root = UiLayout.CreateDesignRoot();
        var panel = root.AddChild("Panel");
        UiLayout.Stretch(panel, left: 40, top: 100, right: 40, bottom: 60);
        Assert.Equal(new Vector2(640, 1120), panel.Size);
        // Unequal insets move the centre by half their difference: (60 - 100) / 2 = -20.
        Assert.Equal(new Vector2(0, -20), panel.LocalPosition);

        var close = panel.AddChild("Close");
        UiLayout.Anchor(close, AnchorPoint.TopRight, new Vector2(-50, -50), new Vector2(80, 80));
        // The offset counts from the panel's top-right corner, at (320, 560) from its centre. When
        // the root shrinks to 1000, the panel becomes 840 high and that corner drops to y 420,
        // taking the button along.
        Assert.Equal(new Vector2(320 - 50, 560 - 50), close.LocalPosition);

        root.Size = new Vector2(720, 1000);
        LayoutRebuilder.ForceRebuild(root);
        Assert.Equal(new Vector2(640, 840), panel.Size);
        Assert.Equal(new Vector2(320 - 50, 420 - 50), close.LocalPosition);
        Assert.Equal(new Vector2(80, 80), close.Size);
    }

    [Fact]
    public void Designer_measurements_from_the_top_left_convert_to_local_positions()
    {
        var root = UiLayout.CreateDesignRoot();
        // Designer coordinates run right and down from the top-left corner, while local ones run
        // right and up from the centre of the 720 by 1280 root.
        Assert.Equal(new Vector2(-360, 640), UiLayout.FromTopLeft(root, 0, 0));
        Assert.Equal(new Vector2(0, 0), UiLayout.FromTopLeft(root, 360, 640));

        var pill = UiLayout.Place(root.AddChild("Pill"), 20, 30, 100, 50);
        Assert.Equal(new Vector2(-360 + 20 + 50, 640 - 30 - 25), pill.LocalPosition);

        // Place puts the pivot where the rectangle requires it. With the pivot at the top-left,
        // the position is the corner itself, (-340, 610), not the centre as for the pill.
        var corner = root.AddChild(new Node("Corner") { Pivot = new Vector2(0, 1) });
        UiLayout.Place(corner, 20, 30, 100, 50);
        Assert.Equal(new Vector2(-340, 610), corner.LocalPosition);

        // And the world point is where a test would press it.
        var world = UiLayout.WorldCenter(pill);
        // The design root is scaled by 0.01, so the pill's centre (-290, 585) becomes (-2.9,
        // 5.85).
        Assert.Equal(-2.9f, world.X, 4);
        Assert.Equal(5.85f, world.Y, 4);
    }
}
