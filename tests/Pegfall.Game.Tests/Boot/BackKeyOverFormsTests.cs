using Pegfall.Engine.Input;
using Pegfall.Engine.Ui;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Boot;

/// <summary>The back key while a form is open over the board: the top form takes it, and it never counts toward leaving.</summary>
public sealed class BackKeyOverFormsTests
{
    // Every kind of dialog and form a player can open over the board, with its sample parameters.
    private static readonly string[] Kinds =
    {
        nameof(UIViews.CommonDialog), nameof(UIViews.TipsDialog), nameof(UIViews.ClaimPrizeDialog), nameof(UIViews.MultiDialog),
        nameof(UIViews.SlotsAgainDialog), nameof(UIViews.SkillDialog), nameof(UIViews.NoTokenDialog), nameof(UIViews.GiftBoxDialog),
        nameof(UIViews.SettingDialog), nameof(UIViews.RulesDialog), nameof(UIViews.StarRateDialog), nameof(UIViews.ThemeUIForm),
        nameof(UIViews.InputEmailDialog), nameof(UIViews.RedPacketPanel), nameof(UIViews.KeyGiftDialog), nameof(UIViews.PacketLoginDialog),
    };

    [Fact]
    public async Task Over_each_kind_of_form_the_back_key_closes_it_through_its_close_control_or_does_nothing_and_never_leaves()
    {
        await using var game = await GameHarness.StartAsync();
        await game.RunUntilAsync(game.BoardShown, 60f);
        await game.RunAsync(3f);
        var closed = new List<string>();
        var kept = new List<string>();

        foreach (var kind in Kinds)
        {
            Assert.True(Gallery.Open(kind), kind);
            await game.ExpectAsync(() => GameProcedure.TopFormAboveBoard() != null, $"{kind} opens");
            // Past any opening fade, so its buttons take presses.
            await game.RunAsync(1f);
            var form = GameProcedure.TopFormAboveBoard()!;
            var closeControl = VisibleCloseControl(form);

            game.PressKey(Key.Escape);
            // A closing form may fade out first.
            game.RunSeconds(0.5f);
            Assert.False(game.Host.QuitRequested, kind);
            Assert.False(game.HasText(GameProcedure.ExitHintText, exact: true), $"exit hint over {kind}");
            if (closeControl)
            {
                Assert.False(form.Available, $"{kind} has a close button but stayed open");
                closed.Add(kind);
            }
            else
            {
                Assert.True(form.Available, $"{kind} has no close button but closed");
                game.PressKey(Key.Escape);
                game.RunFrames(3);
                Assert.True(form.Available, kind);
                Assert.False(game.Host.QuitRequested, kind);
                kept.Add(kind);
            }

            // Whatever is still open goes, then the bare board: the presses over the form did not count, so one press hints.
            while (GameProcedure.TopFormAboveBoard() is { } left) GF.UI.CloseUIForm(left);
            game.RunFrames(2);
            game.PressKey(Key.Escape);
            game.RunFrames(2);
            Assert.False(game.Host.QuitRequested, $"a press on the bare board after {kind} left the game");
            Assert.True(game.HasText(GameProcedure.ExitHintText, exact: true), kind);
            // Past the two seconds, so the next round's press on the bare board is a first one again.
            game.RunSeconds(2.5f);
        }
        Assert.NotEmpty(closed);

        // The two-press rule of the bare board is unchanged.
        game.PressKey(Key.Escape);
        game.RunFrames(2);
        game.PressKey(Key.Escape);
        Assert.True(game.Host.QuitRequested);
    }

    [Fact]
    public async Task The_back_key_runs_the_close_path_of_the_form_and_a_disabled_close_control_keeps_it_open()
    {
        await using var game = await GameHarness.StartAsync();
        await game.RunUntilAsync(game.BoardShown, 60f);
        var hidden = 0;
        var parms = Gallery.CommonDialogSample();
        parms[Const.UIParmKeys.OnHide] = (Action)(() => hidden++);
        GF.UI.ShowDialog(UIViews.CommonDialog, parms);
        await game.ExpectAsync(() => game.UI.Has(UIViews.CommonDialog), "the dialog opens");
        await game.RunAsync(1f);

        game.PressKey(Key.Escape);
        game.RunSeconds(0.5f);
        Assert.False(game.UI.Has(UIViews.CommonDialog));
        Assert.Equal(1, hidden);

        var locked = Gallery.CommonDialogSample();
        locked[CommonDialog.ShowCloseKey] = false;
        GF.UI.ShowDialog(UIViews.CommonDialog, locked);
        await game.ExpectAsync(() => game.UI.Has(UIViews.CommonDialog), "the dialog opens again");
        await game.RunAsync(1f);
        for (var i = 0; i < 3; i++)
        {
            game.PressKey(Key.Escape);
            game.RunFrames(3);
        }
        Assert.True(game.UI.Has(UIViews.CommonDialog));
        Assert.False(game.Host.QuitRequested);
    }

    // What the player sees: a round close button, shown and pressable, or a button bound to close the form.
    private static bool VisibleCloseControl(UIFormBase form) =>
        form.Node.GetComponentsInChildren<Button>().Any(b => b.Node.Name == UIFormBase.CloseButtonName && b.IsInteractable());
}
