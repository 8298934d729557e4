/*
 * Plays the red packet screens inside a running game and checks both what the forms show and what
 * RedPacketControl holds. Each test starts its own logged-in game through PacketKit, opens a form,
 * clicks its nodes and then lets frames run, because forms load and requests finish over several
 * frames. The order of clicks and pauses is part of what is tested: the guide ignores taps that
 * come too soon, and the dialogs lead on to the panel.
 */
using System.Numerics;
using Pegfall.Game.RedPacket;
using Pegfall.Game.RedPacket.Templates;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;
using static Pegfall.Game.Tests.RedPacket.PacketKit;

namespace Pegfall.Game.Tests.RedPacket;

/// <summary>The key gift dialog, the daily login bonus and the panel's first-use guide, pressed as a player presses them.</summary>
public class KeyGiftAndGuideTests
{
    /// <summary>Past the guard between two guide steps.</summary>
    private const float Pause = 0.6f;

    /// <summary>A point of the panel away from its buttons.</summary>
    private static readonly Vector2 Spot = new(360f, 1000f);

    /// <summary>
    /// The count goes from 1 to 3 by the free button's two keys. The later dialogs are shut by
    /// CloseAll and not by their own buttons, so they add nothing and the count is still 3 at the
    /// end.
    /// </summary>
    [Fact]
    public async Task The_first_key_gift_offers_two_free_keys_and_every_later_one_offers_none()
    {
        var (game, _) = await StartAsync(loginBonus: 0f);
        await using var _g = game;
        var control = RedPacketControl.Instance;
        Assert.Equal(1, control.KeyCount);

        var first = await OpenAsync<KeyGiftDialog>(game, UIViews.KeyGiftDialog, dialog: true);
        Assert.True(first.freeBtn.Node.ActiveInHierarchy);
        Assert.Equal("+1", first.text_Count.Text);
        game.Click(first.freeBtn.Node);
        Assert.Equal(3, control.KeyCount);
        Assert.Equal("+2", first.text_Count.Text);
        // Waits for the dialog to go and the panel to arrive, so that CloseAll finds the panel
        // loaded and the loop starts with neither open.
        await game.RunUntilAsync(() => !IsOpen(UIViews.KeyGiftDialog) && GF.UI.HasUIForm(UIViews.RedPacketPanel), 3f);
        CloseAll();

        for (var i = 0; i < 2; i++)
        {
            var later = await OpenAsync<KeyGiftDialog>(game, UIViews.KeyGiftDialog, dialog: true);
            Assert.False(later.freeBtn.Node.ActiveInHierarchy);
            Assert.Equal("+1", later.text_Count.Text);
            CloseAll();
            game.RunFrames(2);
        }
        Assert.Equal(3, control.KeyCount);
    }

    [Fact]
    public async Task Two_quick_taps_on_the_close_button_add_one_key_and_lead_to_the_red_packet()
    {
        var (game, _) = await StartAsync(loginBonus: 0f);
        await using var _g = game;
        var control = RedPacketControl.Instance;
        var dialog = await OpenAsync<KeyGiftDialog>(game, UIViews.KeyGiftDialog, dialog: true);
        var close = dialog.Node.FindDescendant("CloseBt")!;

        // The point is worked out once, before the first press, so the second tap lands on the
        // same spot even if the button has already reacted. Only one of the two may count: 1 + 1 =
        // 2 keys.
        var point = game.Host.ClickPoint(close);
        game.Host.PressWorld(point);
        game.Release();
        game.Host.PressWorld(point);
        game.Release();

        await game.RunUntilAsync(() => !IsOpen(UIViews.KeyGiftDialog) && GF.UI.HasUIForm(UIViews.RedPacketPanel), 3f);
        Assert.Equal(2, control.KeyCount);
        // Gives a second panel, had one been requested, time to load before the panels are
        // counted.
        game.RunFrames(5);
        Assert.Single(GF.UI.GetAllLoadedUIForms(), f => f.Logic is RedPacketPanel);
    }

