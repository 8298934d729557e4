/*
 * Exercises a single-line text field from the outside: keys, typed text, pointer presses and the
 * clipboard go in through UiHarness, and the field's text, caret, selection and events are
 * checked. Field builds the harness and one field, and Script turns a compact string into key taps
 * and typing for the table-driven test. A field has to gain focus, by a press, by Tab or by Focus,
 * before typing reaches it. Positions can be worked out by hand because FixedFontMetrics gives the
 * characters used here one fixed width.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;

namespace Pegfall.Engine.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// Builds a 500 by 70 field centred at (0, 100), with its own harness so that focus and
    /// clipboard do not carry over between tests. A limit of 0 means no limit, as the unlimited
    /// cases below rely on.
    /// </summary>
    private static (UiHarness H, InputField Field) Field(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var h = new UiHarness();
        var node = h.Add(h.Root, "Email", 0, 100, 500, 70);
        node.AddComponent(new Image(Color.White, 12));
        var field = node.AddComponent(new InputField { ContentType = type, CharacterLimit = limit, Fonts = FixedFontMetrics.Instance, Placeholder = "Enter e-mail" });
        return (h, field);
    }

    /// <summary>Runs "text", "[Key]" steps: "hello|[Left]|X" types hello, presses Left, types X.</summary>
    private static void Script(UiHarness h, string script)
    {
        // The bar separates steps and a leading '[' marks a key, so a script cannot type a bar or
        // begin a typed step with '['.
        foreach (var step in script.Split('|'))
        {
            if (step.StartsWith('['))
            {
                // "[Shift+Left]", "[Control+V]": the modifiers are held for that one tap.
                var keys = step[1..^1].Split('+').Select(Enum.Parse<Key>).ToArray();
                // Everything before the last key is a modifier. It goes down before the tap and
                // comes up after it, since a modifier left down would alter the steps that follow.
                foreach (var m in keys[..^1]) h.Input.SetKey(m, true);
                h.Tap(keys[^1]);
                foreach (var m in keys[..^1]) h.Input.SetKey(m, false);
            }
            else
            {
                h.Type(step);
            }
        }
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "hello", "hello")]
    [InlineData(InputContentType.Standard, 0, "hello|[Backspace]|[Backspace]", "hel")]
    [InlineData(InputContentType.Standard, 0, "hello|[Home]|[Delete]", "ello")]
    [InlineData(InputContentType.Standard, 0, "hello|[Left]|[Left]|XY", "helXYlo")]
    [InlineData(InputContentType.Standard, 0, "hello|[Home]|[Right]|_|[End]|!", "h_ello!")]
    [InlineData(InputContentType.Standard, 0, "ab|[Home]|[Backspace]|[End]|[Delete]", "ab")]
    [InlineData(InputContentType.Standard, 0, "a\tb\nc", "abc")]
    [InlineData(InputContentType.Standard, 5, "abcdefg", "abcde")]
    [InlineData(InputContentType.Standard, 5, "abcde|[Home]|X", "abcde")]
    [InlineData(InputContentType.EmailAddress, 0, "Joe Doe@mail@x..com", "JoeDoe@mailx.com")]
    [InlineData(InputContentType.EmailAddress, 0, "a.b|[Left]|.", "a.b")]
    [InlineData(InputContentType.EmailAddress, 0, "first+tag_1@example.org", "first+tag_1@example.org")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12-3a4.5", "-12345")]
    [InlineData(InputContentType.IntegerNumber, 0, "12|[Home]|-", "-12")]
    [InlineData(InputContentType.IntegerNumber, 0, "-1|[Home]|7", "-1")]
    [InlineData(InputContentType.Standard, 0, "hello|[Shift+Left]|[Shift+Left]|XY", "helXY")]
    [InlineData(InputContentType.Standard, 0, "hello|[Shift+Home]|[Backspace]", "")]
    [InlineData(InputContentType.Standard, 0, "hello|[Home]|[Shift+Right]|[Delete]", "ello")]
    [InlineData(InputContentType.Standard, 0, "hello|[Shift+Left]|[Left]|_", "hell_o")]
    [InlineData(InputContentType.Standard, 0, "hello|[Control+A]|bye", "bye")]
    [InlineData(InputContentType.Standard, 0, "hello|[Control+A]|[Control+C]|[End]|[Control+V]", "hellohello")]
    [InlineData(InputContentType.Standard, 0, "hello|[Shift+Home]|[Control+X]|[Control+V]|[Control+V]", "hellohello")]
    [InlineData(InputContentType.Standard, 7, "hello|[Control+A]|[Control+C]|[End]|[Control+V]", "hellohe")]
    [InlineData(InputContentType.EmailAddress, 0, "a@b|[Control+A]|[Control+C]|[End]|[Control+V]", "a@bab")]
    public void Keys_edit_the_text_at_the_caret(InputContentType type, int limit, string script, string expected)
    {
        var (h, field) = Field(type, limit);
        // The press gives the field focus; without it the script's keys would go nowhere.
        h.Click(field.Node);
        Assert.True(field.IsFocused);
        Script(h, script);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Typing_goes_nowhere_until_the_field_is_pressed()
    {
        var (h, field) = Field();
        h.Type("lost");
        Assert.Equal("", field.Text);
        h.Click(field.Node);
        h.Type("kept");
        Assert.Equal("kept", field.Text);
    }

    [Fact]
    public void Enter_or_a_press_elsewhere_ends_the_edit()
    {
        var (h, field) = Field();
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        h.Click(field.Node);
        h.Type("ab");
        h.Type("c");
        h.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        // OnValueChanged fires once per batch of typed text, so "ab" is one change and not two.
        // OnEndEdit fires when the edit closes and carries the final text.
        Assert.Equal(new[] { "ab", "abc" }, changes);
        Assert.Equal(new[] { "abc" }, ends);

        // The press lands at the box's centre, far right of the 48-unit-wide "abc", so the caret
        // goes to the end and Backspace removes the "c".
        h.Click(field.Node);
        h.Tap(Key.Backspace);
        // This point is 600 units below the field, on nothing. Pressing there ends the edit and
        // leaves no selected object.
        h.Click(h.World(0, -500));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abc", "ab" }, ends);
        Assert.Null(h.Events.Selected);
    }

    [Fact]
    public void Hiding_a_focused_field_ends_its_edit()
    {
        var (h, field) = Field();
        var ends = 0;
        field.OnEndEdit.AddListener(_ => ends++);
        h.Click(field.Node);
        field.Node.Active = false;
        // The field is hidden between frames; by the end of the next frame the edit must have
        // closed, with OnEndEdit raised exactly once.
        h.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character()
    {
        var (h, field) = Field();
        field.Text = "abcdefgh";
        // Text starts 12 in from the left edge (-250); characters are 16 wide at size 32.
        h.Click(h.World(-250 + 12 + 16 * 3 + 2, 100));
        Assert.Equal(3, field.CaretPosition);
        h.Type("X");
        Assert.Equal("abcXdefgh", field.Text);
    }

    [Fact]
    public void The_caret_blinks_with_frame_time_and_shows_again_after_typing()
    {
        var (h, field) = Field();
        h.Click(field.Node);
        Assert.True(field.CaretVisible);
        // The count must land in a hidden phase of the blink, so it depends on both the blink
        // interval and the harness's frame time. Typing restarts the blink with the caret shown.
        for (var i = 0; i < 40; i++) h.Step(); // 0.67 s
        Assert.False(field.CaretVisible);
        h.Type("a");
        Assert.True(field.CaretVisible);
    }

    [Fact]
    public void Setting_the_text_applies_the_same_rules_as_typing()
    {
        var (_, field) = Field(InputContentType.EmailAddress, limit: 8);
        var seen = new List<string>();
        field.OnValueChanged.AddListener(seen.Add);
        field.Text = "a b@c@d.efghij";
        Assert.Equal("ab@cd.ef", field.Text);
        // This changes the text without raising OnValueChanged, so the list still holds the one
        // entry from the setter.
        field.SetTextWithoutNotify("x@y.z");
        Assert.Equal(new[] { "ab@cd.ef" }, seen);
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty_and_text_is_clipped_to_the_box()
    {
        var (h, field) = Field();
        var canvas = new RecordingCanvas(FixedFontMetrics.Instance);
        new SceneRenderer().Render(h.Scene, canvas);
        Assert.NotNull(canvas.FindText("Enter e-mail"));

        // 60 characters of 16 make 960 units, about twice the 476 left inside the padding, so the
        // text has to scroll. End moves the caret to the far right, which fixes how far.
        field.Text = new string('w', 60);
        h.Click(field.Node);
        h.Tap(Key.End);
        // The canvas keeps what earlier renders recorded, so the old placeholder would still be
        // found without this.
        canvas.Clear();
        new SceneRenderer().Render(h.Scene, canvas);
        Assert.Null(canvas.FindText("Enter e-mail"));
        var drawn = canvas.Texts.Single();
        Assert.NotNull(drawn.Clip);
        // Scrolled so the caret end is in view: the text's right end sits at the inner right edge.
        Assert.Equal(field.Node.LocalToWorld(new System.Numerics.Vector2(250 - 12, 0)).X, drawn.WorldBounds.Right, 3);
        // Depth zero after drawing shows that the clip pushed for the text was popped again.
        Assert.Equal(0, canvas.ClipDepth);
    }

    [Fact]
    public void Paste_takes_the_clipboard_text_and_copy_puts_the_selection_there()
    {
        var (h, field) = Field();
        // The trailing newline is dropped on paste, because the field holds a single line.
        h.Events.Clipboard.SetText("player@example.com\n");
        h.Click(field.Node);
        h.Input.SetKey(Key.Control, true);
        h.Tap(Key.V);
        // Control held: typed characters are shortcuts, not text.
        h.Type("v");
        h.Input.SetKey(Key.Control, false);
        Assert.Equal("player@example.com", field.Text);

        field.Select(0, 6);
        Assert.Equal("player", field.SelectedText);
        h.Input.SetKey(Key.Control, true);
        h.Tap(Key.C);
        h.Input.SetKey(Key.Control, false);
        Assert.Equal("player", h.Events.Clipboard.GetText());
    }

    [Fact]
    public void Dragging_across_the_text_selects_it()
    {
        var (h, field) = Field();
        h.Click(field.Node);
        // The press has to come first, as typing needs focus. The drag then starts a new selection
        // over the typed text.
        h.Type("abcdefgh");
        // Fixed metrics: 16 units a character at the field's 32-point size, after 12 units of padding.
        h.Drag(field.Node.LocalToWorld(new Vector2(-250 + 12 + 16 * 2, 0)), field.Node.LocalToWorld(new Vector2(-250 + 12 + 16 * 5, 0)));
        // The drag runs from the gap before index 2 to the gap before index 5, which covers "cde".
        // Typing replaces the selection as a whole.
        Assert.Equal("cde", field.SelectedText);
        h.Type("X");
        Assert.Equal("abXfgh", field.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_with_its_text_selected_and_Enter_submits()
    {
        var (h, first) = Field();
        var node = h.Add(h.Root, "Again", 0, 200, 500, 70);
        var second = node.AddComponent(new InputField { Fonts = FixedFontMetrics.Instance });
        // Tab follows Next and Shift+Tab follows Previous. Both links are set by hand, since
        // linking one direction does not show that the other works.
        first.Next = second;
        second.Previous = first;
        second.SetTextWithoutNotify("old");
        var submitted = new List<string>();
        second.OnSubmit.AddListener(submitted.Add);

        h.Click(first.Node);
        h.Type("a@b.c");
        h.Tap(Key.Tab);
        Assert.False(first.IsFocused);
        Assert.True(second.IsFocused);
        // Arriving by Tab selects the existing text, so the address typed next replaces "old"
        // instead of being added to it.
        Assert.Equal("old", second.SelectedText);
        h.Type("a@b.c");
        Assert.Equal("a@b.c", second.Text);

        h.Input.SetKey(Key.Shift, true);
        h.Tap(Key.Tab);
        h.Input.SetKey(Key.Shift, false);
        Assert.True(first.IsFocused);
        h.Tap(Key.Tab);
        h.Tap(Key.Enter);
        // Leaving the second field with Shift+Tab submitted nothing; the single entry comes from
        // Enter, which also ends the edit.
        Assert.Equal(new[] { "a@b.c" }, submitted);
        Assert.False(second.IsFocused);
    }

    [Fact]
    public void Focus_from_code_takes_the_keyboard_at_the_next_frame()
    {
        var (h, field) = Field();
        field.Focus();
        // Focus is a request that is served during a frame, so a step is needed before the field
        // is checked.
        h.Step();
        Assert.True(field.IsFocused);
        Assert.Same(field, h.Events.Selected);
        h.Type("typed");
        Assert.Equal("typed", field.Text);
    }

    [Fact]
    public void A_focus_asked_for_while_the_field_cannot_be_edited_waits_until_it_can()
    {
        var (h, field) = Field();
        field.Interactable = false;
        field.Focus();
        // The request is neither granted nor lost in this frame. It stays pending, and the first
        // step after Interactable turns true serves it without another Focus call.
        h.Step();
        Assert.False(field.IsFocused);
        field.Interactable = true;
        h.Step();
        Assert.True(field.IsFocused);
    }
}
