using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Shell;

public class CommonDialogTests
{
    private static async Task<(GameHarness Game, CommonDialog Dialog)> OpenAsync(Dictionary<string, object?> parms)
    {
        var game = await GameHarness.StartShellAsync();
        GF.UI.ShowDialog(UIViews.CommonDialog, parms);
        game.RunSeconds(0.5f);
        return (game, game.UI.Get<CommonDialog>());
    }

    private static Dictionary<string, object?> Parms(Action? positive, Action? negative, bool? showClose = null)
    {
        var parms = new Dictionary<string, object?> { ["Title"] = "TIPS", ["Content"] = "Line one\nLine <color=#FFC83D>two</color>" };
        if (positive != null) parms["PositiveAction"] = positive;
        if (negative != null) parms["NegativeAction"] = negative;
        if (showClose != null) parms["ShowClose"] = showClose;
        return parms;
    }

    [Fact]
    public async Task Without_a_negative_action_one_button_shows_and_it_just_closes()
    {
        var (game, dialog) = await OpenAsync(Parms(null, null));
        await using var _ = game;

        Assert.False(dialog.buttons[0].Node.ActiveInHierarchy);
        Assert.True(dialog.buttons[1].Node.ActiveInHierarchy);
        Assert.True(game.HasText("TIPS", exact: true));
        Assert.True(game.HasText("Line one", exact: true));
        Assert.True(game.HasText("two"));
        Assert.False(game.HasText("<color"));

        game.Click(dialog.buttons[1].Node);
        game.RunSeconds(0.3f);
        Assert.False(game.UI.Has(UIViews.CommonDialog));
    }

    [Theory]
    [InlineData(0, "negative")]
    [InlineData(1, "positive")]
    public async Task Each_button_runs_its_own_action_once_then_closes(int index, string expected)
    {
        var calls = new List<string>();
        var (game, dialog) = await OpenAsync(Parms(() => calls.Add("positive"), () => calls.Add("negative")));
        await using var _ = game;
        Assert.True(dialog.buttons[0].Node.ActiveInHierarchy);

        game.Click(dialog.buttons[index].Node);
        game.RunSeconds(0.3f);

        Assert.Equal(new[] { expected }, calls);
        Assert.False(game.UI.Has(UIViews.CommonDialog));
    }

    [Fact]
    public async Task A_reopened_dialog_forgets_the_last_actions()
    {
        var calls = new List<string>();
        var (game, dialog) = await OpenAsync(Parms(() => calls.Add("first"), () => calls.Add("first-negative")));
        await using var _ = game;
        dialog.ClickButton(1);
        game.RunSeconds(0.3f);

        GF.UI.ShowDialog(UIViews.CommonDialog, Parms(null, null));
        game.RunSeconds(0.5f);
        var again = game.UI.Get<CommonDialog>();
        Assert.Same(dialog, again);
        Assert.False(again.buttons[0].Node.ActiveInHierarchy);
        game.Click(again.buttons[1].Node);
        game.RunSeconds(0.3f);
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public async Task Other_indices_do_nothing()
    {
        var calls = 0;
        var (game, dialog) = await OpenAsync(Parms(() => calls++, () => calls++));
        await using var _ = game;
        dialog.ClickButton(2);
        dialog.ClickButton(-1);
        game.RunSeconds(0.3f);
        Assert.Equal(0, calls);
        Assert.True(game.UI.Has(UIViews.CommonDialog));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task The_close_button_works_unless_ShowClose_is_false(bool? showClose, bool closes)
    {
        var calls = 0;
        var (game, dialog) = await OpenAsync(Parms(() => calls++, null, showClose));
        await using var _ = game;

        Assert.Equal(closes, dialog.closeBt.Interactable);
        game.Click(dialog.closeBt.Node);
        game.RunSeconds(0.3f);

        Assert.Equal(!closes, game.UI.Has(UIViews.CommonDialog));
        Assert.Equal(0, calls);
    }
}
