/*
 * Checks that a LayeredCanvas, which replaces settled runs of calls with kept layers, still shows
 * exactly what drawing every call would. A test passes a draw action to Frame, the canvas forwards
 * it to LogPainter, and the painter's text log stands for the screen; Direct runs the same action
 * on a canvas without layers to give the expected log. The painter's counters tell how the last
 * frame was put together, while its lists of made and freed layers cover the whole test. Most
 * tests first repeat a scene past SettleFrames, because no layer exists before that.
 */
using System.Globalization;
using System.Numerics;
using Pegfall.Desktop.Rendering;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;

namespace Pegfall.Desktop.Tests;

public class LayeredCanvasTests
{
    /// <summary>
    /// A painter that writes each call it draws as text, with the clip in force: onto the "screen" list, or into the
    /// layer being drawn. Showing a layer copies the layer's calls onto the screen, so the screen lists exactly what
    /// the window would show, however it was put together.
    /// </summary>
    private sealed class LogPainter : ILayerPainter
    {
        /// <summary>
        /// The open layer's call list, or null while calls go straight to the screen; Put picks its
        /// target by it.
        /// </summary>
        private List<string>? _into;
        private PixelRect _clip;

        public List<string> Screen { get; } = new();
        /// <summary>
        /// Freed and Made grow over the painter's whole life, while Screen and Counters start
        /// afresh with each BeginFrame.
        /// </summary>
        public HashSet<LogLayer> Freed { get; } = new();
        public List<LogLayer> Made { get; } = new();
        public PixelRect Viewport { get; private set; }
        public DrawCounters Counters { get; } = new();

        public sealed class LogLayer(PixelRect bounds) : CanvasLayer(bounds)
        {
            public List<string> Calls { get; } = new();
        }

        public void BeginFrame(Letterbox box)
        {
            Screen.Clear();
            Counters.Reset();
            Viewport = PixelRect.Covering(new Vector2(box.X, box.Y), new Vector2(box.X + box.Width, box.Y + box.Height));
            // Each frame starts with the whole letterbox as its clip. Put writes the clip into
            // every entry, so one left over from the frame before would make equal calls look
            // different.
            _clip = Viewport;
        }

        /// <summary>
        /// A layer still open at the end of a frame would go on swallowing the calls meant for the
        /// screen.
        /// </summary>
        public void EndFrame() => Assert.Null(_into);

        public void SetClip(PixelRect clip) => _clip = clip;

        // Like the window, whether an icon is kept depends on its size on screen.
        public bool KeepsIcon(in Matrix3x2 world, float size) => size * new Vector2(world.M11, world.M12).Length() < 1f;

        public CanvasLayer BeginLayer(PixelRect bounds)
        {
            // Layers can't nest: there is one target, so a second BeginLayer would cut the first
            // one short.
            Assert.Null(_into);
            var layer = new LogLayer(bounds);
            Made.Add(layer);
            _into = layer.Calls;
            return layer;
        }

        public void EndLayer() => _into = null;

        public void DrawLayer(CanvasLayer layer)
        {
            var log = (LogLayer)layer;
            // The log of a freed layer still holds its calls, so the screen would look right; only
            // this check catches a layer shown after it was freed.
            Assert.DoesNotContain(log, Freed);
            Counters.Layers++;
            Screen.AddRange(log.Calls);
        }

        /// <summary>
        /// Add returns false for a layer already in the set, which turns a second release into a
        /// failure.
        /// </summary>
        public void FreeLayer(CanvasLayer layer) => Assert.True(Freed.Add((LogLayer)layer), "a layer freed twice");

        /// <summary>
        /// Every drawing call ends here as one line of text with its arguments and the clip, so
        /// comparing two frames is comparing two lists of strings, order included.
        /// </summary>
        private void Put(FormattableString call)
        {
            var text = call.ToString(CultureInfo.InvariantCulture) + $" @{_clip.X},{_clip.Y},{_clip.Width},{_clip.Height}";
            (_into ?? Screen).Add(text);
        }

