/*
 * Plays the board's paid skills, the clearing of its obstacles and its balloon, on a real board
 * opened anew by each test through BoardScreenKit. A skill press opens a dialog whose parameters
 * carry a callback, and the tests run that callback in place of a payment, then move game time on
 * to watch the cooldown. Balloon tests either ask through ShowBalloon, which may refuse, or place
 * one directly with SpawnBalloon. Player data, forms and entities are reached through the static
 * GF, so the game must be disposed at the end of each test.
 */
using Pegfall.Game.Board;
using Pegfall.Game.Player;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

public class SkillsTests
{
    /// <summary>
    /// Takes the action the board passed to the open dialog; running it stands for a completed
    /// payment. It throws if the form has no parameters, or if the key is missing or holds
    /// something other than an Action, so the test stops here with a clear message.
    /// </summary>
    private static Action Callback(UIViews view) =>
        BoardScreenKit.ParmsOf(view)?[GameUIForm.SkillCallbackKey] as Action ?? throw new InvalidOperationException("no skill callback");

    [Fact]
    public async Task Clear_opens_the_skill_dialog_and_once_paid_clears_the_platform_for_its_cooldown()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.SkillDialog);

        board.ClickUIButton("CLEAR");
        await game.RunUntilAsync(() => game.UI.Has(UIViews.SkillDialog), 2f);
        Assert.Equal(GameUIForm.SkillClear, BoardScreenKit.ParmsOf(UIViews.SkillDialog)![GameUIForm.SkillTypeKey]);
        // Opening the dialog only pauses the physics; the platform must stay until the callback
        // runs.
        Assert.True(board.IsPausePhysics);
        Assert.True(board.platform.Active);

        Callback(UIViews.SkillDialog)();
        BoardScreenKit.Close(UIViews.SkillDialog);
        Assert.False(board.IsPausePhysics);
        Assert.False(board.platform.Active);
        // The dial shows seconds left out of 60: 30 s fill 30/60 = 0.5, and after ten seconds
        // 20/60, about 0.33.
        Assert.Equal(0.5f, board.cdFillImg[0].FillAmount, 3);
        Assert.True(board.cdFillImg[0].Enabled);
        Assert.Equal("30", board.cdProgressText[0].Text);

        game.RunSeconds(10f);
        Assert.Equal("20", board.cdProgressText[0].Text);
        Assert.InRange(board.cdFillImg[0].FillAmount, 19.9f / 60f, 20.1f / 60f);
        Assert.False(board.platform.Active);

        // About 20 s of the cooldown remain, so 21 s leaves one second of slack.
        await game.RunUntilAsync(() => board.platform.Active, 21f);
        Assert.Equal(0f, board.ClearCD);
        Assert.False(board.cdFillImg[0].Enabled);
        Assert.False(board.cdProgressText[0].Enabled);

        // A second press must open the dialog again, which shows that the skill is really ready
        // and not just drawn so.
        board.ClickUIButton("CLEAR");
        await game.RunUntilAsync(() => game.UI.Has(UIViews.SkillDialog), 2f);
    }

    [Fact]
    public async Task Pressing_a_skill_while_it_cools_down_does_nothing_and_a_dialog_closed_unpaid_leaves_it_ready()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.SkillDialog);
        // Counting starts before the first press, so the single opening expected at the end is the
        // one made by LIGHT, and the press on CLEAR added none.
        var openings = BoardScreenKit.CountOpenings(UIViews.SkillDialog);

        board.ClickUIButton("LIGHT");
        await game.RunUntilAsync(() => game.UI.Has(UIViews.SkillDialog), 2f);
        BoardScreenKit.Close(UIViews.SkillDialog);
        Assert.Equal(0f, board.LightCD);

        // Starts the cooldown directly, without a dialog or a payment.
        board.ClearPlatform(true);
        board.ClickUIButton("CLEAR");
        game.RunFrames(3);
        Assert.Equal(1, openings());
        Assert.False(game.UI.Has(UIViews.SkillDialog));
    }

    [Fact]
    public async Task The_lucky7_clear_does_not_restart_a_running_cooldown()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;

        board.ClearPlatform(true);
        Assert.Equal(30f, board.ClearCD);
        game.RunSeconds(10f);
        board.ClearPlatform(true);

        // 30 s less the ten that passed leaves about 20; a restart by the second call would read
        // 30.
        Assert.InRange(board.ClearCD, 19.8f, 20.2f);
        Assert.False(board.platform.Active);
    }

    [Fact]
    public async Task Light_once_paid_lights_all_nine_bulbs_and_cools_down_on_a_ten_second_dial()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.SkillDialog);
        // The bulbs go off first, so that each has a change to on for the listeners below to hear.
        board.SwithLights(false, 9);

        board.ClickUIButton("LIGHT");
        await game.RunUntilAsync(() => game.UI.Has(UIViews.SkillDialog), 2f);
        Assert.Equal(GameUIForm.SkillLight, BoardScreenKit.ParmsOf(UIViews.SkillDialog)![GameUIForm.SkillTypeKey]);
        // Gathers each bulb's index as it comes on. The sorted list must equal 0 to 8, so a bulb
        // that is missed or lit twice fails, while the order of lighting is free.
        var lit = new List<int>();
        for (var i = 0; i < board.holeTgs.Length; i++)
        {
            // A copy for the closure; the loop variable itself would have moved past the last bulb
            // when the listeners run.
            var index = i;
            board.holeTgs[i].OnValueChanged.AddListener(on => { if (on) lit.Add(index); });
        }
        Callback(UIViews.SkillDialog)();

        // Every bulb came on (the ninth hands the bulbs to the slot machine, which may switch them off for a spin).
        Assert.Equal(Enumerable.Range(0, 9), lit.Order());
        Assert.Equal(10f, board.LightCD);
        // This dial is measured against its own 10 s, so it starts full at 10/10, unlike the clear
        // skill's 60 s dial.
        Assert.Equal(1f, board.cdFillImg[1].FillAmount);
        Assert.Equal("10", board.cdProgressText[1].Text);
        BoardScreenKit.Close(UIViews.SkillDialog);
        await game.RunUntilAsync(() => board.LightCD == 0f, 11f);
        Assert.False(board.cdFillImg[1].Enabled);
    }

    [Fact]
    public async Task The_end_of_the_tutorial_clears_obstacles_for_half_the_block_time_the_platform_for_all_of_it_and_drops_a_free_token()
    {
        var init = BoardScreenKit.SampleInit();
        // With 20 s set here, the obstacles are due back after 20 / 2 = 10 s and the platform
        // after the full 20 s.
        init.blockBTCdTime = 20;
        var (game, board) = await BoardScreenKit.OpenAsync(_ =>
        {
            BoardScreenKit.SetEnergy(15);
            GF.UserData.USD_TOKEN = 1;
        }, init);
        await using var _ = game;

        board.OnGuideOver();

        Assert.False(board.obsRoot.Active);
        Assert.False(board.platform.Active);
        // The dropped token is paid from USD_TOKEN, which goes from 1 to 0, while the 15 energy
        // stays untouched.
        Assert.Equal(15, GF.UserData.TOKEN);
        Assert.Equal(0, GF.UserData.USD_TOKEN);
        await game.RunUntilAsync(() => board.obsRoot.Active, 10.5f);
        Assert.True(game.Host.GameSeconds >= 9.9);
        Assert.False(board.platform.Active);
        await game.RunUntilAsync(() => board.platform.Active, 10.5f);
        Assert.Equal(15, GF.UserData.TOKEN);
    }

    [Fact]
    public async Task Obstacles_away_are_not_sent_away_again_and_spin_again_when_they_return()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        game.RunSeconds(0.5f);
        var spinner = board.spinners[0];

        board.ClearObs(2f);
        game.RunSeconds(1f);
        board.ClearObs(10f);
        // One of the first two seconds is left, so the call for 10 s was ignored and neither
        // replaced nor extended the running time.
        Assert.InRange(board.ClearObsCD, 0.9f, 1.1f);
        await game.RunUntilAsync(() => board.obsRoot.Active, 1.5f);

        // Read only after the obstacles are back, so the turn measured below belongs to the
        // returned spinner.
        var before = spinner.Node.WorldRotation;
        game.RunSeconds(0.5f);
        Assert.True(MathF.Abs(spinner.Node.WorldRotation - before) > 30f);
    }

    [Fact]
    public async Task Cooldowns_do_not_survive_a_reopening_of_the_board()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        board.ClearPlatform(true);
        board.ClearObs(10f);
        game.RunSeconds(1f);

        GF.UI.CloseUIForm(board.UIForm);
        GF.UI.ShowUIForm(UIViews.GameUIForm);
        await game.RunUntilAsync(() => GameUIForm.Open != null, 2f);
        var again = GameUIForm.Open!;

        // The reopened board is the same instance, so its fields outlive the closing and the
        // cooldowns must be reset explicitly.
        Assert.Same(board, again);
        Assert.Equal(0f, again.ClearCD);
        Assert.Equal(0f, again.ClearObsCD);
        Assert.True(again.platform.Active);
        Assert.True(again.obsRoot.Active);
        // One more second shows that no countdown left from before the closing writes to the
        // cooldown again.
        game.RunSeconds(1f);
        Assert.Equal(0f, again.ClearCD);
    }

    [Fact]
    public async Task No_balloon_for_an_organic_player_nor_when_the_red_packet_is_not_offered()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;

        // The first call meets the player as the board opened; the second comes after IsOrganic is
        // switched off with the red packet still not offered, so that condition alone must hold
        // the balloon back.
        board.ShowBalloon();
        GF.AD.IsOrganic = false;
        game.Step();
        board.ShowBalloon();
        game.RunFrames(3);

        Assert.Equal(-1, board.ballonEid);
        Assert.Empty(GF.Entity.GetEntities(UtilityExt.Path.GetEntityPath(GameUIForm.BalloonAsset)));
    }

    [Fact]
    public async Task A_paid_player_offered_the_red_packet_gets_one_balloon_at_a_time_also_from_the_V_key()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ =>
        {
            // ShowBalloon needs both of these conditions; the test above shows it refusing without
            // them.
            GF.AD.IsOrganic = false;
            RedPacketControl._isShowRedPacket = true;
        });
        await using var _ = game;
        var asset = UtilityExt.Path.GetEntityPath(GameUIForm.BalloonAsset);

        game.Host.Input.AddChar('v');
        // A tick of zero seconds lets the game read the typed key without moving time on; the two
        // frames after it let the balloon appear.
        game.Host.Runtime.Tick(0f);
        game.RunFrames(2);
        var first = board.ballonEid;
        Assert.True(GF.Entity.HasEntity(first));

        board.ShowBalloon();
        game.RunFrames(2);
        // The second request finds a balloon alive, so the id stays the same and the group still
        // holds one entity.
        Assert.Equal(first, board.ballonEid);
        Assert.Single(GF.Entity.GetEntities(asset));
        Assert.True(board.Node.FindDescendant("Packet")!.Active);
    }

    [Fact]
    public async Task The_balloon_sinks_to_the_bottom_edge_in_twenty_seconds_and_hides_there()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;

        // Spawns directly, past the conditions of ShowBalloon, which would refuse this player.
        board.SpawnBalloon();
        await game.RunUntilAsync(() => GF.Entity.HasEntity(board.ballonEid), 1f);
        var node = GF.Entity.GetEntity(board.ballonEid)!.Node;
        // The balloon starts one unit above ScreenWorldSize.Y; the 0.05 below that allows for what
        // it sinks before it is first seen.
        Assert.InRange(node.WorldPosition.Y, GF.ScreenWorldSize.Y + 0.95f, GF.ScreenWorldSize.Y + 1f);
        Assert.InRange(node.WorldPosition.X, -GF.ScreenWorldSize.X / 2f, GF.ScreenWorldSize.X / 2f);

        game.RunSeconds(10f);
        // Half of the twenty seconds must bring it close to the middle of the world, where Y is 0.
        Assert.InRange(node.WorldPosition.Y, -0.1f, 1.1f);
        await game.RunUntilAsync(() => !GF.Entity.HasEntity(board.ballonEid), 10.5f);
        Assert.True(game.Host.GameSeconds >= 19.9);
        Assert.False(board.IsBalloonAlive());
    }

    [Fact]
    public async Task Tapping_the_balloon_opens_the_key_gift_and_drops_no_token()
    {
        // With 20 energy a token could be dropped, so an unchanged count proves that the tap went
        // to the balloon and not for lack of energy.
        var (game, board) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(20));
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.KeyGiftDialog);

        board.SpawnBalloon();
        await game.RunUntilAsync(() => GF.Entity.HasEntity(board.ballonEid), 1f);
        var node = GF.Entity.GetEntity(board.ballonEid)!.Node;
        // Wait until it hangs over the pegs, clear of the panels.
        await game.RunUntilAsync(() => node.WorldPosition.Y < 0.5f, 15f);
        var hit = node.FindChild("Hit")!.WorldPosition;
        Assert.False(GF.IsPointerOverUIObject(hit));
        // No panel covers this point, as the line above checks, so it is the balloon itself that
        // makes the board refuse the touch.
        Assert.False(board.CheckTouchAvailable(hit));

        game.Host.PressWorld(hit);
        // The press is held for half a second to show that holding drops no token either; the
        // count is checked again after the release.
        game.RunSeconds(0.5f);
        Assert.Equal(20, GF.UserData.TOKEN);
        game.Release();

        await game.RunUntilAsync(() => game.UI.Has(UIViews.KeyGiftDialog), 2f);
        Assert.False(GF.Entity.HasEntity(board.ballonEid));
        Assert.Equal(20, GF.UserData.TOKEN);
    }

    [Fact]
    public async Task A_tap_that_ends_over_a_panel_never_pops_the_balloon_behind_it()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.KeyGiftDialog);
        board.SpawnBalloon();
        await game.RunUntilAsync(() => GF.Entity.HasEntity(board.ballonEid), 1f);
        var node = GF.Entity.GetEntity(board.ballonEid)!.Node;
        // Park the balloon behind the SHOP button: a tap there belongs to the button.
        var shop = board.Node.FindDescendant("SHOP")!;
        // The sinking tween must be stopped before the balloon is placed, or its next update would
        // carry the balloon away from the button.
        GF.Runtime.Tweens.Kill(GF.Entity.GetEntity(board.ballonEid)!.Logic);
        node.WorldPosition = Engine.Ui.Layout.UiLayout.WorldCenter(shop);

        game.Host.PressWorld(Engine.Ui.Layout.UiLayout.WorldCenter(shop));
        game.Release();
        game.RunFrames(3);

        // The balloon must survive and the gift stay closed, though press and release both fell on
        // the balloon's own position.
        Assert.True(GF.Entity.HasEntity(board.ballonEid));
        Assert.False(game.UI.Has(UIViews.KeyGiftDialog));
    }
}
