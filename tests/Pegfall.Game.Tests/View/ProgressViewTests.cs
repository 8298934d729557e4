/*
 * Drives the built-in progress view inside a headless game and checks its bar, busy overlay, tips
 * box and wait for a rewarded video. A test starts its own harness, calls the view through the
 * static View property, then advances the game with Step, RunSeconds or RunUntilAsync and reads
 * the node state back. Timed behaviour is sampled just before and just after the moment it is due,
 * so changing a duration in the view means reworking the steps here. The tips box tests find their
 * buttons by position through Positive and Negative.
 */
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Loading;
using Pegfall.Game.Tests.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.View;

public class ProgressViewTests
{
    /// <summary>
    /// Reads GF.BuiltinView on each access instead of caching it, so a test gets the view of the
    /// harness it has just started. Use it only after that start.
    /// </summary>
    private static ProgressViewComponent View => GF.BuiltinView;

    [Fact]
    public async Task Boot_names_each_step_under_the_bar_in_order_and_shows_the_version_in_a_corner()
    {
        await using var game = await GameHarness.StartAsync();
        var steps = new List<string>();
        var versionSeen = false;
        var version = "v" + BuildSettings.Current.AppVersion;
        // The condition doubles as a sampler: each poll records what the view shows at that
        // moment, and only its return value decides when the wait ends.
        await game.RunUntilAsync(() =>
        {
            if (View.rootNode.Active)
            {
                var step = View.StepText;
                // Adds a step only when it is not empty and differs from the last one recorded, so
                // a text that stays up for many polls gives one entry.
                if (step.Length > 0 && (steps.Count == 0 || steps[^1] != step)) steps.Add(step);
                versionSeen |= game.HasText(version, exact: true);
            }
            return game.BoardShown();
        }, 60f);

        // Distinct keeps first appearances, so this checks the order in which steps first show up
        // and tolerates one that returns: A, B, A, C would pass as A, B, C.
        Assert.Equal(
            [ProgressViewComponent.CheckingUpdatesStep, ProgressViewComponent.SigningInStep, ProgressViewComponent.LoadingBoardStep],
            steps.Distinct().ToList());
        Assert.True(versionSeen);
    }

    [Fact]
    public async Task The_view_starts_hidden_and_draws_above_every_form()
    {
        await using var game = await GameHarness.StartShellAsync();

        Assert.False(View.rootNode.Active);
        Assert.False(View.loadingNode.Active);
        Assert.False(View.tipsDialog.Active);
        Assert.False(View.IsAdLoading);
        Assert.Equal(0f, View.canvasGp.Alpha);
        Assert.Same(View.slider.Node.Parent, View.canvasGp.Node);
        Assert.Equal("", View.rootNode.FindChild("NoteText")!.GetComponent<Label>()!.Text);

        // A dialog is open; the tips box still takes the press (a covered button would make Click fail).
        GF.UI.ShowDialog(UIViews.CommonDialog, Gallery.CommonDialogSample());
        await game.RunUntilAsync(() => game.UI.Has(UIViews.CommonDialog));
        game.RunSeconds(0.5f);
        var pressed = false;
        View.ShowTips("Tips", "over the dialog", "OK", "", () => pressed = true, null);
        game.Click(Positive().Node);
        Assert.True(pressed);
        Assert.True(game.UI.Has(UIViews.CommonDialog));
    }

    /// <summary>
    /// The bar moves at one full width per second, so 0.5 of travel takes 0.5 s. Starting from 0.3
    /// it should be near 0.55 after 0.25 s, near 0.75 after 0.45 s, and at 0.8 by 0.55 s. The
    /// ranges leave room for frame steps.
    /// </summary>
    [Fact]
    public async Task A_smooth_change_from_0_3_to_0_8_is_linear_and_takes_half_a_second()
    {
        await using var game = await GameHarness.StartShellAsync();
        View.Show(false, null);
        View.SetProgress(0.3f, false);

        View.SetProgress(0.8f, true);
        // A smooth call moves nothing by itself; the bar advances only as frames run.
        Assert.Equal(0.3f, View.Progress);
        game.RunSeconds(0.25f);
        Assert.InRange(View.Progress, 0.54f, 0.56f);
        game.RunSeconds(0.2f);
        Assert.InRange(View.Progress, 0.74f, 0.7999f);
        game.RunSeconds(0.1f);
        // Exact equality on purpose: the change has to land on its target, not one frame step
        // short of it or past it.
        Assert.Equal(0.8f, View.Progress);
        Assert.Equal("80%", View.progressText.Text);
        Assert.True(game.HasText("80%", exact: true));
    }