    [Theory]
    [InlineData(5f, "get 5% ofprogress achieved")]
    [InlineData(2.5f, "get 2.5% ofprogress achieved")]
    public async Task The_login_bonus_dialog_names_the_bonus_once_per_red_packet_day(float bonus, string text)
    {
        var (game, _) = await StartAsync(loginBonus: bonus);
        await using var _g = game;

        await OpenAsync<RedPacketPanel>(game, UIViews.RedPacketPanel);
        var login = await OpenAsync<PacketLoginDialog>(game, UIViews.PacketLoginDialog);
        game.RunSeconds(0.5f);
        Assert.Equal(text, login.value.Text);
        Assert.True(Shows(game, text));
        Assert.Equal("12.5%", login.text_MainProgress.Text);
        // The same progress as a fraction: 12.5 percent fills 0.125 of the bar.
        Assert.Equal(0.125f, login.icon_MainProgress.FillAmount, 3);

        game.Click(login.Node.FindDescendant(PacketLoginDialog.NoThanksTag)!);
        game.RunFrames(2);
        Assert.False(IsOpen(UIViews.PacketLoginDialog));

        // The same day again: the panel opens without it.
        CloseAll();
        game.RunFrames(2);
        await OpenAsync<RedPacketPanel>(game, UIViews.RedPacketPanel);
        // IsOpen also counts a form that is still loading, so after these frames a dialog that was
        // merely late would be caught too.
        game.RunFrames(5);
        Assert.False(IsOpen(UIViews.PacketLoginDialog));
    }

    [Fact]
    public async Task The_guide_after_the_login_bonus_spends_the_first_key_steps_at_the_guard_pace_and_never_runs_again()
    {
        // With a gain of 3, the one key spent by the guide takes the progress from 12.5 to 15.5
        // percent, the figure checked further down.
        var (game, http) = await StartAsync(loginBonus: 2f, gain: 3f);
        await using var _g = game;
        var control = RedPacketControl.Instance;
        var panel = await OpenAsync<RedPacketPanel>(game, UIViews.RedPacketPanel);
        var guide = panel.Guide;
        var login = await OpenAsync<PacketLoginDialog>(game, UIViews.PacketLoginDialog);
        Assert.False(guide.IsShowing);

        game.Click(login.Node.FindDescendant(PacketLoginDialog.NoThanksTag)!);
        Assert.True(guide.IsShowing);
        Assert.Equal(0, guide.ShownStep);
        Assert.True(Shows(game, PacketGuideTemplate.Steps[0]) || guide.steps[0].Active);

        // Only the action button moves the first step on; a tap elsewhere does not.
        game.RunSeconds(Pause);
        // The pause has already run out, so this tap is ignored for where it lands and not for
        // coming too early.
        Tap(game);
        Assert.Equal(0, guide.ShownStep);

        game.Click(guide.Node.FindDescendant(PacketGuideTemplate.ActionName)!);
        Assert.Equal(1, guide.ShownStep);
        // The step changes at once, but the key is spent over later frames, so the request and the
        // new progress can be checked only after this wait.
        await game.RunUntilAsync(() => control.KeyCount == 0, 5f);
        game.RunFrames(2);
        Assert.Equal(1, http.CountRequests(Url + "IncreaseProgress"));
        Assert.Equal("15.5%", guide.text_MainProgress.Text);

        // From now on any tap moves it on, one step per guard: taps within it are lost.
        game.RunSeconds(Pause);
        Tap(game);
        Assert.Equal(2, guide.ShownStep);
        // No time is run between these taps. If the guard let them through, they would move past
        // the last step and close the guide, which the two checks below would show.
        for (var i = 0; i < 3; i++) Tap(game);
        Assert.Equal(2, guide.ShownStep);
        Assert.True(guide.IsShowing);

        game.RunSeconds(Pause);
        Tap(game);
        Assert.False(guide.IsShowing);
        Assert.Equal(1, http.CountRequests(Url + "IncreaseProgress"));
        // The default passed here is true, so false proves that the guide stored its end. Calling
        // OnStart again must then show nothing.
        Assert.False(GF.Setting.GetBool(PacketGuide.GuideKey, true));
        guide.OnStart();
        Assert.False(guide.IsShowing);
    }

    private static void Tap(GameHarness game)
    {
        game.Press(Spot);
        game.Release();
    }

    /// <summary>
    /// One view can have several forms open, so each view is closed until the lookup finds none.
    /// The loop ends only because a closed form is no longer returned by GetUIForm.
    /// </summary>
    private static void CloseAll()
    {
        foreach (var view in new[] { UIViews.KeyGiftDialog, UIViews.RedPacketPanel, UIViews.PacketLoginDialog })
            while (GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(view)) is { } form) GF.UI.CloseUIForm(form);
    }
}
