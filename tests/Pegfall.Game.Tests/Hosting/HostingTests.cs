/*
 * Boots the game without a window through GameHarness and checks what the host sets up and keeps:
 * UI, entity and sound groups, the static GF registry, coordinate mapping, clicks, the gallery,
 * web requests and the stored exit time. Tests pass HarnessOptions to choose between a real server
 * and none, and to replace the starting procedures or name a gallery form. Time moves on only as a
 * test runs frames or seconds, so a step that needs the game to react is followed by such a run.
 * Results are read through GF, which points at the latest build of the game, also after a restart
 * or a second boot.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Storage;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Hosting;

public class HostingTests
{
    /// <summary>
    /// Copies the options with a single idle procedure in place of the game's entrance, so that a
    /// test sees the built framework without the boot flow. It is a factory, so a restart gets a
    /// new procedure instance and not a used one.
    /// </summary>
    private static Func<GameOptions, GameOptions> Idle => o => o with { Procedures = static () => new ProcedureBase[] { new IdleProcedure() } };

    [Fact]
    public async Task Boot_builds_the_games_groups_components_and_templates()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle });

        var groups = GF.UI.GetAllUIGroups().ToDictionary(g => g.Name, g => g);
        // Names are sorted before comparing, so the order in which the groups were created does
        // not matter; a missing or additional group fails.
        Assert.Equal(new[] { "Dialog", "Tips", "UIForm" }, groups.Keys.Order());
        Assert.Equal(0, groups["UIForm"].Depth);
        Assert.Equal(1, groups["Dialog"].Depth);
        Assert.Equal(2, groups["Tips"].Depth);
        var tips = Assert.IsType<CustomUIGroupHelper>(groups["Tips"].Helper);
        Assert.Equal(200, tips.Node.SortingOrder);

        // Walks the enum names, so a member added later without a group of its own fails here with
        // its name as the message.
        foreach (var g in Enum.GetNames<Const.EntityGroup>()) Assert.True(GF.Entity.HasEntityGroup(g), g);
        foreach (var g in Enum.GetNames<Const.SoundGroup>()) Assert.True(GF.Sound.HasSoundGroup(g), g);

        // The registry must hand out the very component that sits on the application's root, not a
        // second instance with its own data.
        Assert.Same(game.Host.Application.Root!.GetComponent<UserDataComponent>(), GF.UserData);
        Assert.NotNull(GF.AD);
        Assert.NotNull(GF.BuiltinView);
        Assert.True(GF.Resource.HasTemplate("Assets/MainGame/Prefabs/UI/CommonDialog"));
        // This is half the screen, measured from the centre: the UI root checked below is 7.2 by
        // 12.8, twice as much each way.
        Assert.Equal(new Vector2(3.6f, 6.4f), GF.ScreenWorldSize);
        // The UI root covers the screen, so a form stretched over its group does too.
        Assert.Equal(new Vector2(7.2f, 12.8f), GF.UI.InstancesRoot.Size);
    }

    [Fact]
    public async Task A_second_game_in_the_process_replaces_the_registry()
    {
        UserDataComponent first;
        // The inner block disposes the first game before the second boots, because both would
        // write to the same static registry.
        await using (var one = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle }))
        {
            first = GF.UserData;
            one.RunFrames(2);
        }
        await using var two = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle });
        Assert.NotSame(first, GF.UserData);
        Assert.Same(two.Host.Application.Root, GF.Framework);
        Assert.Same(two.Runtime, GF.Runtime);
        two.RunFrames(2);
        // Disposing the first game must not leave the new framework marked as stopped.
        Assert.True(GF.Framework.IsRunning);
    }

    /// <summary>
    /// The design screen is 720 by 1280 pixels with 100 pixels to a world unit. The world's origin
    /// is the screen centre and y points up, so the top left corner becomes (-3.6, 6.4).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -3.6f, 6.4f)]
    [InlineData(360f, 640f, 0f, 0f)]
    [InlineData(720f, 1280f, 3.6f, -6.4f)]
    [InlineData(360f, 500f, 0f, 1.4f)]
    public void Design_pixels_map_to_world_units(float x, float y, float wx, float wy)
    {
        // For the last row, x is (360 - 360) / 100 = 0 and y is (640 - 500) / 100 = 1.4.
        var world = HeadlessHost.DesignToWorld(x, y);
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        // Going back scales up by 100 and enlarges the rounding error with it, hence three
        // decimals here and four above.
        var back = HeadlessHost.WorldToDesign(world);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
    }

    [Fact]
    public async Task Click_fails_clearly_on_a_hidden_or_covered_node()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle });
        var root = UiLayout.CreateDesignRoot("Probe");
        game.Runtime.Root.AddChild(root);
        var below = UiLayout.AddChild(root, "Below", new Vector2(200, 100));
        below.AddComponent(new Image(Color.White));
        var clicks = 0;
        below.AddComponent(new Button()).OnClick.AddListener(() => clicks++);
        // Added after the button and larger than it, so it lies on top. Its image is fully
        // transparent, which shows that a node can block a click without being visible.
        var cover = UiLayout.AddChild(root, "Cover", new Vector2(400, 400));
        cover.AddComponent(new Image(Color.Clear));

        // The harness refuses the click and names the node in the way, where a silent miss would
        // surface later as an unexplained failure.
        var covered = Assert.Throws<InvalidOperationException>(() => game.Click(below));
        Assert.Contains("covered by", covered.Message);
        Assert.Contains("Cover", covered.Message);

        cover.Active = false;
        game.Click(below);
        // Exactly one also proves that the refused click never reached the listener.
        Assert.Equal(1, clicks);

        below.Active = false;
        Assert.Contains("not active", Assert.Throws<InvalidOperationException>(() => game.Click(below)).Message);
    }

    [Fact]
    public async Task An_unknown_gallery_name_quits_with_an_error_listing_the_known_names()
    {
        // Capturing starts before the boot, so an error logged while the game is starting is
        // caught as well.
        using var log = Log.Capture();
        await using var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = o => o with { Gallery = "NoSuchForm" } });
        game.RunFrames(2);

        Assert.True(game.Host.QuitRequested);
        // The exit code is 2, so whoever started the process can tell this from a normal end.
        Assert.Equal(2, game.Host.Application.ExitCode);
        // Requires exactly one error that mentions the wrong name, and returns it so the known
        // names can be looked for in the same message.
        var error = Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("NoSuchForm"));
        foreach (var name in new[] { "CommonDialog", "ToastTips", "TipsDialog", "LoadingView" }) Assert.Contains(name, error);
    }

    [Fact]
    public async Task The_gallery_opens_a_dialog_after_loading_the_tables()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = o => o with { Gallery = "CommonDialog" } });
        // The form opens only after the tables have loaded, so the test waits for it and does not
        // count frames.
        await game.RunUntilAsync(() => game.UI.Has(UIViews.CommonDialog), 5f);
        game.RunSeconds(0.5f);
        Assert.True(game.HasText(Gallery.SampleTitle));
        Assert.False(game.Host.QuitRequested);
    }

    [Fact]
    public async Task Harness_waits_for_a_real_server_answer()
    {
        // WithoutServer is left out, so the harness starts a server and game.Server is set.
        await using var game = await GameHarness.StartAsync(new HarnessOptions { Game = Idle });
        Assert.Equal(game.Server!.GameServerUrl, BuildSettings.Current.ServerAddress);
        // The activity address in the build settings ends in a slash that the server's own
        // property lacks.
        Assert.Equal(game.Server.ActivityUrl + "/", BuildSettings.Current.ActivityUrl);

        byte[]? body = null;
        // The answer arrives through a callback, so body stays null until then and the frames run
        // by the wait below let the game deliver it.
        GF.WebRequestLoad(game.Server.BaseUrl + "/health", b => body = b);
        await game.RunUntilAsync(() => body != null, 10f);
        Assert.Equal("ok", System.Text.Encoding.UTF8.GetString(body!));
    }

    [Fact]
    public async Task WebRequestLoad_reads_a_local_file_and_a_failure_calls_nothing()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle });
        var file = Path.Combine(game.DataDirectory, "note.txt");
        await File.WriteAllTextAsync(file, "hello");

        byte[]? fromPath = null, fromUri = null;
        var missingCalled = false;
        GF.WebRequestLoad(file, b => fromPath = b);
        // The same file as a URI: plain paths and file URIs must both be accepted.
        GF.WebRequestLoad(new Uri(file).AbsoluteUri, b => fromUri = b);
        GF.WebRequestLoad(Path.Combine(game.DataDirectory, "missing.txt"), _ => missingCalled = true);
        await game.RunUntilAsync(() => fromPath != null && fromUri != null, 5f);
        // A callback that must not come cannot be waited for. Once both good reads are in, the
        // game runs a little longer so that a late call for the missing file would still be
        // noticed.
        await game.RunAsync(0.2f);

        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(fromPath!));
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(fromUri!));
        Assert.False(missingCalled);
    }

    [Fact]
    public async Task Pausing_stores_the_exit_time_each_time_and_returning_stores_nothing()
    {
        using var log = Log.Capture();
        await using var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle });
        // The exit time is the server's time as the player store follows it: login time plus seconds run.
        GF.UserData.loginTime = new DateTime(2025, 6, 10, 12, 0, 0);
        // One second after a login at 12:00:00 gives the stored 12:00:01.
        game.RunSeconds(1f);

        GF.Base.SetApplicationPaused(true);
        var first = GF.Setting.GetString(Const.UserData.EXIT_TIME);
        GF.Base.SetApplicationPaused(false);
        // Lets the clock move on before the setting is read again, so a write on returning or
        // while running would show as a different value.
        game.RunSeconds(2f);
        var unchanged = GF.Setting.GetString(Const.UserData.EXIT_TIME);
        GF.Base.SetApplicationPaused(true);
        var second = GF.Setting.GetString(Const.UserData.EXIT_TIME);

        Assert.Equal("06/10/2025 12:00:01", first);
        Assert.Equal(first, unchanged);
        Assert.NotEqual(first, second);
        // Parsed before comparing, so the order is that of the times and not of the texts.
        Assert.True(DateTime.Parse(second, System.Globalization.CultureInfo.InvariantCulture) > DateTime.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
        // Two pauses give two log entries with the stored values; a third entry would mean that
        // returning had stored something too.
        Assert.Equal(new[] { "Exit Time:" + first, "Exit Time:" + second }, log.Messages(LogLevel.Info).Where(m => m.StartsWith("Exit Time:")));
        // Saved at once: a fresh read of the file holds the second value.
        var saved = new KeyValueStore(GF.Setting.FilePath);
        Assert.Equal(second, saved.GetString(Const.UserData.EXIT_TIME));
    }

    [Fact]
    public async Task Before_the_first_login_no_exit_time_is_stored()
    {
        // An unknown server clock must not leave a made-up exit time that the board would turn into offline energy.
        await using var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle });
        // Time passes but loginTime is never set, so there is no server time from which to work
        // out an exit time.
        game.RunSeconds(1f);
        GF.Base.SetApplicationPaused(true);
        Assert.Equal("", GF.Setting.GetString(Const.UserData.EXIT_TIME));
    }

    [Fact]
    public async Task Quitting_stores_the_exit_time_before_the_settings_close()
    {
        string file;
        await using (var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle }))
        {
            GF.UserData.loginTime = new DateTime(2025, 6, 10, 12, 0, 0);
            game.RunSeconds(3f);
            // The path is taken while the settings are still open, because the file is read after
            // the shutdown.
            file = GF.Setting.FilePath;
            // Shut down by hand inside the block, so the file can be checked before the harness
            // disposes the game. The new KeyValueStore reads what is on disk, not values held in
            // memory.
            game.Host.Application.Shutdown();
            Assert.Equal("06/10/2025 12:00:03", new KeyValueStore(file).GetString(Const.UserData.EXIT_TIME));
        }
    }

    [Fact]
    public async Task A_restart_builds_the_game_again_and_rebinds_the_registry()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions { WithoutServer = true, Game = Idle });
        var before = GF.UserData;
        GF.Shutdown(ShutdownType.Restart);
        // The restart is given two frames to tear down and rebuild before the registry is read
        // again.
        game.RunFrames(2);

        Assert.NotSame(before, GF.UserData);
        Assert.Same(game.Host.Application.Root!.GetComponent<UserDataComponent>(), GF.UserData);
        Assert.IsType<IdleProcedure>(GF.Procedure.CurrentProcedure);
        Assert.True(GF.Resource.HasTemplate("Assets/MainGame/Prefabs/UI/ToastTips"));
        // The exit time still follows the current build's base component after the restart.
        GF.UserData.loginTime = new DateTime(2025, 6, 10, 12, 0, 0);
        GF.Base.SetApplicationPaused(true);
        Assert.NotEqual("", GF.Setting.GetString(Const.UserData.EXIT_TIME));
    }

    [Fact]
    public async Task Without_a_gallery_the_shell_fills_the_loading_bar()
    {
        // The game's own entrance is the boot chain now; the shell's filler is asked for by name.
        await using var game = await GameHarness.StartAsync(new HarnessOptions
        {
            WithoutServer = true,
            Game = o => o with { Procedures = static () => new Framework.Procedures.ProcedureBase[] { new ShellProcedure() } },
        });
        game.RunSeconds(0.5f);
        var early = GF.BuiltinView.Progress;
        // Half a second in, the bar must be on its way: the lower bound rejects one that never
        // moves, the upper bound one that jumps to full.
        Assert.InRange(early, 0.01f, 0.9f);
        await game.RunUntilAsync(() => GF.BuiltinView.Progress >= 1f, 6f);
        Assert.True(game.HasText("100%"));
        Assert.False(game.Host.QuitRequested);
    }
}
