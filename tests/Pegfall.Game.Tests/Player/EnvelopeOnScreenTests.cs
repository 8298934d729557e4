/*
 * Runs the whole game and checks what the player sees when a request fails or a reward is claimed.
 * The first two tests send a forced request through GF.UserData, wait for its code, then read the
 * box's texts and click its buttons. The last one claims a prize and looks for the fly text on
 * screen.
 */
using Pegfall.Framework.Procedures;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Player;

/// <summary>The envelope's boxes and the reward's fly text as the whole game shows them, against the in-process server.</summary>
public class EnvelopeOnScreenTests
{
    /// <summary>
    /// Swaps the game's procedures for an idle one, so the requests and boxes seen are those the
    /// test causes.
    /// </summary>
    private static GameOptions Idle(GameOptions o) => o with { Procedures = static () => new ProcedureBase[] { new IdleProcedure() } };

    private static Engine.Core.Node TipsButton(string name) => GF.BuiltinView.tipsDialog.FindDescendant(name)!;

    [Fact]
    public async Task Maintenance_shows_its_box_and_the_retry_button_sends_again()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions
        {
            ServerSettings = { ["Pegfall:Maintenance"] = "true" },
            Game = Idle,
        });
        var codes = new List<int>();

        GF.UserData.RequestServerData(RequestName.AppVersion, (code, _) => codes.Add(code), new Dictionary<string, object?> { ["sysType"] = 2 }, true);
        await game.RunUntilAsync(() => codes.Count == 1);
        // The code can reach the callback before the box is drawn, so two more frames run before
        // its texts are searched.
        game.RunFrames(2);

        Assert.True(game.HasText("SERVER MAINTANCE", exact: true));
        Assert.True(game.HasText("The server is upgrading"));
        Assert.True(TipsButton("NoButton").Active);

        game.Server!.Settings.Maintenance = false;
        game.Click(TipsButton("YesButton"));
        await game.RunUntilAsync(() => codes.Count == 2);
        game.RunFrames(2);

        // The retry reuses the same callback: 400 from the first send, 200 from the second.
        Assert.Equal([400, 200], codes);
        Assert.False(game.HasText("SERVER MAINTANCE", exact: true));
    }

    [Fact]
    public async Task A_server_out_of_reach_shows_the_network_box_and_exit_quits()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions
        {
            WithoutServer = true,
            Game = o => Idle(o) with { GameServerUrl = "http://127.0.0.1:9/app" },
        });
        var codes = new List<int>();

        GF.UserData.RequestServerData(RequestName.Login, (code, _) => codes.Add(code), new Dictionary<string, object?> { ["uid"] = "x" }, true);
        await game.RunUntilAsync(() => codes.Count == 1);
        game.RunFrames(2);

        // No server answered, yet the callback gets 400 as in maintenance; only the box tells the
        // two cases apart.
        Assert.Equal([400], codes);
        Assert.True(game.HasText("NETWORK ERROR", exact: true));
        game.Click(TipsButton("NoButton"));
        game.RunFrames(1);

        Assert.True(GF.Framework.QuitRequested);
    }

    [Fact]
    public async Task A_claim_with_its_fly_text_shows_the_configured_amount()
    {
        await using var game = await GameHarness.StartShellAsync();
        // A fresh record starts the coins at zero, so the balance below comes from this claim
        // alone.
        GF.UserData.loginData = new LoginData();

        GF.UserData.ClaimReward(new PrizeData { id = "p", type = PrizeData.TypeCoins, amount = 10 }, true, 1.5f);
        await game.RunUntilAsync(() => GF.Entity.HasEntity(UtilityExt.Path.GetEntityPath("Effect/fly_text")), 2f);
        game.RunFrames(2);

        // The balance grows by 10 × 1.5 = 15, while the text on screen carries the configured 10.
        Assert.Equal(15, GF.UserData.COINS);
        Assert.Contains(game.ScreenTexts(), t => t.Contains("10", StringComparison.Ordinal));
    }
}