    [Fact]
    public async Task A_direct_change_jumps_and_stops_a_smooth_one()
    {
        await using var game = await GameHarness.StartShellAsync();
        View.Show(false, null);
        View.SetProgress(0.3f, false);
        View.SetProgress(0.9f, true);
        game.RunSeconds(0.1f);

        // The smooth change is still under way here, with about 0.5 of its 0.6 s left. The second
        // that follows is longer than that, so a change left running would end at 0.9.
        View.SetProgress(0.4f, false);
        Assert.Equal(0.4f, View.Progress);
        game.RunSeconds(1f);
        Assert.Equal(0.4f, View.Progress);
        Assert.Equal("40%", View.progressText.Text);
    }

    [Fact]
    public async Task A_newer_smooth_target_replaces_a_longer_older_one()
    {
        await using var game = await GameHarness.StartShellAsync();
        var completed = 0;
        View.Show(false, () => completed++);
        View.SetProgress(1f, true);
        game.RunSeconds(0.1f);

        // The bar stands near 0.1, so the new target is about 0.1 s away. The 1.5 s run also
        // covers the 0.9 s the old change had left plus the half-second completion delay, so a
        // surviving old change would show up both in the value and in the count.
        View.SetProgress(0.2f, true);
        game.RunSeconds(1.5f);

        // The first change (a full second long) must not carry the bar past the newer target.
        Assert.Equal(0.2f, View.Progress, 3);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Completion is due 0.5 s after the bar is full, so the samples at 0.4 s and 0.6 s bracket it.
    /// The last second shows that a bar left full does not complete again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_full_bar_completes_half_a_second_later_hiding_first_only_with_auto_hide(bool autoHide)
    {
        await using var game = await GameHarness.StartShellAsync();
        var calls = 0;
        bool? shownAtCompletion = null;
        View.Show(autoHide, () =>
        {
            calls++;
            // Sampled inside the callback to fix the order: with auto-hide the view is already
            // inactive when the callback runs, without it the view is still showing.
            shownAtCompletion = View.rootNode.Active;
        });
        View.SetProgress(1f, false);

        game.RunSeconds(0.4f);
        Assert.Equal(0, calls);
        Assert.True(View.rootNode.Active);
        game.RunSeconds(0.2f);
        Assert.Equal(1, calls);
        Assert.Equal(!autoHide, shownAtCompletion);
        Assert.Equal(!autoHide, View.rootNode.Active);
        game.RunSeconds(1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Going from 0.5 to 1 takes 0.5 s and the completion delay another 0.5 s, so the callback is
    /// due at about 1.0 s, between the samples at 0.9 s and 1.1 s. The delay counts from the full
    /// bar, not from the SetProgress call.
    /// </summary>
    [Fact]
    public async Task A_bar_that_fills_smoothly_completes_half_a_second_after_it_is_full()
    {
        await using var game = await GameHarness.StartShellAsync();
        var calls = 0;
        View.Show(true, () => calls++);
        View.SetProgress(0.5f, false);
        View.SetProgress(1f, true);

        game.RunSeconds(0.9f);
        Assert.Equal(0, calls);
        game.RunSeconds(0.2f);
        Assert.Equal(1, calls);
        Assert.False(View.rootNode.Active);
    }

    [Fact]
    public async Task Showing_again_empties_the_bar_and_drops_a_pending_completion()
    {
        await using var game = await GameHarness.StartShellAsync();
        var first = 0;
        var second = 0;
        View.Show(false, () => first++);
        View.SetProgress(1f, false);
        game.RunSeconds(0.2f);

        // The first completion still has about 0.3 s to go. Showing again must cancel it, and the
        // second callback must not run either, because its bar is empty and never fills.
        View.Show(false, () => second++);
        Assert.Equal(0f, View.Progress);
        Assert.Equal("0%", View.progressText.Text);
        game.RunSeconds(1f);
        Assert.Equal(0, first);
        Assert.Equal(0, second);
    }

    [Fact]
    public async Task SetProgress_before_Show_warns_and_changes_nothing()
    {
        await using var game = await GameHarness.StartShellAsync();
        using var log = Log.Capture();

        View.SetProgress(0.5f, false);
        View.SetProgress(0.7f, true);
        // Lets a second pass so that a smooth change wrongly started by the refused call would
        // have time to move the bar.
        game.RunSeconds(1f);

        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m == "请先调用Show()"));
        Assert.Equal(0f, View.Progress);

        // Hide ends the state that Show opened, so the next SetProgress is refused like one made
        // before the first Show. The warning count is cumulative: two from above plus this one.
        View.Show(false, null);
        View.Hide();
        View.SetProgress(0.5f, false);
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count(m => m == "请先调用Show()"));
        Assert.Equal(0f, View.Progress);
    }

