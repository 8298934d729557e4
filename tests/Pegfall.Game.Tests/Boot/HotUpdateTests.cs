/*
 * Boots real games in updatable mode against a BootRig server and checks what the resource check
 * does with the hot-update folder. A test may first publish a changed dictionary there, then
 * starts the server and a game, and waits for the board or for the failure box. Results are read
 * from the overlay folder, the captured log and the paths recorded by the rig's transport. That
 * transport can also answer requests itself, which is how bad files and a dead server are
 * simulated.
 */
using System.Text;
using Pegfall.Engine.Net;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Boot;

/// <summary>The resource check in updatable mode against the server's hot-update folder.</summary>
public sealed class HotUpdateTests
{
    /// <summary>
    /// Serves as the path under the packaged files, the server's Android folder and the overlay, so
    /// one constant finds all three copies.
    /// </summary>
    private const string DictionaryAsset = "Assets/MainGame/Language/English.json";

    /// <summary>
    /// Passed to StartGameAsync, which applies it after setting the rig's folder and addresses, so
    /// only the procedures change.
    /// </summary>
    private static Func<GameOptions, GameOptions> Updatable =>
        o => o with { Procedures = () => BootProcedures.Create(new BootSettings { ResourceMode = ResourceMode.Updatable }) };

    /// <summary>Puts a changed dictionary on the server, whose exit hint reads differently.</summary>
    private static byte[] PublishDictionary(BootRig rig, string exitHint)
    {
        var packaged = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, DictionaryAsset));
        // Only the value of the pair changes, as the key is what the game looks up. Replace leaves
        // the text as it was if the pair is not found in exactly this form, and then there would
        // be no update to detect.
        var changed = Encoding.UTF8.GetBytes(packaged.Replace("\"Try again to exit\": \"Try again to exit\"", $"\"Try again to exit\": \"{exitHint}\"", StringComparison.Ordinal));
        var target = Path.Combine(rig.HotfixDirectory, "Android", DictionaryAsset);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, changed);
        // The exact bytes are returned so that a test can compare the downloaded file with them.
        return changed;
    }

    [Fact]
    public async Task Changed_files_are_downloaded_into_the_overlay_and_used_and_a_second_start_finds_them_current()
    {
        await using var rig = new BootRig();
        var changed = PublishDictionary(rig, "Press back once more to leave");
        await rig.StartServerAsync();

        using (var log = Log.Capture())
        {
            // Disposed at the end of this block, before the second game starts, since both use the
            // rig's game folder and the static GF services.
            await using var first = await rig.StartGameAsync(Updatable);
            await first.RunUntilAsync(first.BoardShown, 60f);
            var overlay = Path.Combine(GF.Resource.OverlayRoot, DictionaryAsset);
            Assert.Equal(changed, File.ReadAllBytes(overlay));
            Assert.Equal("Press back once more to leave", GF.Localization.GetLocalString(GameProcedure.ExitHintText));
            // The count in the message is 1 because the dictionary is the one file that differs
            // from the packaged set.
            Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("需要更新资源个数:1,", StringComparison.Ordinal) && m.EndsWith("/hotfix/Android", StringComparison.Ordinal));
            Assert.True(log.Contains(LogLevel.Info, "资源更新结果:true"));
            Assert.True(log.Contains(LogLevel.Info, "CheckVersionList:NeedUpdateVersionList"));
        }

        // The transport belongs to the rig and records both games, so this count marks where the
        // second one's requests begin.
        var before = rig.Http.Paths.Count;
        using (var log = Log.Capture())
        {
            await using var second = await rig.StartGameAsync(Updatable);
            await second.RunUntilAsync(second.BoardShown, 60f);
            Assert.True(log.Contains(LogLevel.Info, "CheckVersionList:Updated"));
            Assert.True(log.Contains(LogLevel.Info, "资源已是最新,无需更新."));
        }
        // The version file lies directly under /hotfix/, outside this prefix, so asking for it
        // again is allowed; downloading a resource again is not.
        Assert.DoesNotContain(rig.Http.Paths.Skip(before), p => p.StartsWith("/hotfix/Android/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_file_that_fails_its_hash_check_is_not_kept_and_boot_goes_on_with_the_packaged_one()
    {
        await using var rig = new BootRig();
        PublishDictionary(rig, "Tampered");
        await rig.StartServerAsync();
        // The answer is a successful 200 with 4000 wrong bytes, so the transfer itself gives no
        // error and only the check of the content can reject it.
        rig.Http.Intercept = r => r.Url.EndsWith("/English.json", StringComparison.Ordinal)
            ? new HttpResult(true, 200, Encoding.UTF8.GetBytes(new string('x', 4000)))
            : null;

        using var log = Log.Capture();
        await using var game = await rig.StartGameAsync(Updatable);
        await game.RunUntilAsync(game.BoardShown, 60f);
        Assert.True(log.Contains(LogLevel.Info, "资源更新结果:false"));
        // A rejected file left in the overlay could be picked up by this or a later start.
        Assert.False(File.Exists(Path.Combine(GF.Resource.OverlayRoot, DictionaryAsset)));
        Assert.Equal("Try again to exit", GF.Localization.GetLocalString(GameProcedure.ExitHintText));
    }

    /// <summary>
    /// Three ways to be unreadable: no JSON at all, JSON that is not an object, and a field that
    /// holds no number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"InternalResourceVersion\":\"x\"}")]
    public async Task An_unreadable_version_file_stops_boot_with_a_retry_that_goes_on_once_it_reads(string body)
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        // The lambda below captures this variable, so setting it to false later lets the same game
        // reach the real file.
        var broken = true;
        rig.Http.Intercept = r => broken && r.Url.EndsWith("/hotfix/version.txt", StringComparison.Ordinal)
            ? new HttpResult(true, 200, Encoding.UTF8.GetBytes(body))
            : null;

        using var log = Log.Capture();
        await using var game = await rig.StartGameAsync(Updatable);
        await game.RunUntilAsync(() => game.TipsShown(CheckResourceProcedure.UpdateFailedTitle), 20f);
        Assert.True(log.Contains(LogLevel.Error, "热更失败: 解析version.txt信息失败!"));
        // Boot must wait in this procedure, because the retry button has to run the check again
        // from here.
        Assert.IsType<CheckResourceProcedure>(GF.Procedure.CurrentProcedure);

        broken = false;
        game.ClickTips(BootTips.RetryButton);
        await game.RunUntilAsync(game.BoardShown, 60f);
    }

    [Fact]
    public async Task An_unreachable_update_server_offers_retry_and_exit()
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        // Fails each request for the update folder while the game server itself still answers.
        rig.Http.Intercept = r => r.Url.Contains("/hotfix/", StringComparison.Ordinal) ? HttpResult.Failed("connection refused") : null;
        await using var game = await rig.StartGameAsync(Updatable);
        await game.RunUntilAsync(() => game.TipsShown(CheckResourceProcedure.UpdateFailedTitle), 20f);
        game.ClickTips(BootTips.ExitButton);
        Assert.True(game.Host.QuitRequested);
    }

    [Fact]
    public async Task Packaged_mode_is_the_default_and_never_asks_the_update_server()
    {
        // No updatable option is passed to the game here, so the mode checked below is the default
        // one.
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        await using var game = await rig.StartGameAsync();
        await game.RunUntilAsync(game.BoardShown, 60f);
        Assert.Equal(ResourceMode.Package, GF.Resource.ResourceMode);
        // Without a closing slash the prefix covers the version file as well as the resources.
        Assert.DoesNotContain(rig.Http.Paths, p => p.StartsWith("/hotfix", StringComparison.Ordinal));
    }
}