        public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f) => Put($"rect {world} {rect} {color} {radius}");
        public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f) => Put($"gradient {world} {rect} {top} {bottom} {radius}");
        public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f) => Put($"stroke {world} {rect} {color} {thickness} {radius}");
        public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color) => Put($"ellipse {world} {center} {radii} {color}");
        public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f) => Put($"ring {world} {center} {radii} {color} {thickness} {startDeg} {endDeg}");
        public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color) => Put($"pie {world} {center} {radius} {startDeg} {endDeg} {color}");
        public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) => Put($"polygon {world} {string.Join(" ", points.ToArray())} {color}");
        public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color) => Put($"line {world} {a} {b} {thickness} {color}");
        public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false) => Put($"text {world} {text} {topLeft} {size} {color} {bold}");
        public void PushClip(in Matrix3x2 world, RectF rect) => throw new InvalidOperationException("the layered canvas clips by pixel rectangles");
        public void PopClip() => throw new InvalidOperationException("the layered canvas clips by pixel rectangles");

        public bool DrawCachedIcon(in Matrix3x2 world, IconKind kind, Vector2 center, float size, float alpha)
        {
            // Logs and accepts an icon of any size, so the only refusal this painter can give is
            // the answer of KeepsIcon.
            Put($"icon {world} {kind} {center} {size} {alpha}");
            return true;
        }
    }

    /// <summary>A window of 540 × 960: 75 pixels a world unit, the origin at (270, 480).</summary>
    private static readonly Letterbox Box = new(540, 960);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with an
    /// empty painter and a canvas that has kept nothing yet.
    /// </summary>
    private readonly LogPainter _painter = new();
    private readonly LayeredCanvas _canvas;

    public LayeredCanvasTests()
    {
        _canvas = new LayeredCanvas(_painter, new ApproximateFontMetrics());
    }

    /// <summary>Draws one frame; returns what reached the screen.</summary>
    private List<string> Frame(Action<LayeredCanvas> draw, Letterbox? box = null)
    {
        _canvas.BeginFrame(box ?? Box);
        draw(_canvas);
        _canvas.EndFrame();
        // A copy, because the next BeginFrame clears the painter's own list and tests compare
        // frames with each other.
        return _painter.Screen.ToList();
    }

    private void Frames(int count, Action<LayeredCanvas> draw)
    {
        for (var i = 0; i < count; i++) Frame(draw);
    }

    /// <summary>Four discs in a row around a world point, each one call; close together on screen.</summary>
    private static void Discs(LayeredCanvas c, Node node, float x, float y, Color? color = null)
    {
        // The calls after BeginNode count as this node's. The discs are 0.1 units apart, 7.5
        // pixels in the usual window, so a node covers about 30 by 8 pixels.
        c.BeginNode(node);
        for (var i = 0; i < 4; i++)
            c.FillEllipse(Matrix3x2.Identity, new Vector2(x + i * 0.1f, y), new Vector2(0.05f), color ?? Color.White);
    }

    [Fact]
    public void An_unchanging_run_is_drawn_live_until_it_settles_then_once_into_a_layer_then_only_shown()
    {
        var a = new Node("A");
        var b = new Node("B");
        void Draw(LayeredCanvas c)
        {
            Discs(c, a, 0f, 0f);
            Discs(c, b, 0f, 0.2f);
        }

        var first = Frame(Draw);
        // Two nodes of four discs each, all drawn live in the first frame.
        Assert.Equal(8, first.Count);
        Assert.Equal(8, _painter.Counters.LiveCalls);
        // With the first frame this makes SettleFrames frames in all, and none of them may show a
        // layer yet.
        Frames(LayeredCanvas.SettleFrames - 1, Draw);
        Assert.Equal(0, _painter.Counters.Layers);

        // The next frame draws the run into its layer and shows it at once: one layer drawn, one
        // shown, no live call, and the same picture as before.
        Assert.Equal(first, Frame(Draw));
        Assert.Equal(1, _painter.Counters.LayersDrawn);
        Assert.Equal(1, _painter.Counters.Layers);
        Assert.Equal(0, _painter.Counters.LiveCalls);

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(first, Frame(Draw));
            // From here on the layer is only shown; a 1 in the first place would mean it was drawn
            // again for nothing.
            Assert.Equal((0, 1, 0), (_painter.Counters.LayersDrawn, _painter.Counters.Layers, _painter.Counters.LiveCalls));
        }
    }

    /// <summary>What a canvas keeping no layers shows for the same calls.</summary>
    private static List<string> Direct(Action<LayeredCanvas> draw)
    {
        // A painter and canvas of its own, so the reference leaves the counters and layers of the
        // canvas under test alone. It draws in Box, so it can't be compared with a frame in
        // another letterbox.
        var painter = new LogPainter();
        var canvas = new LayeredCanvas(painter, new ApproximateFontMetrics()) { KeepLayers = false };
        canvas.BeginFrame(Box);
        draw(canvas);
        canvas.EndFrame();
        return painter.Screen;
    }

    /// <summary>Node A's calls before and after one small change each; B beside it stays the same.</summary>
    public static TheoryData<string, Action<LayeredCanvas, Node>, Action<LayeredCanvas, Node>> Changes => new()
    {
        { "a colour", (c, n) => Discs(c, n, 0f, 0f), (c, n) => Discs(c, n, 0f, 0f, new Color(1f, 1f, 1f, 0.999f)) },
        { "a position by a hair", (c, n) => Discs(c, n, 0f, 0f), (c, n) => Discs(c, n, 1e-6f, 0f) },
        {
            "one call fewer", (c, n) => Discs(c, n, 0f, 0f),
            (c, n) => { c.BeginNode(n); for (var i = 0; i < 3; i++) c.FillEllipse(Matrix3x2.Identity, new Vector2(i * 0.1f, 0f), new Vector2(0.05f), Color.White); }
        },
        {
            "a clip", (c, n) => Discs(c, n, 0f, 0f),
            (c, n) => { c.PushClip(Matrix3x2.Identity, new RectF(-1, -1, 2, 2)); Discs(c, n, 0f, 0f); c.PopClip(); }
        },
        {
            "a text", (c, n) => { Discs(c, n, 0f, 0f); c.DrawText(Matrix3x2.Identity, "11", Vector2.Zero, 0.2f, Color.White); },
            (c, n) => { Discs(c, n, 0f, 0f); c.DrawText(Matrix3x2.Identity, "12", Vector2.Zero, 0.2f, Color.White); }
        },
        {
            "a polygon's point", (c, n) => { Discs(c, n, 0f, 0f); c.FillPolygon(Matrix3x2.Identity, [new(0, 0), new(1, 0), new(0, 1f)], Color.White); },
            (c, n) => { Discs(c, n, 0f, 0f); c.FillPolygon(Matrix3x2.Identity, [new(0, 0), new(1, 0), new(0, 1.0001f)], Color.White); }
        },
        {
            "an icon's fade", (c, n) => { Discs(c, n, 0f, 0f); c.DrawCachedIcon(Matrix3x2.Identity, IconKind.Coin, Vector2.Zero, 0.3f, 1f); },
            (c, n) => { Discs(c, n, 0f, 0f); c.DrawCachedIcon(Matrix3x2.Identity, IconKind.Coin, Vector2.Zero, 0.3f, 0.5f); }
        },
        {
            "one icon of a batch by a hair", (c, n) => { Discs(c, n, 0f, 0f); c.DrawIcons(TwoCoins(0.3f), IconKind.Coin, Vector2.Zero, 0.3f, 1f); },
            (c, n) => { Discs(c, n, 0f, 0f); c.DrawIcons(TwoCoins(0.3f + 1e-6f), IconKind.Coin, Vector2.Zero, 0.3f, 1f); }
        },
    };

    /// <summary>
    /// Only the second icon moves with x. Floats near 0.3 lie about 3e-8 apart, so a nudge of 1e-6
    /// survives rounding and really changes the batch.
    /// </summary>
    private static Matrix3x2[] TwoCoins(float x) => [Matrix3x2.Identity, Matrix3x2.CreateTranslation(x, 0f)];

    /// <summary>
    /// A batch shows what drawing each icon on its own would, in order, kept layers or not; an icon the window keeps no
    /// picture for (here the large one) is drawn from shapes in its place, between the quads of the others.
    /// </summary>
    [Fact]
    public void A_batch_of_icons_shows_each_icon_in_its_place_as_if_drawn_one_by_one()
    {
        var node = new Node("Tokens");
        // KeepsIcon compares size times horizontal scale with 1: the second icon comes to 0.3 × 5
        // = 1.5 and is refused, while the others stay at 0.3, since rotating and moving don't
        // change the scale.
        Matrix3x2[] worlds =
        [
            Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(0f, 1f),
            Matrix3x2.CreateScale(5f),
            Matrix3x2.CreateTranslation(0.4f, 1f),
            Matrix3x2.CreateRotation(-1f) * Matrix3x2.CreateTranslation(0.8f, 1f),
        ];
        void Batch(LayeredCanvas c)
        {
            c.BeginNode(node);
            c.DrawIcons(worlds, IconKind.Dollar, new Vector2(0.1f, 0f), 0.3f, 0.8f);
        }
        void OneByOne(LayeredCanvas c)
        {
            c.BeginNode(node);
            foreach (var w in worlds) IconPainter.Draw(c, w, IconKind.Dollar, new Vector2(0.1f, 0f), 0.3f, 0.8f);
        }

        var expected = Direct(OneByOne);
        // Guards the test itself: three icons are kept, and the entries between the first and last
        // include the large one's shapes. Without that mix, the order within a batch wouldn't be
        // tested.
        Assert.Equal(3, expected.Count(e => e.StartsWith("icon ", StringComparison.Ordinal)));
        Assert.StartsWith("icon ", expected[0]);
        Assert.DoesNotContain("icon ", expected[1]);
        Assert.StartsWith("icon ", expected[^1]);
        Assert.Equal(expected, Direct(Batch));
        // Enough frames to pass through all the stages: live, drawn into a layer, and then only
        // shown.
        for (var f = 0; f < LayeredCanvas.SettleFrames + 3; f++) Assert.Equal(expected, Frame(Batch));
        Assert.Equal(1, _painter.Counters.Layers);
        // The shapes of the large one, and one call for each run of kept ones around it.
        Assert.Equal(expected.Count - 3 + 2, _painter.Counters.Calls);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_a_kept_node_shows_at_once_and_frees_the_layer_it_spoils(string change, Action<LayeredCanvas, Node> before, Action<LayeredCanvas, Node> after)
    {
        var a = new Node("A");
        var b = new Node("B");
        // Two frames past settling, so A and B already share one layer when the change comes.
        Frames(LayeredCanvas.SettleFrames + 2, c => { before(c, a); Discs(c, b, 0f, 0.2f); });
        Assert.Equal(1, _painter.Counters.Layers);

        Action<LayeredCanvas> changed = c => { after(c, a); Discs(c, b, 0f, 0.2f); };
        // The very first frame after the change has to be right; a stale layer shown even once
        // would fail here.
        Assert.Equal(Direct(changed), Frame(changed));
        // The shared layer is the only one that existed, so exactly one is freed. The name of the
        // change serves only as the failure message.
        Assert.True(_painter.Freed.Count == 1, change);
        // The changed node is drawn live; the other one is kept on its own.
        Assert.True(_painter.Counters.LiveCalls > 0, change);
    }

    [Fact]
    public void A_node_joining_or_leaving_a_run_spoils_its_layer()
    {
        var a = new Node("A");
        var b = new Node("B");
        var c = new Node("C");
        Action<LayeredCanvas> two = x => { Discs(x, a, 0f, 0f); Discs(x, c, 0f, 0.4f); };
        Action<LayeredCanvas> three = x => { Discs(x, a, 0f, 0f); Discs(x, b, 0f, 0.2f); Discs(x, c, 0f, 0.4f); };
        Frames(LayeredCanvas.SettleFrames + 2, two);
        // Single also returns the layer, so the test can later ask for this very one among the
        // freed.
        var ofTwo = Assert.Single(_painter.Made);

        Assert.Equal(Direct(three), Frame(three));
        Assert.Contains(ofTwo, _painter.Freed);
        Frames(LayeredCanvas.SettleFrames + 2, three);
        var ofThree = _painter.Made[^1];
        // Three nodes of four discs: the new layer holds the whole run, with B between its
        // neighbours, and not just the node that joined.
        Assert.Equal(12, ofThree.Calls.Count);

        Assert.Equal(Direct(two), Frame(two));
        Assert.Contains(ofThree, _painter.Freed);
    }

    [Fact]
    public void A_node_that_changes_now_and_then_stays_live_between_kept_runs_in_its_place()
    {
        var below = new Node("Below");
        var clock = new Node("Clock");
        var above = new Node("Above");
        // Declared outside the loop because draw captures the variable and must see its new value
        // each frame. The text is tick / 30, so it reads "0" for ticks 0 to 29, "1" for 30 to 59
        // and so on.
        var tick = 0;
        Action<LayeredCanvas> draw = x =>
        {
            Discs(x, below, 0f, 0f);
            x.BeginNode(clock);
            x.DrawText(Matrix3x2.Identity, (tick / 30).ToString(CultureInfo.InvariantCulture), new Vector2(0f, 0.1f), 0.2f, Color.White);
            Discs(x, above, 0f, 0.2f);
        };
        var drawnAgain = 0;
        for (tick = 0; tick < LayeredCanvas.CalmFrames; tick++)
        {
            var shown = Frame(draw);
            Assert.Equal(Direct(draw), shown);
            // The second change comes at tick 60, so counting starts in that very frame and takes
            // in the later changes as well.
            if (tick >= 60) drawnAgain += _painter.Counters.LayersDrawn;
        }
        // Once it has ticked twice the clock no longer splits and joins its neighbours' layers at every tick.
        Assert.Equal(0, drawnAgain);
        // One layer for the discs below and one for those above, with the clock's single text call
        // live between them to keep the painting order.
        Assert.Equal(2, _painter.Counters.Layers);
        Assert.Equal(1, _painter.Counters.LiveCalls);
    }

    [Fact]
    public void Nodes_that_draw_nothing_neither_split_nor_join_a_run()
    {
        var a = new Node("A");
        var b = new Node("B");
        var empties = Enumerable.Range(0, 5).Select(i => new Node("Empty" + i)).ToArray();
        // Counts the draws, so that from zero to four empty nodes begin between A and B, a
        // different number from one frame to the next.
        var frame = 0;
        Frames(LayeredCanvas.SettleFrames + 40, x =>
        {
            Discs(x, a, 0f, 0f);
            // Pooled entities come and go without drawing anything.
            foreach (var e in empties.Take(frame++ % 5)) x.BeginNode(e);
            Discs(x, b, 0f, 0.2f);
        });
        Assert.Equal((1, 0, 0), (_painter.Counters.Layers, _painter.Counters.LayersDrawn, _painter.Counters.LiveCalls));
        // The counters above speak for the last frame only; this covers the whole run, in which
        // the one layer was never given up.
        Assert.Empty(_painter.Freed);
    }

    [Fact]
    public void Runs_far_apart_on_screen_are_kept_in_layers_of_their_own()
    {
        // The first two nodes are 0.2 units, or 15 pixels, apart and share a layer. The third is 6
        // units across and 10 down or up from the first, 450 by 750 pixels, so it gets the second
        // layer.
        Node[] nodes = [new("TopLeft"), new("TopLeft2"), new("BottomRight")];
        Frames(LayeredCanvas.SettleFrames + 2, x =>
        {
            Discs(x, nodes[0], -3f, 5f);
            Discs(x, nodes[1], -3f, 4.8f);
            Discs(x, nodes[2], 3f, -5f);
        });
        Assert.Equal(2, _painter.Counters.Layers);
    }

    [Fact]
    public void A_new_letterbox_spoils_every_layer()
    {
        var a = new Node("A");
        Frames(LayeredCanvas.SettleFrames + 2, x => Discs(x, a, 0f, 0f));
        Assert.Equal(1, _painter.Counters.Layers);

        // The same shape of window at 100 pixels a unit instead of 75. The node's calls don't
        // change, so only the new letterbox can spoil the layer.
        var resized = new Letterbox(720, 1280);
        Frame(x => Discs(x, a, 0f, 0f), resized);
        Assert.Single(_painter.Freed);
        // The run isn't put into a new layer right away in the first frame at the new size.
        Assert.Equal(0, _painter.Counters.Layers);
    }

    /// <summary>
    /// The guarantee itself, over a restless scene: nodes that change every frame, now and then, or never; that come
    /// and go, draw under clips and with text. Every frame the window shows exactly what drawing every call would.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Whatever_changes_every_frame_shows_exactly_what_drawing_every_call_would(int seed)
    {
        // A fixed seed makes each scene repeatable, so a failing case can be run again as it was.
        var random = new Random(seed);
        var nodes = Enumerable.Range(0, 40).Select(i => new Node("N" + i)).ToArray();
        // Per node: how often it changes (0: never), and its current state.
        var period = nodes.Select(_ => random.Next(4) switch { 0 => 0, 1 => 1, 2 => random.Next(5, 40), _ => random.Next(100, 400) }).ToArray();
        var state = new int[nodes.Length];
        var shown = new bool[nodes.Length];
        Array.Fill(shown, true);
        var kept = 0;
        for (var f = 0; f < 600; f++)
        {
            for (var i = 0; i < nodes.Length; i++)
            {
                // Period 1 changes every frame, since Next(1) can only be 0, and period 20 about
                // once in twenty frames. The check for 0 must come first: Next(0) also returns 0,
                // so the nodes meant never to change would change every frame.
                if (period[i] > 0 && random.Next(period[i]) == 0) state[i]++;
                // Each node appears or disappears about once in 150 frames, so runs also gain and
                // lose members while they are settled.
                if (random.Next(150) == 0) shown[i] = !shown[i];
            }
            // Runs twice a frame, once for Direct and once for Frame, so it only reads the state;
            // a random choice in here would give the two different scenes.
            Action<LayeredCanvas> draw = x =>
            {
                for (var i = 0; i < nodes.Length; i++)
                {
                    if (!shown[i]) continue;
                    var clipped = i % 7 == 3;
                    // The clip shifts with the node's index, so clipped nodes differ in their
                    // clips as well as in their calls.
                    if (clipped) x.PushClip(Matrix3x2.Identity, new RectF(-2f + i * 0.05f, -2f, 3f, 3f));
                    // Eight nodes to a row, the row found by integer division: node 10 is in
                    // column 2 of row 1, at (-1.4, -3).
                    var at = new Vector2(-3f + i % 8 * 0.8f, -5f + i / 8 * 2f);
                    // Green steps through ten values, so a state that goes up by one always
                    // changes the node's calls.
                    Discs(x, nodes[i], at.X, at.Y, new Color(1f, (state[i] % 10) / 10f, 1f, 1f));
                    if (i % 5 == 0) x.DrawText(Matrix3x2.Identity, "n" + state[i] % 3, at, 0.2f, Color.White);
                    if (i % 6 == 1) x.DrawCachedIcon(Matrix3x2.CreateRotation(state[i] * 0.1f), IconKind.Coin, at, 0.3f, 1f);
                    // Only the first icon turns with the state while the second stays put, so a
                    // change to part of a batch has to be noticed too.
                    if (i % 6 == 4) x.DrawIcons([Matrix3x2.CreateRotation(state[i] * 0.1f), Matrix3x2.CreateTranslation(at)], IconKind.Coin, at, 0.3f, 1f);
                    if (clipped) x.PopClip();
                }
            };
            Assert.Equal(Direct(draw), Frame(draw));
            // Adds up the layers shown in each frame; the check at the end asks for more than one
            // a frame on average.
            kept += _painter.Counters.Layers;
        }
        // The scene settles often enough that layers were kept; otherwise this would prove nothing.
        Assert.True(kept > 600, $"only {kept} layers shown in 600 frames");
    }
}