    [Fact]
    public async Task Show_fades_in_over_half_a_second_and_Hide_is_immediate()
    {
        await using var game = await GameHarness.StartShellAsync();
        View.Show(false, null);
        Assert.True(View.rootNode.Active);
        game.RunSeconds(0.25f);
        // Halfway through the half-second fade. The wide range only asks for a value between the
        // ends and does not fix the shape of the curve.
        Assert.InRange(View.canvasGp.Alpha, 0.3f, 0.9f);
        game.RunSeconds(0.3f);
        Assert.Equal(1f, View.canvasGp.Alpha);

        // Show and Hide run with no frame between them, so the fade has just begun when it is
        // cancelled.
        View.Show(false, null);
        View.Hide();
        Assert.Equal(0f, View.canvasGp.Alpha);
        Assert.False(View.rootNode.Active);
        game.RunSeconds(1f);
        // The fade that was running must not bring the screen back.
        Assert.Equal(0f, View.canvasGp.Alpha);
    }

    /// <summary>
    /// The value is multiplied by 100 and rounded, not cut off: 0.124 is 12.4 and shows 12%, while
    /// 0.126 is 12.6 and shows 13%.
    /// </summary>
    [Theory]
    [InlineData(0.004f, "0%")]
    [InlineData(0.124f, "12%")]
    [InlineData(0.126f, "13%")]
    [InlineData(0.6666667f, "67%")]
    [InlineData(1f, "100%")]
    public async Task The_percentage_is_the_value_to_the_nearest_whole_number(float value, string text)
    {
        await using var game = await GameHarness.StartShellAsync();
        View.Show(false, null);
        View.SetProgress(value, false);
        Assert.Equal(text, View.progressText.Text);
    }

    [Fact]
    public async Task The_busy_overlay_blocks_touches_unless_touchable()
    {
        await using var game = await GameHarness.StartShellAsync();
        var centre = HeadlessHost.DesignToWorld(360, 900);
        // Shows that nothing else covers this point, so the hit found below can only come from the
        // overlay.
        Assert.False(GF.IsPointerOverUIObject(centre));

        View.ShowLoading(false);
        Assert.True(View.loadingNode.Active);
        Assert.True(GF.IsPointerOverUIObject(centre));

        // Called while the overlay is already up: a second call switches its touch mode without a
        // HideLoading in between.
        View.ShowLoading(true);
        Assert.False(GF.IsPointerOverUIObject(centre));

        View.HideLoading();
        Assert.False(View.loadingNode.Active);
    }

    // ---- tips box ----

    public static TheoryData<bool, bool, bool, bool> TipsButtonCases => new()
    {
        // yes_cb given, no_cb given → positive shown, negative shown
        { true, true, true, true },
        { true, false, true, false },
        { false, true, false, true },
        // Neither: one button that just closes the box.
        { false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(TipsButtonCases))]
    public async Task The_tips_box_shows_a_button_per_callback(bool withYes, bool withNo, bool positiveShown, bool negativeShown)
    {
        await using var game = await GameHarness.StartShellAsync();
        View.ShowTips("Title", "Content", "YES", "NO", withYes ? () => { } : null, withNo ? () => { } : null);

        Assert.True(View.tipsDialog.Active);
        Assert.Equal(positiveShown, Positive().Node.Active);
        Assert.Equal(negativeShown, Negative().Node.Active);
        if (positiveShown) Assert.Equal("YES", LabelOf(Positive()));
        if (negativeShown) Assert.Equal("NO", LabelOf(Negative()));
        // The node flags were checked above; after one frame the texts on the screen are checked
        // too, so a button that is active but not drawn would still fail.
        game.Step();
        var drawn = game.ScreenTexts();
        Assert.Equal(positiveShown, drawn.Contains("YES"));
        Assert.Equal(negativeShown, drawn.Contains("NO"));
    }

