/*
 * Opens the worst-case gallery board with an idle procedure in place of the boot and lets it run
 * for 16 seconds of frames. The data loader has to finish before the gallery opens the board.
 * While the frames pass, the test remembers whether all bulbs were lit, whether a reel moved and
 * how many tokens were live at most, and judges them at the end.
 */
using Pegfall.Framework.Procedures;
using Pegfall.Game.Board;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

public sealed class WorstCaseSampleTests
{
    [Fact]
    public async Task The_worst_case_board_lights_its_bulbs_spins_its_reels_and_rains_on_top_of_the_held_tokens_without_a_dialog()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions
        {
            Game = o => o with { Procedures = static () => new ProcedureBase[] { new IdleProcedure() } },
        });
        var loader = new ShellDataLoader();
        loader.Start();
        await game.RunUntilAsync(() => loader.IsDone, 10f);
        Assert.True(Gallery.Open(GameUIForm.WorstCaseGalleryName + ":20"));
        await game.RunUntilAsync(() => GameUIForm.Open != null, 5f);
        var board = GameUIForm.Open!;
        await game.RunUntilAsync(() => board.Play.Slots.ItemsOf(0).Count > 0, 5f);
        var reel = board.Play.Slots.ItemsOf(0);
        var before = reel.Select(i => i.LocalPosition.Y).ToArray();
        var group = GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token))!;

        var allLit = false;
        var reelsMoved = false;
        var most = 0;
        // Nine bulbs at 0.8 s, the 2.5 s spin, then the rain: well past the first round.
        for (var f = 0; f < 60 * 16; f++)
        {
            game.RunFrames(1);
            allLit |= board.HoleToggles.All(t => t.IsOn);
            reelsMoved |= !reel.Select(i => i.LocalPosition.Y).SequenceEqual(before);
            // Tokens come and go, so the peak is kept; the count in the last frame would say
            // little.
            most = Math.Max(most, group.EntityCount);
        }

        Assert.True(allLit);
        Assert.True(reelsMoved);
        // The 20 from the sample's name plus more than 50 others must be live in the same frame.
        Assert.True(most > 20 + 50, $"at most {most} tokens live");
        Assert.Null(GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(UIViews.SlotsAgainDialog)));
        Assert.Null(GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(UIViews.MultiDialog)));
        Assert.False(GF.BuiltinView.tipsDialog.Active);
    }
}
