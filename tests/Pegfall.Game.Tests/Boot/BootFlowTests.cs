/*
 * Boots the whole game against an in-process server and checks the way from the first request to
 * the board. BootRig holds the server, the request log and the stored data, and may serve several
 * games in turn. Its Hold and Intercept hooks delay or replace single answers, steered by local
 * flags that a test flips before pressing retry. The failure scenarios share one path: a refusal
 * or missing part shows a box, the cause is removed, and the retry must lead to the board.
 */
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Boot;

/// <summary>The boot chain end to end against the in-process servers, as a player starts the game.</summary>
public sealed class BootFlowTests
{
    [Fact]
    public async Task First_run_signs_in_before_login_and_a_second_run_does_not()
    {
        // The rig outlives both games, so the second finds the player id and configuration stored
        // by the first.
        await using var rig = new BootRig();
        await rig.StartServerAsync();

        string uid;
        // The inner scope shuts the first game down before the second starts on the same data.
        await using (var first = await rig.StartGameAsync())
        {
            await first.RunUntilAsync(first.BoardShown, 60f);
            uid = first.UserData.UUID;
            Assert.False(string.IsNullOrEmpty(uid));
        }
        var firstPaths = rig.Http.GamePaths();
        Assert.Equal(new[] { "version", "user/signin", "user/login" }, firstPaths.Take(3));
        // No configuration is stored yet, so the first run downloads and confirms one.
        Assert.Contains("data/upgrade", firstPaths);
        Assert.Contains("user/data/update/affirm", firstPaths);

        // The log runs on over both games; its length here marks where the second run's requests
        // begin.
        var before = rig.Http.Paths.Count;
        await using (var second = await rig.StartGameAsync())
        {
            await second.RunUntilAsync(second.BoardShown, 60f);
            Assert.Equal(uid, second.UserData.UUID);
        }
        // Cuts the five characters of "/app/", so "/app/user/login" becomes "user/login" and can
        // be compared with the short paths above.
        var secondPaths = rig.Http.Paths.Skip(before).Where(p => p.StartsWith("/app/", StringComparison.Ordinal)).Select(p => p[5..]).ToArray();
        Assert.Equal(new[] { "version", "user/login" }, secondPaths.Take(2));
        Assert.DoesNotContain("user/signin", secondPaths);
        // The stored configuration is current, so the returning player does not fetch it again.
        Assert.DoesNotContain("data/upgrade", secondPaths);
    }