    [Fact]
    public async Task The_negative_button_comes_first_and_each_button_calls_its_action_then_closes()
    {
        await using var game = await GameHarness.StartShellAsync();
        var calls = new List<string>();
        // Each callback records whether the box is still open when it runs. The entry "no:True"
        // therefore proves that the action comes before the closing.
        View.ShowTips("network error", "Check <color=#FFC83D>your</color> line", "Reconnect", "Exit",
            () => calls.Add("yes:" + View.tipsDialog.Active), () => calls.Add("no:" + View.tipsDialog.Active));

        var buttons = View.tipsDialog.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.Equal(2, buttons.Count);
        Assert.Equal("Exit", LabelOf(buttons[0]));
        Assert.Equal("Reconnect", LabelOf(buttons[1]));
        game.Step();
        // Tree order and screen order are checked separately. The Negative and Positive helpers
        // depend on the tree order, the player sees the left-to-right one.
        Assert.True(UiLayout.WorldCenter(buttons[0].Node).X < UiLayout.WorldCenter(buttons[1].Node).X);

        var background = View.tipsDialog.FindDescendant("DialogBG")!;
        // The title is shown in capitals whatever the caller passes, while the content keeps its
        // case and has its colour tags read as markup, so they are missing from the plain text.
        Assert.Equal("NETWORK ERROR", background.FindChild("Title")!.GetComponent<Label>()!.Text);
        Assert.Equal("Check your line", background.FindChild("Content")!.GetComponent<RichLabel>()!.PlainText);

        game.Click(buttons[0].Node);
        Assert.Equal(new[] { "no:True" }, calls);
        Assert.False(View.tipsDialog.Active);

        View.ShowTips("network error", "again", "Reconnect", "Exit", () => calls.Add("yes"), () => calls.Add("no"));
        game.Click(Positive().Node);
        Assert.Equal(new[] { "no:True", "yes" }, calls);
        Assert.False(View.tipsDialog.Active);
    }

    [Fact]
    public async Task A_box_without_callbacks_has_one_button_that_closes_it()
    {
        await using var game = await GameHarness.StartShellAsync();
        View.ShowTips("Tips", "Nothing to choose", "OK", "NO", null, null);

        // With both callbacks null the positive button is the one shown, and its click has no
        // action to run but must still close the box.
        game.Click(Positive().Node);
        Assert.False(View.tipsDialog.Active);
    }

    [Fact]
    public async Task Each_showing_replaces_the_previous_handlers()
    {
        await using var game = await GameHarness.StartShellAsync();
        var calls = new List<string>();
        View.ShowTips("A", "first", "OK", "Cancel", () => calls.Add("first yes"), () => calls.Add("first no"));
        View.ShowTips("B", "second", "OK", "Cancel", () => calls.Add("second yes"), () => calls.Add("second no"));

        // Were handlers added up instead of replaced, this click would also record "first yes".
        // The third showing repeats the check on the other button after a click has closed the
        // box.
        game.Click(Positive().Node);
        View.ShowTips("C", "third", "OK", "Cancel", () => calls.Add("third yes"), () => calls.Add("third no"));
        game.Click(Negative().Node);

        Assert.Equal(new[] { "second yes", "third no" }, calls);
    }

    [Fact]
    public async Task A_callback_that_opens_the_box_again_keeps_the_new_box_open()
    {
        await using var game = await GameHarness.StartShellAsync();
        var retried = false;
        View.ShowTips("Network Error", "refused", "Reconnect", "Exit",
            () => View.ShowTips("Network Error", "refused again", "Reconnect", "Exit", () => retried = true, () => { }), () => { });

        game.Click(Positive().Node);
        Assert.True(View.tipsDialog.Active);
        Assert.Equal("refused again", View.tipsDialog.FindDescendant("Content")!.GetComponent<RichLabel>()!.Text);

        game.Click(Positive().Node);
        Assert.True(retried);
        Assert.False(View.tipsDialog.Active);
    }

