/*
 * Exercises the path from a node tree through SceneRenderer, and from IconPainter directly, to the
 * calls that arrive at an ICanvas. The renderer tests build a tree under a design root, render it
 * and compare the order, position or colour of what came out. ClipLog keeps the call order as
 * strings, RecordingCanvas gives world positions and colours, and PolygonProbe keeps only polygon
 * points. Node positions and sizes are set in design pixels, of which 100 make one world unit. A
 * canvas reused for a second render is cleared first, so that its assertions see only that render.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Engine.Tests.Ui;

public class RendererTests
{
    /// <summary>Logs clip pushes and pops with what is drawn in between.</summary>
    private sealed class ClipLog : ICanvas
    {
        /// <summary>
        /// Holds the calls in arrival order: "push", "pop", the drawn text itself, or "node " plus
        /// a name. Shape calls leave no entry, so a test can spell out the whole sequence.
        /// </summary>
        public List<string> Log { get; } = new();
        /// <summary>
        /// Goes up on a push and down on a pop, so zero after a render means that the two balance.
        /// </summary>
        public int Depth { get; private set; }

        /// <summary>Also log each node the renderer announces.</summary>
        public bool LogNodes { get; init; }

        public void BeginNode(Node node)
        {
            // The prefix keeps a node's entry apart from its text, since the Text helper gives
            // both the same string.
            if (LogNodes) Log.Add("node " + node.Name);
        }

        public void PushClip(in Matrix3x2 world, RectF rect) { Depth++; Log.Add("push"); }
        public void PopClip() { Depth--; Log.Add("pop"); }
        public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false) => Log.Add(text);
        public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f) { }
        public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f) { }
        public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f) { }
        public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color) { }
        public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f) { }
        public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color) { }
        public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) { }
        public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color) { }
    }

    /// <summary>
    /// Adds a child whose name and label text are the same string, so a log entry or a found text
    /// points back to its node. The position is relative to the parent, in design pixels.
    /// </summary>
    private static Node Text(Node parent, string text, float x, float y)
    {
        var n = parent.AddChild(text);
        n.Size = new Vector2(200, 50);
        n.LocalPosition = new Vector2(x, y);
        n.AddComponent(new Label(text, 30));
        return n;
    }

    [Fact]
    public void Masked_children_draw_inside_nested_clips_that_are_always_unwound()
    {
        var root = UiLayout.CreateDesignRoot();
        Text(root, "before", 0, 0);
        var outer = root.AddChild(new Node("Outer") { Size = new Vector2(400, 400) });
        outer.AddComponent(new RectMask());
        Text(outer, "a", 0, 0);
        var inner = outer.AddChild(new Node("Inner") { Size = new Vector2(100, 100) });
        inner.AddComponent(new RectMask());
        Text(inner, "b", 0, 0);
        Text(outer, "c", 0, 0);
        Text(root, "after", 0, 0);

        // Belongs to Inner but is sorted on its own, so it draws after "after", when both masks
        // have already been popped. The renderer has to push the clips of Outer and Inner again
        // around it, which gives the two pushes and two pops that end the log.
        var lifted = Text(inner, "lifted", 0, 0);
        lifted.OverrideSorting = true;
        lifted.SortingOrder = 5;

        var log = new ClipLog();
        new SceneRenderer().Render(root, log);
        Assert.Equal(new[] { "before", "push", "a", "push", "b", "pop", "c", "pop", "after", "push", "push", "lifted", "pop", "pop" }, log.Log);
        Assert.Equal(0, log.Depth);
    }

    [Fact]
    public void Each_drawn_node_is_announced_before_its_clip_and_its_calls_and_faded_nodes_are_not()
    {
        var root = UiLayout.CreateDesignRoot();
        root.Name = "Root";
        Text(root, "before", 0, 0);
        var reel = root.AddChild(new Node("Reel") { Size = new Vector2(400, 400) });
        reel.AddComponent(new RectMask());
        Text(reel, "inside", 0, 0);
        var faded = Text(root, "faded", 0, 0);
        // Alpha 0 must keep the node out of the log altogether: neither its announcement nor its
        // text may appear.
        faded.AddComponent(new CanvasGroup { Alpha = 0f });
        Text(root, "after", 0, 0);

        var log = new ClipLog { LogNodes = true };
        // Root and Reel draw no text but are still announced. The push comes after "node inside"
        // and the pop after "node after", so a clip change shows up right before the next text
        // drawn, under the node that draws it, and not when the masked node is entered or left.
        new SceneRenderer().Render(root, log);
        // A canvas that groups calls by node sees every call, clip changes included, after the node it belongs to.
        Assert.Equal(new[] { "node Root", "node before", "before", "node Reel", "node inside", "push", "inside", "node after", "pop", "after" }, log.Log);
    }

    [Fact]
    public void The_recording_canvas_reports_texts_in_world_terms_and_skips_clipped_ones()
    {
        var root = UiLayout.CreateDesignRoot();
        // At 100 pixels to the unit, the 30 pixel font is 0.30 in world terms, and the text of a
        // node at (100, -200) is centred on (1, -2).
        Text(root, "X2", 100, -200);
        var reel = root.AddChild(new Node("Reel") { Size = new Vector2(200, 100) });
        reel.AddComponent(new RectMask());
        Text(reel, "shown", 0, 0);
        // Reel's mask reaches 50 pixels above and below its centre, so a text 300 pixels up lies
        // wholly outside it.
        Text(reel, "hidden", 0, 300);

        var canvas = new RecordingCanvas();
        new SceneRenderer().Render(root, canvas);

        var x2 = canvas.FindText("X2")!;
        Assert.Equal(0.30f, x2.WorldSize, 4);
        Assert.Equal(1.0f, x2.WorldCenter.X, 2);
        Assert.Equal(-2.0f, x2.WorldCenter.Y, 2);
        Assert.NotNull(canvas.FindText("shown"));
        // FindText passes over a clipped text, while Texts still holds it with IsClippedOut set.
        // Ask Texts when a test must tell "drawn but clipped" from "not drawn".
        Assert.Null(canvas.FindText("hidden"));
        Assert.Contains(canvas.Texts, t => t.Text == "hidden" && t.IsClippedOut);
        Assert.Equal(0, canvas.ClipDepth);

        canvas.Clear();
        Assert.Empty(canvas.Texts);
    }

    [Fact]
    public void Group_alpha_fades_every_colour_and_a_fully_faded_subtree_draws_nothing()
    {
        var root = UiLayout.CreateDesignRoot();
        var panel = root.AddChild(new Node("Panel") { Size = new Vector2(300, 200) });
        panel.AddComponent(new Image(new Color(1, 0, 0, 0.8f)));
        // The group's alpha multiplies into each colour's own, for the panel's image as well as
        // for its child: 0.8 × 0.5 = 0.4 and 0.5 × 0.5 = 0.25.
        var group = panel.AddComponent(new CanvasGroup { Alpha = 0.5f });
        Text(panel, "Title", 0, 0).GetComponent<Label>()!.Color = new Color(1, 1, 1, 0.5f);

        var canvas = new RecordingCanvas();
        new SceneRenderer().Render(root, canvas);
        Assert.Equal(0.4f, canvas.Draws.Single(d => d.Kind == DrawKind.FillRect).Color.A, 4);
        Assert.Equal(0.25f, canvas.FindText("Title")!.Color.A, 4);

        // At zero the draws must be left out, not sent with a transparent colour, so the whole
        // record has to stay empty.
        group.Alpha = 0;
        canvas.Clear();
        new SceneRenderer().Render(root, canvas);
        Assert.Empty(canvas.Draws);
    }

    [Fact]
    public void Rendering_lays_the_tree_out_first()
    {
        var root = UiLayout.CreateDesignRoot();
        var list = root.AddChild(new Node("List") { Size = new Vector2(400, 400) });
        // The title gets no size by hand. The group forces its width to the list's 400, and one
        // line of the 40 pixel font under the fixed metrics makes it 40 tall.
        list.AddComponent(new VerticalLayoutGroup { ChildForceExpandWidth = true });
        var title = list.AddChild("Title");
        title.AddComponent(new Label("Rules", 40) { Fonts = FixedFontMetrics.Instance });

        var canvas = new RecordingCanvas(FixedFontMetrics.Instance);
        new SceneRenderer().Render(root, canvas);
        Assert.Equal(new Vector2(400, 40), title.Size);
        // Top of the list: 200 design pixels up is 2 world units.
        Assert.Equal(2.0f, canvas.FindText("Rules")!.WorldTopLeft.Y, 3);

        // The size is zeroed so that a layout pass would show, as it would bring back 400 × 40.
        // With RunLayout off, the zero has to survive the render.
        var plain = new SceneRenderer { RunLayout = false };
        title.Size = Vector2.Zero;
        plain.Render(root, new NullCanvas());
        Assert.Equal(Vector2.Zero, title.Size);
    }

    [Fact]
    public void Partial_fills_draw_only_their_part()
    {
        var root = UiLayout.CreateDesignRoot();
        var bar = root.AddChild(new Node("Bar") { Size = new Vector2(400, 40) });
        // The bar runs from -200 to 200 pixels, so a quarter fill is the first 100 pixels: left
        // edge -2.0 and width 1.0 in world units.
        var image = bar.AddComponent(new Image(Color.Green) { FillMethod = FillMethod.Horizontal, FillAmount = 0.25f });
        var canvas = new RecordingCanvas();
        new SceneRenderer().Render(root, canvas);
        var fill = canvas.Draws.Single(d => d.Kind == DrawKind.FillRect);
        Assert.Equal(-2.0f, fill.Bounds.Left, 3);
        Assert.Equal(1.0f, fill.Bounds.Width, 3);

        image.FillAmount = 0;
        canvas.Clear();
        new SceneRenderer().Render(root, canvas);
        Assert.Empty(canvas.Draws);

        // A dial: a pie clipped to the image, balanced.
        image.FillMethod = FillMethod.Radial360;
        // NaN has to be stored as 0, so it reads back as an empty fill.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
        image.FillAmount = 0.5f;
        canvas.Clear();
        new SceneRenderer().Render(root, canvas);
        Assert.Single(canvas.Draws, d => d.Kind == DrawKind.FillPie);
        // The clip around the pie must be popped again, or later draws would be cut to this image
        // too.
        Assert.Equal(0, canvas.ClipDepth);
    }

    [Theory]
    [InlineData(IconKind.Dollar)]
    [InlineData(IconKind.Coin)]
    [InlineData(IconKind.Energy)]
    [InlineData(IconKind.DollarBill)]
    [InlineData(IconKind.Star)]
    [InlineData(IconKind.Key)]
    [InlineData(IconKind.Gift)]
    [InlineData(IconKind.Lock)]
    [InlineData(IconKind.Gear)]
    [InlineData(IconKind.Question)]
    [InlineData(IconKind.Close)]
    [InlineData(IconKind.Trophy)]
    [InlineData(IconKind.Video)]
    [InlineData(IconKind.Check)]
    [InlineData(IconKind.Sound)]
    public void Icons_draw_inside_their_square_at_any_size(IconKind kind)
    {
        foreach (var size in new[] { 10f, 64f, 300f })
        {
            var canvas = new RecordingCanvas();
            // Lies away from the origin, so that a shape placed without regard to the centre falls
            // outside the box.
            var center = new Vector2(500, -300);
            IconPainter.Draw(canvas, Matrix3x2.Identity, kind, center, size);
            Assert.NotEmpty(canvas.Draws);
            // The rectangle starts at its lowest x and y: size 64 gives 468 to 532 across and -332
            // to -268 in height.
            var box = new RectF(center.X - size / 2, center.Y - size / 2, size, size);
            // Text draws are not held to the box, only shapes are.
            foreach (var d in canvas.Draws.Where(d => d.Kind != DrawKind.Text))
            {
                // Strokes straddle their path, so allow a little past the edge.
                var slack = size * 0.04f;
                // At size 64 the slack is 2.56, so a left edge at 466 passes and one at 465 fails.
                Assert.True(d.Bounds.Left >= box.Left - slack && d.Bounds.Right <= box.Right + slack
                    && d.Bounds.Bottom >= box.Bottom - slack && d.Bounds.Top <= box.Top + slack, $"{kind} {d.Kind} {d.Bounds} outside {box}");
            }
        }
    }

    [Fact]
    public void Polygons_of_icons_are_convex_and_counter_clockwise()
    {
        var canvas = new PolygonProbe();
        // Runs over the enum itself, so a newly added kind is checked without a change here.
        foreach (var kind in Enum.GetValues<IconKind>())
            IconPainter.Draw(canvas, Matrix3x2.Identity, kind, Vector2.Zero, 100);
        Assert.NotEmpty(canvas.Polygons);
        foreach (var poly in canvas.Polygons)
        {
            // Takes each corner once. The modulo closes the outline: for a triangle, i = 2 looks
            // at points 2, 0 and 1.
            for (var i = 0; i < poly.Length; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Length];
                var c = poly[(i + 2) % poly.Length];
                // Cross product of the edges a to b and b to c, positive for a left turn when y
                // points up. For (0,0), (1,0), (1,1) it is 1 × 1 - 0 × 0 = 1, and the reverse
                // order gives -1. The small negative limit lets three points in a line pass
                // despite rounding.
                var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
                Assert.True(cross > -1e-3f, $"turn {i} of [{string.Join(", ", poly)}] is clockwise or concave");
            }
        }
    }

    private sealed class PolygonProbe : ICanvas
    {
        public List<Vector2[]> Polygons { get; } = new();
        /// <summary>
        /// A span cannot be kept in a list and may not outlive the call, so the points are copied
        /// into an array.
        /// </summary>
        public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) => Polygons.Add(points.ToArray());
        public void PushClip(in Matrix3x2 world, RectF rect) { }
        public void PopClip() { }
        public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false) { }
        public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f) { }
        public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f) { }
        public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f) { }
        public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color) { }
        public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f) { }
        public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color) { }
        public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color) { }
    }
}
