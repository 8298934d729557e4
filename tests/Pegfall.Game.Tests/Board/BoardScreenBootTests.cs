/*
 * Boots the whole game through GameHarness, turns the tutorial off before the board opens, then
 * drives the board with pointer holds and clicks. Results are read from GF.UserData, the open
 * GameUIForm and the list of open screens. Energy and cooldown come from the boot's configuration,
 * so each test first checks or sets the amounts it depends on.
 */
using Pegfall.Game.Board;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

/// <summary>The board as the boot leaves it, against the in-process servers, with the real dialogs over it.</summary>
public class BoardScreenBootTests
{
    [Fact]
    public async Task The_booted_board_drops_on_a_hold_and_clears_its_platform_through_the_skill_dialog_without_restarting_it()
    {
        await using var game = await GameHarness.StartAsync();
        BoardScreenKit.ReturningPlayer();
        await game.RunUntilAsync(game.BoardShown, 60f);
        var board = GameUIForm.Open!;
        var block = GF.UserData.Config!.initInfo.blockBTCdTime;
        // The cooldown must outlast the 3 s run further down, or no countdown would be left to
        // compare.
        Assert.True(block > 3);
        var energy = GF.UserData.TOKEN;
        Assert.True(energy >= 4);

        // Drops fall at about 0, 0.3, 0.6 and 0.9 s, so one second costs four energy, or three if
        // the last slips past the end.
        game.Hold(BoardScreenKit.FieldPoint, 1f);
        Assert.InRange(energy - GF.UserData.TOKEN, 3, 4);

        var freeUses = GF.UserData.FREE_CLEAR;
        game.Click(board.Node.FindDescendant("CLEAR")!);
        await game.RunUntilAsync(() => game.UI.Find<SkillDialog>() != null, 2f);
        var dialog = game.UI.Get<SkillDialog>();
        Assert.True(board.IsPausePhysics);
        await game.RunAsync(0.6f);
        game.Click(dialog.freeBt.Node);
        await game.RunUntilAsync(() => !board.platform.Active, 3f);

        Assert.Equal(block, board.ClearCD, 0);
        Assert.Equal(block / 60f, board.cdFillImg[0].FillAmount, 2);
        await game.RunUntilAsync(() => !game.UI.Has(UIViews.SkillDialog), 3f);
        Assert.False(board.IsPausePhysics);
        if (freeUses > 0) Assert.Equal(freeUses - 1, GF.UserData.FREE_CLEAR);

        await game.RunAsync(3f);
        var left = board.ClearCD;
        // Clearing again during the cooldown must not restart it. No frame runs between the two
        // reads, so they can match exactly.
        board.ClearPlatform(true);
        Assert.Equal(left, board.ClearCD);
        await game.RunUntilAsync(() => board.platform.Active, block);
    }

    [Fact]
    public async Task With_the_last_energy_spent_the_real_out_of_energy_dialog_opens_once()
    {
        await using var game = await GameHarness.StartAsync();
        BoardScreenKit.ReturningPlayer();
        await game.RunUntilAsync(game.BoardShown, 60f);
        var openings = BoardScreenKit.CountOpenings(UIViews.NoTokenDialog);
        GF.UserData.TOKEN = 1;
        game.Step();

        game.Hold(BoardScreenKit.FieldPoint, 2f);

        Assert.Equal(0, GF.UserData.TOKEN);
        await game.RunUntilAsync(() => game.UI.Has(UIViews.NoTokenDialog), 2f);
        // The extra second gives a repeated request time to reach the count.
        game.RunSeconds(1f);
        Assert.Equal(1, openings());
        Assert.True(GameUIForm.Open!.IsPausePhysics);
    }
}