    // ---- waiting for a rewarded video ----

    [Fact]
    public async Task No_video_within_five_seconds_means_26_checks_then_the_failure_toast()
    {
        await using var game = await GameHarness.StartShellAsync();
        var checks = 0;
        var ready = 0;
        // Stands in for the readiness test of the wait loop, which makes the number of polls
        // countable.
        View.AdReadyOverride = () =>
        {
            checks++;
            return false;
        };

        var started = game.Host.GameSeconds;
        View.WaitAndShowVideoAd(() => ready++);
        Assert.True(View.IsAdLoading);
        // The first check happens inside the call, before any frame runs.
        Assert.Equal(1, checks);

        // Check 1 falls at 0 s and check 26 after 25 waits of 0.2 s, at about 5 s. One more wait
        // follows before the loop gives up at about 5.2 s, hence still loading here.
        game.RunSeconds(5.0f);
        Assert.True(View.IsAdLoading);
        Assert.False(game.UI.Has(UIViews.ToastTips));

        await game.RunUntilAsync(() => !View.IsAdLoading, 2f);
        // 25 sums of 0.2 stay just below 5 in single precision, so the 26th wait ends the loop.
        Assert.Equal(26, checks);
        Assert.InRange(game.Host.GameSeconds - started, 5.2, 5.4);
        Assert.Equal(0, ready);
        Assert.True(View.adLoadCd >= ProgressViewComponent.maxAdCd);

        await game.RunUntilAsync(() => game.UI.Has(UIViews.ToastTips), 1f);
        Assert.Equal("Loading failed! Please try again later.", game.UI.Get<ToastTips>().toastText.Text);
        game.RunSeconds(1f);
        Assert.Equal(26, checks);
    }

    /// <summary>
    /// The cases are the check made inside the call, the first one after a wait, and the last one
    /// before giving up.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(26)]
    public async Task A_video_ready_at_a_check_is_shown_and_ends_the_wait(int readyAtCheck)
    {
        await using var game = await GameHarness.StartShellAsync();
        var checks = 0;
        var shown = 0;
        // Stays true once reached, so any poll after the video was shown would raise the count
        // above readyAtCheck and fail the test.
        View.AdReadyOverride = () => ++checks >= readyAtCheck;

        View.WaitAndShowVideoAd(() => shown++);
        await game.RunUntilAsync(() => !View.IsAdLoading, 7f);
        game.RunSeconds(1f);

        Assert.Equal(1, shown);
        Assert.Equal(readyAtCheck, checks);
        Assert.False(game.UI.Has(UIViews.ToastTips));
    }

    [Fact]
    public async Task A_second_wait_cancels_the_first()
    {
        await using var game = await GameHarness.StartShellAsync();
        var ready = false;
        View.AdReadyOverride = () => ready;
        var calls = new List<string>();

        View.WaitAndShowVideoAd(() => calls.Add("first"));
        game.RunSeconds(1f);
        View.WaitAndShowVideoAd(() => calls.Add("second"));

        // The first wait would have given up here; only the second one is still running.
        game.RunSeconds(4.5f);
        Assert.True(View.IsAdLoading);
        Assert.False(game.UI.Has(UIViews.ToastTips));

        ready = true;
        // Checks come every 0.2 s, so half a second is enough to notice the change and still ends
        // before the second wait would time out.
        game.RunSeconds(0.5f);
        Assert.Equal(new[] { "second" }, calls);
        Assert.False(View.IsAdLoading);
        game.RunSeconds(2f);
        Assert.Equal(new[] { "second" }, calls);
        Assert.False(game.UI.Has(UIViews.ToastTips));
    }

    /// <summary>
    /// The negative button is the first in the tree and the positive one the second. Inactive
    /// buttons are included so that these positions hold when only one is shown; without that,
    /// index 1 would be out of range.
    /// </summary>
    private static Button Negative() => View.tipsDialog.GetComponentsInChildren<Button>(includeInactive: true)[0];

    private static Button Positive() => View.tipsDialog.GetComponentsInChildren<Button>(includeInactive: true)[1];

    private static string LabelOf(Button button) => button.Node.GetComponentInChildren<Label>(includeInactive: true)!.Text;
}
