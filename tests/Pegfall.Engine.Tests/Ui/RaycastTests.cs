/*
 * Checks which node a pointer hits when nodes overlap, are hidden, are masked or have a shape.
 * Tests lay out nodes through UiHarness and query UiRaycaster directly, or send clicks and pointer
 * samples through the event system to see that it agrees. Hits come back topmost first, the
 * reverse of drawing order. Finding a target and being over UI are separate questions, since a
 * board piece can answer the first but not the second.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Events;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Engine.Tests.Ui;

public class RaycastTests
{
    /// <summary>A pickable board piece: a raycast target that is not a UI graphic.</summary>
    private sealed class BoardPiece : Component, IRaycastTarget
    {
        public bool RaycastTarget => true;
    }

    /// <summary>
    /// Back spans x -200 to 200 and Front -150 to 250, so the point (10, 0) used by the tests lies
    /// on both. Front is added later and therefore starts on top.
    /// </summary>
    private static (UiHarness H, Node Back, Node Front) TwoPanels()
    {
        var h = new UiHarness();
        var back = h.Add(h.Root, "Back", 0, 0, 400, 400);
        back.AddComponent(new Image(Color.Blue));
        var front = h.Add(h.Root, "Front", 50, 0, 400, 400);
        front.AddComponent(new Image(Color.Red));
        return (h, back, front);
    }

    private static string? TopName(UiHarness h, Vector2 world) => UiRaycaster.RaycastTop(h.Scene, world)?.Node.Name;

    [Fact]
    public void Later_in_the_tree_is_on_top_unless_a_sort_order_lifts_the_other()
    {
        var (h, back, _) = TwoPanels();
        var p = h.World(10, 0);
        Assert.Equal(new[] { "Front", "Back" }, UiRaycaster.RaycastAll(h.Scene, p).Select(r => r.Node.Name));

        // With sorting overridden, order 10 outranks position in the tree, so Back moves above
        // Front for hits and for drawing alike.
        back.OverrideSorting = true;
        back.SortingOrder = 10;
        Assert.Equal(new[] { "Back", "Front" }, UiRaycaster.RaycastAll(h.Scene, p).Select(r => r.Node.Name));

        // The hit-test order is the draw order reversed.
        var drawn = new SceneRenderer().Collect(h.Scene).Where(n => n.Name is "Back" or "Front").Select(n => n.Name);
        Assert.Equal(new[] { "Front", "Back" }, drawn);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("no-raycast")]
    [InlineData("group-passes")]
    [InlineData("parent-group-passes")]
    public void The_front_panel_can_be_made_transparent_to_hits(string how)
    {
        var (h, _, front) = TwoPanels();
        var image = front.GetComponent<Image>()!;
        // Each case switches Front off for hits in a different way, and the ray must then fall
        // through to Back instead of stopping.
        switch (how)
        {
            case "inactive": front.Active = false; break;
            case "disabled": image.Enabled = false; break;
            case "no-raycast": image.RaycastTarget = false; break;
            case "group-passes": front.AddComponent(new CanvasGroup { BlocksRaycasts = false }); break;
            case "parent-group-passes":
                // Holder carries no graphic, so it cannot be hit itself; its group setting acts on
                // Front purely through parentage.
                var holder = h.Add(h.Root, "Holder", 0, 0, 0, 0);
                holder.AddComponent(new CanvasGroup { BlocksRaycasts = false });
                front.SetParent(holder);
                break;
        }
        Assert.Equal("Back", TopName(h, h.World(10, 0)));
    }

    [Fact]
    public void A_group_below_a_passing_group_can_take_hits_again_when_it_ignores_its_parents()
    {
        var (h, _, front) = TwoPanels();
        var holder = h.Add(h.Root, "Holder", 0, 0, 0, 0);
        holder.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        front.SetParent(holder);
        // Front's own group cuts the link to Holder's setting and blocks rays itself. The hit also
        // shows that a parent of zero size does not keep its child from being reached.
        front.AddComponent(new CanvasGroup { IgnoreParentGroups = true });
        Assert.Equal("Front", TopName(h, h.World(10, 0)));
    }

    [Fact]
    public void A_transparent_full_screen_blocker_stops_presses_to_what_is_below()
    {
        var h = new UiHarness();
        var buttonNode = h.Add(h.Root, "Button", 0, 0, 200, 80);
        buttonNode.AddComponent(new Image(Color.Green));
        var clicks = 0;
        buttonNode.AddComponent(new Button()).OnClick.AddListener(() => clicks++);
        var blocker = h.Root.AddChild("Blocker");
        UiLayout.Stretch(blocker);
        // Catching rays depends on RaycastTarget and not on alpha, so a fully clear image still
        // takes the press.
        blocker.AddComponent(new Image(Color.Clear));

        h.Click(buttonNode);
        Assert.Equal(0, clicks);
        Assert.True(UiRaycaster.IsPointerOverUI(h.Scene, UiLayout.WorldCenter(buttonNode)));
        Assert.Equal("Blocker", TopName(h, UiLayout.WorldCenter(buttonNode)));

        // The second click shows that the button worked throughout and that the blocker alone was
        // holding presses back.
        blocker.Active = false;
        h.Click(buttonNode);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Only_ui_graphics_count_as_pointer_over_ui()
    {
        var h = new UiHarness();
        // The piece hangs from the scene and not from the design root, so its size is in world
        // units: it covers 0.5 either way from the origin.
        var piece = h.Scene.AddChild(new Node("Peg") { Size = new Vector2(1, 1) });
        piece.AddComponent(new BoardPiece());
        var caption = h.Add(h.Root, "Caption", 0, 300, 300, 60);
        caption.AddComponent(new Label("Next in:120"));

        Assert.Equal("Peg", TopName(h, Vector2.Zero));
        Assert.False(UiRaycaster.IsPointerOverUI(h.Scene, Vector2.Zero));
        // Text does not catch the pointer unless asked to.
        Assert.False(UiRaycaster.IsPointerOverUI(h.Scene, UiLayout.WorldCenter(caption)));
        caption.GetComponent<Label>()!.RaycastTarget = true;
        Assert.True(UiRaycaster.IsPointerOverUI(h.Scene, UiLayout.WorldCenter(caption)));

        h.Input.SetPointer(UiLayout.WorldCenter(caption), true);
        h.Step();
        Assert.True(h.Events.CurrentPointerOverUI);
        // The pointer stays down and moves to a spot clear of both caption and piece. The flag
        // follows the position at each step and does not stick to where the press began.
        h.Input.SetPointer(new Vector2(0, -5), true);
        h.Step();
        Assert.False(h.Events.CurrentPointerOverUI);
    }

    [Fact]
    public void Parts_of_children_cut_away_by_a_mask_cannot_be_hit()
    {
        var h = new UiHarness();
        var reel = h.Add(h.Root, "Reel", 0, 0, 200, 200);
        reel.AddComponent(new RectMask());
        var item = h.Add(reel, "Item", 0, 150, 200, 200);
        item.AddComponent(new Image(Color.Yellow));

        // The mask shows y -100 to 100 and the item spans 50 to 250. At 90 both apply, while 180
        // is inside the item but cut away, and the reel has no graphic of its own to be hit there.
        Assert.Equal("Item", TopName(h, h.World(0, 90)));
        Assert.Null(TopName(h, h.World(0, 180)));
    }

    [Fact]
    public void Round_images_are_hit_inside_the_round_only()
    {
        var h = new UiHarness();
        var dial = h.Add(h.Root, "Dial", 0, 0, 200, 200);
        dial.AddComponent(new Image(Color.White) { Shape = ImageShape.Ellipse });
        Assert.Equal("Dial", TopName(h, h.World(90, 0)));
        // (90, 90) is inside the 200 by 200 box but about 127 from the centre, beyond the radius
        // of 100.
        Assert.Null(TopName(h, h.World(90, 90)));
    }
}
