/*
 * Opens toasts in a running shell and moves game time by hand to check how long they stay, how
 * they fade, wrap and let the pointer through, and what a reused form keeps. Each test starts its
 * own harness, asks for a toast through GF.UI.ShowDialog or GF.UI.ShowToast, and advances the game
 * before it looks at the form. Durations travel as text in the dialog's parameters and as a float
 * in ShowToast, and both end up in the form's duration field.
 */
using Pegfall.Engine.Ui.Layout;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Shell;

public class ToastTests
{
    [Theory]
    [InlineData("3.5", 3.5f)]
    [InlineData(null, 2f)]
    [InlineData("1", 1f)]
    public async Task A_toast_stays_its_duration_then_fades_out(string? duration, float seconds)
    {
        await using var game = await GameHarness.StartShellAsync();
        var parms = new Dictionary<string, object?> { ["content"] = "Saved!" };
        // A null case leaves the key out altogether, which is what brings in the 2 second default.
        if (duration != null) parms["duration"] = duration;
        GF.UI.ShowDialog(UIViews.ToastTips, parms);
        game.Step();
        var toast = game.UI.Get<ToastTips>();
        Assert.Equal(seconds, toast.duration);

        // For 3.5 the toast must still be there after 3.4 s. The next run covers the last 0.1 s
        // and the closing fade, with 0.05 s to spare for frames that do not end exactly on time.
        game.RunSeconds(seconds - 0.1f);
        Assert.True(game.UI.Has(UIViews.ToastTips));
        Assert.True(game.HasText("Saved!", exact: true));
        game.RunSeconds(0.1f + UIFormBase.CloseFadeSeconds + 0.05f);
        Assert.False(game.UI.Has(UIViews.ToastTips));
    }

    [Fact]
    public async Task ShowToast_passes_the_duration_and_ignores_an_empty_message()
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.UI.ShowToast("");
        GF.UI.ShowToast(null);
        // The step gives a wrongly opened toast a frame to appear, so the check below can fail.
        game.Step();
        Assert.False(game.UI.Has(UIViews.ToastTips));

        GF.UI.ShowToast("Hello", 0.5f);
        game.Step();
        Assert.Equal(0.5f, game.UI.Get<ToastTips>().duration);
        game.RunSeconds(0.5f + UIFormBase.CloseFadeSeconds + 0.05f);
        Assert.False(game.UI.Has(UIViews.ToastTips));
    }

    [Fact]
    public async Task A_toast_opened_without_a_fade_closes_without_one()
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.UI.ShowDialog(UIViews.ToastTips, new() { ["content"] = "Quick", ["duration"] = "1", [Const.UIParmKeys.AnimStyle] = 0 });
        game.Step();
        var toast = game.UI.Get<ToastTips>();
        Assert.Equal(1f, toast.canvasGroup.Alpha);
        // No fade time is added here, so a toast that still faded would be open after its 1 second
        // and fail the check.
        game.RunSeconds(1f);
        Assert.False(game.UI.Has(UIViews.ToastTips));
    }

    [Fact]
    public async Task Without_content_the_toast_closes_at_once()
    {
        await using var game = await GameHarness.StartShellAsync();
        // With 5 seconds asked for, only the missing content can explain a toast that is gone
        // after one frame.
        GF.UI.ShowDialog(UIViews.ToastTips, new() { ["duration"] = "5" });
        game.Step();
        Assert.False(game.UI.Has(UIViews.ToastTips));
    }

    /// <summary>
    /// Text that is empty or not a number reads as 0, not as the default, which applies when the
    /// key is absent.
    /// </summary>
    [Theory]
    [InlineData("abc", 0f)]
    [InlineData("", 0f)]
    [InlineData("2.25", 2.25f)]
    public async Task The_duration_is_read_from_its_text(string text, float expected)
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.UI.ShowDialog(UIViews.ToastTips, new() { ["content"] = "x", ["duration"] = text });
        game.Step();
        Assert.Equal(expected, game.UI.Get<ToastTips>().duration);
    }

    [Fact]
    public async Task A_long_message_wraps_at_500_and_a_short_one_keeps_its_width()
    {
        await using var game = await GameHarness.StartShellAsync();
        // 143 six-letter words and 142 spaces make 858 + 142 = 1000 characters, so PadRight adds
        // nothing and the text has spaces to break at throughout.
        var longText = string.Join(" ", Enumerable.Repeat("energy", 143)).PadRight(1000, 'x');
        Assert.Equal(1000, longText.Length);
        GF.UI.ShowToast(longText, 10f);
        game.Step();
        var toast = game.UI.Get<ToastTips>();

        Assert.True(toast.toastEle.Enabled);
        Assert.Equal(ToastTips.maxWidth, toast.toastEle.PreferredWidth);
        Assert.Equal(500f, toast.toastText.Node.Size.X, 1);
        Assert.True(toast.toastText.Lines.Count > 5);
        Assert.All(toast.toastText.Lines, l => Assert.True(l.Width <= 500.5f));

        // Hiding the long toast lets the next one reuse the same form, so the narrow width below
        // shows that the 500 limit was not carried over.
        GF.UI.HideUIForm(toast);
        GF.UI.ShowToast("Hi!", 10f);
        game.Step();
        var small = game.UI.Get<ToastTips>();
        Assert.Same(toast, small);
        Assert.True(small.toastEle.PreferredWidth < 200f);
        Assert.Equal(small.toastText.PreferredWidth, small.toastEle.PreferredWidth, 2);
        Assert.Single(small.toastText.Lines);
    }

    [Fact]
    public async Task A_toast_does_not_catch_the_pointer()
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.UI.ShowToast("Over the board", 10f);
        // Half a second into its 10 the toast is still open, so the pointer check runs against a
        // toast that is there.
        game.RunSeconds(0.5f);
        var toast = game.UI.Get<ToastTips>();
        Assert.False(GF.IsPointerOverUIObject(UiLayout.WorldCenter(toast.toastText.Node)));
    }

    [Fact]
    public async Task A_reused_toast_without_a_duration_stays_the_default_not_the_last_one()
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.UI.ShowDialog(UIViews.ToastTips, new() { ["content"] = "Long", ["duration"] = "9" });
        game.Step();
        var first = game.UI.Get<ToastTips>();
        // Hidden after one frame, the first toast leaves most of its 9 seconds unspent.
        GF.UI.HideUIForm(first);

        GF.UI.ShowDialog(UIViews.ToastTips, new() { ["content"] = "Short" });
        game.Step();
        var second = game.UI.Get<ToastTips>();
        Assert.Same(first, second);
        Assert.Equal(ToastTips.DefaultDuration, second.duration);
        // The first opening's timer went with it: nothing closes the second early.
        game.RunSeconds(1.9f);
        // 1.9 s is just under the 2 s default. The 0.4 s after it reach 2.3 s, enough for the
        // default and the fade but far short of an inherited 9.
        Assert.True(game.UI.Has(UIViews.ToastTips));
        game.RunSeconds(0.4f);
        Assert.False(game.UI.Has(UIViews.ToastTips));
    }
}
