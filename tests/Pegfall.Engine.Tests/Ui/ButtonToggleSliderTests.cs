/*
 * Exercises buttons, toggles and sliders in two ways: simulated pointer input through a UiHarness,
 * and direct property writes on bare nodes. Pointer tests add a node with an Image and the
 * control, then send Down, MoveTo and Up at world positions. Listeners append to lists, so both
 * the number and the order of notifications can be checked.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Engine.Tests.Ui;

public class ButtonToggleSliderTests
{
    /// <summary>
    /// Sets up a new harness with one button whose listener appends the button's tag, so the length
    /// of the list is the number of clicks.
    /// </summary>
    private static (UiHarness H, Node Node, Button Button, List<string> Clicks) OneButton()
    {
        var h = new UiHarness();
        var node = h.Add(h.Root, "OK", 0, -200, 240, 90);
        node.AddComponent(new Image(UiColor.Hex(0x2BB673), 30));
        var button = node.AddComponent(new Button { Tag = "OK" });
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add(button.Tag));
        return (h, node, button, clicks);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_click_needs_both_press_and_release_on_the_button(bool pressOn, bool releaseOn, int expected)
    {
        var (h, node, _, clicks) = OneButton();
        var on = UiLayout.WorldCenter(node);
        var off = h.World(0, 400);
        h.Down(pressOn ? on : off);
        h.MoveTo(releaseOn ? on : off);
        // Still empty after press and move: a click is raised by the release and not before.
        Assert.Empty(clicks);
        h.Up(releaseOn ? on : off);
        Assert.Equal(expected, clicks.Count);
    }

    /// <summary>
    /// The press is remembered while the pointer is elsewhere; only where it is released decides
    /// the click.
    /// </summary>
    [Fact]
    public void Moving_off_and_back_before_release_still_clicks_once()
    {
        var (h, node, _, clicks) = OneButton();
        var on = UiLayout.WorldCenter(node);
        h.Down(on);
        h.MoveTo(h.World(300, 300));
        h.MoveTo(on);
        h.Up(on);
        Assert.Equal(new[] { "OK" }, clicks);
    }

    /// <summary>
    /// The button can be disabled by a group on its own node, by a group on an ancestor or by its
    /// own flag. All three must give the same result: no press, no shrinking, no click and the
    /// disabled tint.
    /// </summary>
    [Theory]
    [InlineData("group")]
    [InlineData("outer-group")]
    [InlineData("button")]
    public void A_button_that_is_not_interactable_ignores_presses(string how)
    {
        var (h, node, button, clicks) = OneButton();
        switch (how)
        {
            case "group": node.AddComponent(new CanvasGroup { Interactable = false }); break;
            case "outer-group": h.Root.AddComponent(new CanvasGroup { Interactable = false }); break;
            case "button": button.Interactable = false; break;
        }
        h.Down(UiLayout.WorldCenter(node));
        Assert.False(button.IsPressed);
        Assert.Equal(Vector2.One, node.LocalScale);
        h.Up(UiLayout.WorldCenter(node));
        Assert.Empty(clicks);
        Assert.Equal(button.DisabledTint, node.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void A_group_switched_off_between_press_and_release_cancels_the_click()
    {
        var (h, node, _, clicks) = OneButton();
        h.Down(UiLayout.WorldCenter(node));
        // The press was accepted while the group was still active, so the click is stopped only if
        // interactability is checked again on release.
        h.Root.AddComponent(new CanvasGroup { Interactable = false });
        h.Up(UiLayout.WorldCenter(node));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_held_button_shrinks_and_darkens_then_recovers()
    {
        var (h, node, button, _) = OneButton();
        var image = node.GetComponent<Image>()!;
        h.Down(UiLayout.WorldCenter(node));
        Assert.True(button.IsPressed);
        Assert.Equal(new Vector2(0.95f), node.LocalScale);
        Assert.Equal(button.PressedTint, image.Tint);
        // Released away from the button, which gives no click but must still restore scale and
        // tint, or the button would stay looking pressed.
        h.Up(h.World(0, 400));
        Assert.False(button.IsPressed);
        Assert.Equal(Vector2.One, node.LocalScale);
        Assert.Equal(Color.White, image.Tint);
    }

    [Fact]
    public void A_press_on_a_child_label_reaches_the_button_above_it()
    {
        var (h, node, _, clicks) = OneButton();
        var labelNode = h.Add(node, "Label", 0, 0, 200, 60);
        // RaycastTarget lets the label take the hit in front of the button, so the press has to
        // travel up from child to parent to be handled.
        labelNode.AddComponent(new Label("OK") { RaycastTarget = true });
        h.Click(labelNode);
        Assert.Equal(new[] { "OK" }, clicks);
    }

    [Fact]
    public void Listeners_can_be_replaced_and_a_click_runs_the_new_ones_only()
    {
        var (h, node, button, clicks) = OneButton();
        var other = 0;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => other++);
        h.Click(node);
        Assert.Empty(clicks);
        Assert.Equal(1, other);
    }

    /// <summary>
    /// Of the writes below, only the first and fifth are notifying changes. The second and fourth
    /// repeat the current state, and the silent ones change it, or keep it, without calling
    /// listeners. That leaves two entries, both true.
    /// </summary>
    [Fact]
    public void Toggle_notifies_only_on_a_real_change()
    {
        var node = new Node { Size = new Vector2(50, 50) };
        var on = node.AddChild("On");
        var toggle = node.AddComponent(new Toggle { OnGraphic = on });
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal(new[] { true, true }, seen);
        Assert.True(on.Active);
        // A silent change skips the listeners but still has to update the graphic.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(on.Active);
    }

    [Fact]
    public void Clicking_a_toggle_flips_it()
    {
        var h = new UiHarness();
        var node = h.Add(h.Root, "Bulb", 0, 0, 60, 60);
        node.AddComponent(new Image(Color.Yellow) { Shape = ImageShape.Ellipse });
        var toggle = node.AddComponent(new Toggle());
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        h.Click(node);
        h.Click(node);
        Assert.Equal(new[] { true, false }, seen);
    }

    /// <summary>
    /// Some rows need care. With whole numbers and a maximum of 9.5, an input of 20 gives 9,
    /// because rounding the clamped 9.5 up to 10 would leave the range. NaN falls back to the
    /// minimum. With the bounds swapped, 5 and 1, an input of 3 lies between them and is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 2.49f, 2f)]
    [InlineData(0f, 9.5f, true, 20f, 9f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(0f, 1f, false, float.PositiveInfinity, 1f)]
    [InlineData(5f, 1f, false, 3f, 3f)]
    public void Slider_values_are_clamped_to_the_range(float min, float max, bool whole, float input, float expected)
    {
        var slider = new Node { Size = new Vector2(300, 30) }.AddComponent(new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole });
        slider.Value = input;
        Assert.Equal(expected, slider.Value);
        Assert.InRange(slider.NormalizedValue, 0f, 1f);
    }

    /// <summary>
    /// 80 notifies once, 500 notifies as its clamped value 100, and 10 is silent. 90 notifies
    /// again, and lowering the maximum to 50 pulls the value down, which counts as a change too.
    /// </summary>
    [Fact]
    public void Slider_notifies_on_change_only_and_reclamps_when_the_range_shrinks()
    {
        var slider = new Node { Size = new Vector2(300, 30) }.AddComponent(new Slider { MaxValue = 100 });
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 80;
        slider.Value = 80;
        slider.Value = 500;
        slider.SetValueWithoutNotify(10);
        slider.Value = 90;
        slider.MaxValue = 50;
        Assert.Equal(new[] { 80f, 100f, 90f, 50f }, seen);
    }

    [Fact]
    public void Dragging_an_interactive_slider_follows_the_pointer_and_a_bar_ignores_it()
    {
        var h = new UiHarness();
        var node = h.Add(h.Root, "Volume", 0, 0, 400, 40);
        node.AddComponent(new Image(Color.Black));
        var slider = node.AddComponent(new Slider { MaxValue = 100, WholeNumbers = true });

        // The slider is 400 wide around x = 0, so x = -100 lies (200 - 100) / 400 = 0.25 along it,
        // which is 25 of 100. Positions past the end, such as 900, clamp to 100.
        h.Down(h.World(-100, 0));
        Assert.Equal(25f, slider.Value);
        h.MoveTo(h.World(100, 5));
        Assert.Equal(75f, slider.Value);
        h.MoveTo(h.World(900, 0));
        h.Up(h.World(900, 0));
        Assert.Equal(100f, slider.Value);

        slider.Interactable = false;
        // If it were accepted, this drag would end in the middle and leave 50.
        h.Drag(h.World(-200, 0), h.World(0, 0));
        Assert.Equal(100f, slider.Value);
    }

    [Fact]
    public void Slider_sizes_its_fill_node_over_the_fill_area()
    {
        var bar = new Node("Bar") { Size = new Vector2(400, 40) };
        var area = bar.AddChild("Area");
        area.Size = new Vector2(380, 30);
        var fill = area.AddChild(new Node("Fill"));
        var slider = bar.AddComponent(new Slider { FillNode = fill, DrawBuiltIn = false });
        slider.Value = 0.25f;
        // A quarter of the 380 wide area is 95. The fill starts at the left edge, -190, so its
        // centre lies half its width further in, at -142.5.
        Assert.Equal(new Vector2(95, 30), fill.Size);
        Assert.Equal(-190 + 47.5f, fill.LocalPosition.X);

        slider.Direction = SliderDirection.RightToLeft;
        // Runs the layout at once so the new direction shows in the position: the fill now hangs
        // from the right edge, with its centre at 190 - 47.5 = 142.5.
        LayoutRebuilder.ForceRebuild(bar);
        Assert.Equal(190 - 47.5f, fill.LocalPosition.X);
    }
}
