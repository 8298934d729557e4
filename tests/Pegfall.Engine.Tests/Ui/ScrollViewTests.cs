/*
 * Drives ScrollView with simulated pointer and wheel input and checks where its content ends up.
 * ListFixture builds a vertical list and runs layout once, so a test starts with the content at
 * its full height and at rest at the top. The viewport's top edge is at y = 150 and 700 units of
 * content overflow it, so the content's top moves between 150 (normalised position 1) and 850
 * (position 0). Tests then drag, click or step the UiHarness and read the position, the velocity
 * or the recorded clicks.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Events;
using Pegfall.Engine.Ui.Layout;

namespace Pegfall.Engine.Tests.Ui;

public class ScrollViewTests
{
    /// <summary>A 400 × 300 viewport over a 1,000-tall column of ten 100-tall rows, each a button.</summary>
    private sealed class ListFixture
    {
        /// <summary>
        /// H is ready here because property initialisers run before the constructor body.
        /// </summary>
        public ListFixture(ScrollMovement movement = ScrollMovement.Clamped, bool inertia = true)
        {
            Viewport = H.Add(H.Root, "Viewport", 0, 0, 400, 300);
            Viewport.AddComponent(new Image(new Color(0, 0, 0, 0.5f)));
            // With the pivot on the top edge, LocalPosition.Y is the content's top, and growing in
            // height extends it downwards only.
            Content = Viewport.AddChild(new Node("Content") { Pivot = new Vector2(0.5f, 1f), Size = new Vector2(400, 0) });
            Content.LocalPosition = new Vector2(0, 150);
            // Rows keep their own height of 100, while their width of 0 is stretched to the
            // content's 400. The fitter added next then raises the content's height from 0 to
            // 1,000.
            Content.AddComponent(new VerticalLayoutGroup { ChildForceExpandWidth = true, ControlChildHeight = false });
            Content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
            for (var i = 0; i < 10; i++)
            {
                var row = Content.AddChild("Row" + i);
                row.Size = new Vector2(0, 100);
                row.AddComponent(new Image(Color.White));
                // The handler needs a copy for each pass. Capturing i itself would make a click on
                // any row report 10, the value after the loop.
                var index = i;
                row.AddComponent(new Button()).OnClick.AddListener(() => Clicked.Add(index));
                Rows.Add(row);
            }
            Scroll = Viewport.AddComponent(new ScrollView { Content = Content, MovementType = movement, Inertia = inertia });
            // Sizes exist only after layout, so this comes last, once rows, fitter and scroll view
            // are in place.
            LayoutRebuilder.ForceRebuild(H.Scene);
        }

        public UiHarness H { get; } = new();
        public Node Viewport { get; }
        public Node Content { get; }
        public ScrollView Scroll { get; }
        public List<Node> Rows { get; } = new();
        public List<int> Clicked { get; } = new();

        public float ContentTop => Content.LocalPosition.Y;
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer()
    {
        var f = new ListFixture(inertia: false);
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition);
        // The pointer goes 200 up and 30 sideways; only the vertical part may move the content.
        // Inertia is off, so it stays at 350 after release, a normalised position of 1 - 200 /
        // 700.
        f.H.Drag(f.H.World(0, -100), f.H.World(30, 100));
        Assert.Equal(150 + 200f, f.ContentTop, 2);
        Assert.Equal(0f, f.Content.LocalPosition.X);
        Assert.Equal(1 - 200f / 700f, f.Scroll.VerticalNormalizedPosition, 3);
        Assert.Empty(f.Clicked);
    }

    [Theory]
    [InlineData(2000f, 150 + 700f)]
    [InlineData(-2000f, 150f)]
    public void Dragging_past_an_end_stops_at_it(float pull, float expectedTop)
    {
        var f = new ListFixture();
        f.H.Drag(f.H.World(0, 0), f.H.World(0, pull), steps: 4);
        // Inertia is on here, so time is given for any coasting to end before the position is
        // read.
        for (var i = 0; i < 120; i++) f.H.Step();
        Assert.Equal(expectedTop, f.ContentTop, 2);
    }

    [Fact]
    public void A_flick_coasts_after_release_slows_down_and_stays_in_bounds()
    {
        var f = new ListFixture();
        f.H.Drag(f.H.World(0, -100), f.H.World(0, 50), steps: 3);
        var atRelease = f.ContentTop;
        Assert.True(f.Scroll.Velocity.Y > 0);

        f.H.Step();
        var afterOne = f.ContentTop;
        Assert.True(afterOne > atRelease);
        for (var i = 0; i < 600; i++) f.H.Step();
        // The speed has to reach exactly zero, not just become small, so that a list at rest stops
        // moving.
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
        Assert.InRange(f.ContentTop, afterOne, 150 + 700f);
    }

    [Fact]
    public void An_elastic_list_springs_back_after_being_pulled_past_the_top()
    {
        var f = new ListFixture(ScrollMovement.Elastic);
        f.H.Drag(f.H.World(0, 0), f.H.World(0, -120), steps: 4);
        Assert.True(f.ContentTop < 150f);
        // Following the pointer one to one would put the top at 30. It has to stop somewhere
        // between 30 and 150, and then return to 150 with no further input.
        Assert.True(f.ContentTop > 150f - 120f, "over-pull is damped");
        for (var i = 0; i < 180; i++) f.H.Step();
        Assert.Equal(150f, f.ContentTop, 1);
    }

    [Fact]
    public void A_tap_on_a_row_clicks_it_and_a_drag_starting_on_it_does_not()
    {
        var f = new ListFixture();
        f.H.Click(f.H.World(0, 100)); // Row0 spans 150..50
        Assert.Equal(new[] { 0 }, f.Clicked);

        // A wobble under the drag threshold is still a tap.
        f.H.Down(f.H.World(0, 0));
        // A move of (3, 4) is 5 units long, which stays under the threshold. The press began at y
        // = 0, inside Row1, which spans 50 to -50.
        f.H.MoveTo(f.H.World(3, 4));
        f.H.Up(f.H.World(3, 4));
        Assert.Equal(new[] { 0, 1 }, f.Clicked);

        f.H.Drag(f.H.World(0, 0), f.H.World(0, 60), steps: 3);
        Assert.Equal(new[] { 0, 1 }, f.Clicked);
        // Once the press has turned into a drag, the button must give up its pressed state and its
        // scale, or it would stay looking held down.
        Assert.False(f.Rows[1].GetComponent<Button>()!.IsPressed);
        Assert.Equal(Vector2.One, f.Rows[1].LocalScale);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_cannot_be_pressed()
    {
        var f = new ListFixture();
        f.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(150 + 700f, f.ContentTop, 2);
        // Row 0 now sits far above the viewport; a point above the viewport hits nothing of the list.
        Assert.DoesNotContain(UiRaycaster.RaycastAll(f.H.Scene, f.H.World(0, 200)), r => r.Node.Name.StartsWith("Row"));
        // With the top at 850, row 9 spans -50 to -150, so this point hits it.
        f.H.Click(f.H.World(0, -100));
        Assert.Equal(new[] { 9 }, f.Clicked);
    }

    [Fact]
    public void The_wheel_scrolls_by_notches_and_clamps()
    {
        var f = new ListFixture();
        // Two notches down move the content up by 120, or 60 a notch. Ten notches the other way
        // would be 600, far more than the 120 available, so the content stops at 150.
        f.H.Input.Wheel = -2;
        f.H.Input.SetPointer(f.H.World(0, 0), false);
        f.H.Step();
        Assert.Equal(150 + 120f, f.ContentTop, 2);
        f.H.Input.Wheel = 10;
        f.H.Step();
        Assert.Equal(150f, f.ContentTop, 2);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_stays_at_the_top()
    {
        var f = new ListFixture();
        // Three rows of 100 remain, which exactly fill the 300-tall viewport and leave nothing to
        // scroll. Layout has to run again for the content to shrink to them.
        for (var i = 3; i < 10; i++) f.Rows[i].Active = false;
        LayoutRebuilder.ForceRebuild(f.H.Scene);
        f.H.Drag(f.H.World(0, 0), f.H.World(0, 200), steps: 4);
        for (var i = 0; i < 60; i++) f.H.Step();
        Assert.Equal(150f, f.ContentTop, 2);
    }

    [Fact]
    public void A_list_under_a_closed_group_does_not_scroll()
    {
        var f = new ListFixture();
        f.Viewport.AddComponent(new CanvasGroup { Interactable = false });
        f.H.Drag(f.H.World(0, -100), f.H.World(0, 100));
        Assert.Equal(150f, f.ContentTop, 2);
    }

    [Fact]
    public void Anchored_content_keeps_its_scroll_position_through_layout()
    {
        var f = new ListFixture(inertia: false);
        // Pins the content to the viewport's top edge and stretches it across the width with no
        // offsets. Layout now places it from its anchors, and that must not reset the scroll
        // position.
        UiLayout.SetAnchors(f.Content, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        LayoutRebuilder.ForceRebuild(f.H.Scene);
        Assert.Equal(150f, f.ContentTop, 2);

        f.Scroll.VerticalNormalizedPosition = 0.5f;
        LayoutRebuilder.ForceRebuild(f.H.Scene);
        Assert.Equal(150 + 350f, f.ContentTop, 2);

        f.H.Drag(f.H.World(0, 0), f.H.World(0, -100), steps: 4);
        for (var i = 0; i < 120; i++) f.H.Step();
        LayoutRebuilder.ForceRebuild(f.H.Scene);
        Assert.Equal(150 + 250f, f.ContentTop, 2);
        // Half of 700 put the top at 500, and pulling down by 100 leaves it at 400. That is 250
        // scrolled, so 1 - 250 / 700, the same as 0.5 + 100 / 700.
        Assert.Equal(0.5f + 100f / 700f, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_horizontal_strip_moves_only_sideways_and_stops_at_both_ends()
    {
        var h = new UiHarness();
        var view = h.Add(h.Root, "Strip", 0, 0, 300, 100);
        view.AddComponent(new Image(Color.Black));
        // The pivot is on the left edge, so LocalPosition.X is the content's left side, starting
        // at the viewport's own -150. Content of 900 in a view of 300 leaves 600 to scroll.
        var content = view.AddChild(new Node("Cells") { Pivot = new Vector2(0, 0.5f), Size = new Vector2(900, 100), LocalPosition = new Vector2(-150, 0) });
        var scroll = view.AddComponent(new ScrollView { Content = content, Horizontal = true, Vertical = false, Inertia = false });

        h.Drag(h.World(100, 0), h.World(-100, 80));
        Assert.Equal(new Vector2(-350, 0), content.LocalPosition);
        // Horizontally, 0 is the left end and the value grows as the content moves left, unlike
        // the vertical position, which starts at 1.
        Assert.Equal(200f / 600f, scroll.HorizontalNormalizedPosition, 3);

        h.Drag(h.World(100, 0), h.World(-1000, 0));
        Assert.Equal(-150 - 600f, content.LocalPosition.X, 2);
        h.Drag(h.World(-100, 0), h.World(1000, 0));
        Assert.Equal(-150f, content.LocalPosition.X, 2);
    }
}