    [Fact]
    public async Task Boot_writes_its_diagnostics_in_order_and_ends_on_the_board_with_the_loading_view_hidden()
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions { Game = o => o with { LogToFile = true } });
        await game.RunUntilAsync(game.BoardShown, 60f);
        await game.RunAsync(0.5f);
        Assert.True(game.BoardShown());
        Assert.False(GF.BuiltinView.rootNode.Active);

        // The host is closed before the file is read, so that the log is complete.
        game.Host.Dispose();
        var lines = File.ReadAllLines(Path.Combine(game.Host.Options.DataDirectory, "game.log"));
        int IndexOf(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        var order = new[] { "Lunch:初始化游戏设置.", "Initial Resource Completed!", "--------IsOrganic", "Board opened after" }.Select(IndexOf).ToArray();
        // Missing lines give -1 and are ruled out first, since a -1 at the front would still pass
        // as sorted below.
        Assert.All(order, i => Assert.True(i >= 0, "a boot line is missing from game.log:\n" + string.Join("\n", lines.Take(40))));
        // The indexes stand in the expected order, so they must already be sorted.
        Assert.Equal(order.Order(), order);
        Assert.Equal(0, IndexOf("Lunch:初始化游戏设置."));
    }

    [Fact]
    public async Task The_bar_is_full_only_once_all_21_steps_are_counted_when_the_server_chain_finishes_last()
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        var holdSync = true;
        // The predicate reads the flag when it is asked, so clearing the flag later lets the held
        // login go on.
        rig.Http.Hold = r => holdSync && r.Url.EndsWith("/user/login", StringComparison.Ordinal);
        await using var game = await rig.StartGameAsync();

        var preload = GF.Procedure.GetProcedure<PreloadProcedure>()!;
        var fullWhileShort = false;
        void Watch()
        {
            // Looks only while the loading view is up, and remembers a bar that was full too early
            // even if it later corrects itself.
            if (GF.BuiltinView.rootNode.Active && GF.BuiltinView.Progress >= 1f && preload.LoadedProgress < preload.TotalProgress)
                fullWhileShort = true;
        }

        // Every local load and the chain up to the login answer: 21 − login − configuration − sync.
        await game.RunUntilAsync(() => { Watch(); return preload.LoadedProgress == 18; }, 40f);
        // Gives the bar three seconds in which it might creep to full although nothing more gets
        // counted.
        await game.RunAsync(3f);
        Watch();
        Assert.Equal(18, preload.LoadedProgress);
        Assert.True(GF.BuiltinView.Progress < 1f);
        Assert.Equal(21, preload.TotalProgress);

        holdSync = false;
        // Watch runs on each check of the wait, so a short moment of a full bar during the last
        // three steps is seen too.
        await game.RunUntilAsync(() => { Watch(); return game.BoardShown(); }, 40f);
        Assert.False(fullWhileShort);
        Assert.Equal(21, preload.LoadedProgress);
    }

    [Fact]
    public async Task The_bar_waits_for_a_local_load_that_finishes_last_and_a_failed_one_can_be_retried()
    {
        // A content folder whose dictionary is missing at first.
        var content = Path.Combine(Path.GetTempPath(), "pegfall-content-" + Guid.NewGuid().ToString("N"));
        // Works on a copy, as deleting the dictionary from the shared assets would break other
        // tests.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(content, "Assets"));
        var dictionary = Path.Combine(content, "Assets", "MainGame", "Language", "English.json");
        var text = File.ReadAllBytes(dictionary);
        File.Delete(dictionary);
        try
        {
            await using var game = await GameHarness.StartAsync(new HarnessOptions { Game = o => o with { ContentRoot = content } });
            var preload = GF.Procedure.GetProcedure<PreloadProcedure>()!;
            await game.RunUntilAsync(() => game.TipsShown(PreloadProcedure.LoadFailedTitle), 40f);
            // The server chain is done; only the dictionary is missing.
            await game.RunUntilAsync(() => preload.LoadedProgress == 20, 40f);
            await game.RunAsync(2f);
            Assert.True(GF.BuiltinView.Progress < 1f);
            Assert.IsNotType<ChangeSceneProcedure>(GF.Procedure.CurrentProcedure);

            // The file has to be back before the retry is pressed, or the load would fail again.
            File.WriteAllBytes(dictionary, text);
            game.ClickTips(BootTips.RetryButton);
            await game.RunUntilAsync(game.BoardShown, 20f);
            Assert.Equal(21, preload.LoadedProgress);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before its content
            // folder is deleted.
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task A_server_down_at_boot_shows_network_error_and_reconnect_after_it_is_back_finishes_the_boot()
    {
        await using var rig = new BootRig();
        await using var game = await rig.StartGameAsync();
        await game.RunUntilAsync(() => game.TipsShown(UserDataComponent.NetworkErrorTitle), 40f);
        Assert.True(game.HasText("Reconnect", exact: true));
        Assert.True(game.HasText("Exit", exact: true));
        // The boot must stay in the preload step, from which Reconnect can carry on.
        Assert.IsType<PreloadProcedure>(GF.Procedure.CurrentProcedure);

        // The server comes up before the click, so the new attempt finds it.
        await rig.StartServerAsync();
        game.ClickTips("Reconnect");
        await game.RunUntilAsync(game.BoardShown, 60f);
        Assert.False(string.IsNullOrEmpty(game.UserData.UUID));
    }

    [Fact]
    public async Task A_boot_answer_other_than_200_or_400_offers_a_retry_after_the_server_message()
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        var refuse = true;
        // The transport succeeds with 200 and the refusal sits in the body's code, 409, which sets
        // this apart from a network error. Returning null lets the request through to the server.
        rig.Http.Intercept = r => refuse && r.Url.EndsWith("/app/version", StringComparison.Ordinal)
            ? new Pegfall.Engine.Net.HttpResult(true, 200, "{\"code\":409,\"title\":\"Busy\",\"msg\":\"Come back soon.\",\"data\":{}}"u8.ToArray())
            : null;
        await using var game = await rig.StartGameAsync();

        await game.RunUntilAsync(() => game.TipsShown("Busy"), 40f);
        game.ClickTips("OK");
        // Two boxes come one after the other: the server's own message first, and the offer to
        // retry only once that is closed.
        await game.RunUntilAsync(() => game.TipsShown(PreloadProcedure.ServerRefusedTitle), 5f);
        refuse = false;
        game.ClickTips(BootTips.RetryButton);
        await game.RunUntilAsync(game.BoardShown, 60f);
        // One refused request and one repeated: the retry asks again once and doesn't loop.
        Assert.Equal(2, rig.Http.GamePaths().Count(p => p == "version"));
    }

    [Fact]
    public async Task A_sign_in_answer_without_a_player_id_is_not_used_to_log_in()
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        var empty = true;
        // The answer claims success with code 200 but carries an empty uid, so checking the code
        // alone would not be enough.
        rig.Http.Intercept = r => empty && r.Url.EndsWith("/app/user/signin", StringComparison.Ordinal)
            ? new Pegfall.Engine.Net.HttpResult(true, 200, "{\"code\":200,\"data\":{\"uid\":\"\"}}"u8.ToArray())
            : null;
        await using var game = await rig.StartGameAsync();
        await game.RunUntilAsync(() => game.TipsShown(PreloadProcedure.ServerRefusedTitle), 40f);
        Assert.DoesNotContain("user/login", rig.Http.GamePaths());
        // The empty answer must leave no player id behind, which lets the retry sign in again.
        Assert.Equal(string.Empty, game.UserData.UUID);

        empty = false;
        game.ClickTips(BootTips.RetryButton);
        await game.RunUntilAsync(game.BoardShown, 60f);
        Assert.False(string.IsNullOrEmpty(game.UserData.UUID));
    }

    [Fact]
    public async Task A_refused_collector_sync_at_boot_offers_a_retry_instead_of_waiting_for_ever()
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        await using (var first = await rig.StartGameAsync())
        {
            await first.RunUntilAsync(first.BoardShown, 60f);
            // Leaves three catches unsent in the stored data, so that the second boot has
            // something to sync.
            first.UserData.COINS_COLLECTOR = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["7"] = 3 };
        }
        var refuse = true;
        // Only the collector sync is refused; the other requests of the second boot get their
        // normal answers.
        rig.Http.Intercept = r => refuse && r.Url.EndsWith("/app/sync/currency/balls", StringComparison.Ordinal)
            ? new Pegfall.Engine.Net.HttpResult(true, 200, "{\"code\":422,\"msg\":\"multiplier\",\"data\":{}}"u8.ToArray())
            : null;
        await using var second = await rig.StartGameAsync();
        await second.ExpectAsync(() => second.TipsShown(UserDataComponent.DefaultTipsTitle), "the refusal to be shown in a tips box", 40f);
        second.ClickTips("OK");
        await second.ExpectAsync(() => second.TipsShown(PreloadProcedure.ServerRefusedTitle), "a box offering to try the sync again", 5f);
        refuse = false;
        second.ClickTips(BootTips.RetryButton);
        await second.ExpectAsync(second.BoardShown, "the retried sync to let the boot reach the board", 30f);
    }

    [Theory]
    [InlineData(RequestName.LoadConfig)]
    [InlineData(RequestName.ConfirmConfig)]
    public async Task A_refused_configuration_update_at_boot_offers_a_retry_instead_of_waiting_for_ever(string path)
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        var refuse = true;
        rig.Http.Intercept = r => refuse && r.Url.EndsWith("/app/" + path, StringComparison.Ordinal)
            ? new Pegfall.Engine.Net.HttpResult(true, 200, "{\"code\":409,\"msg\":\"Not now.\",\"data\":{}}"u8.ToArray())
            : null;
        // The first run has no stored configuration, so boot downloads and confirms one.
        await using var game = await rig.StartGameAsync();
        await game.RunUntilAsync(() => game.TipsShown(UserDataComponent.DefaultTipsTitle), 40f);
        game.ClickTips("OK");
        await game.RunUntilAsync(() => game.TipsShown(PreloadProcedure.ServerRefusedTitle), 5f);
        Assert.False(game.BoardShown());

        refuse = false;
        game.ClickTips(BootTips.RetryButton);
        await game.RunUntilAsync(game.BoardShown, 60f);
        // Asked for once with a refusal and once after the retry, for either of the two requests.
        Assert.Equal(2, rig.Http.GamePaths().Count(p => p == path));
        // After the retry the stored configuration counts as current, so no further update is due.
        Assert.False(game.UserData.CheckConfigUpdate());
    }

    [Fact]
    public async Task Exit_on_a_refused_boot_request_quits()
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        rig.Http.Intercept = r => r.Url.EndsWith("/app/version", StringComparison.Ordinal)
            ? new Pegfall.Engine.Net.HttpResult(true, 200, "{\"code\":409,\"msg\":\"No.\",\"data\":{}}"u8.ToArray())
            : null;
        await using var game = await rig.StartGameAsync();
        await game.RunUntilAsync(() => game.TipsShown(UserDataComponent.DefaultTipsTitle), 40f);
        game.ClickTips("OK");
        await game.RunUntilAsync(() => game.TipsShown(PreloadProcedure.ServerRefusedTitle), 5f);
        game.ClickTips(BootTips.ExitButton);
        // Quitting is requested by the click itself, with no further frames needed.
        Assert.True(game.Host.QuitRequested);
    }

    [Fact]
    public async Task A_scene_that_fails_to_load_restarts_the_framework_and_the_next_boot_reaches_the_board()
    {
        await using var game = await GameHarness.StartAsync();
        using var log = Log.Capture();
        var sceneAsset = UtilityExt.Path.GetScenePath(BootProcedures.GameScene);
        // A restart builds a new component, so a changed reference is the sign that the framework
        // started over.
        var firstBuild = GF.UserData;
        // The scene goes missing just before the scene change asks for it.
        await game.RunUntilAsync(() =>
        {
            // Repeated on each check during the preload, so the scene is missing whichever frame
            // the change to it falls on.
            if (GF.Procedure.CurrentProcedure is PreloadProcedure) GF.Resource.UnregisterTemplate(sceneAsset);
            // The scene change may fail and restart between two checks, so a replaced component
            // ends the wait as well.
            return GF.Procedure.CurrentProcedure is ChangeSceneProcedure || !ReferenceEquals(GF.UserData, firstBuild);
        }, 60f);
        await game.RunUntilAsync(() => !ReferenceEquals(GF.UserData, firstBuild), 5f);
        Assert.True(log.Contains(LogLevel.Error, "加载场景失败,自动重启框架！"));

        await game.RunUntilAsync(game.BoardShown, 60f);
        // The restarted framework must have its scene template again, although this test took it
        // away.
        Assert.True(GF.Scene.SceneIsLoaded(sceneAsset));
    }

    internal static void CopyDirectory(string from, string to)
    {
        // Folders are made first because File.Copy doesn't create them.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Covers a source without subfolders, for which the loop above would create nothing.
        Directory.CreateDirectory(to);
        // File.Copy throws when the target file exists, so the target has to be a new or empty
        // folder.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
