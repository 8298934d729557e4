/*
 * Checks how the boot settings are worked out: the hot-update address made from the game-server
 * address, the numbers read from a version file, and the test-server option. The first two are
 * direct calls on tabled inputs. The last boots a whole game through GameHarness and reads static
 * state while it runs, so its checks must stay inside the game's lifetime.
 */
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Boot;

public sealed class BootOverridesTests
{
    /// <summary>
    /// A last path segment of "app", with or without a closing slash, is swapped for "hotfix" and
    /// what precedes it stays; another ending, empty or null gives null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/app", "http://127.0.0.1:5080/hotfix")]
    [InlineData("http://127.0.0.1:5080/app/", "http://127.0.0.1:5080/hotfix")]
    [InlineData("https://play.example.com/game/app", "https://play.example.com/game/hotfix")]
    [InlineData("http://127.0.0.1:5080/api", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_hot_update_address_sits_beside_the_game_server(string? gameServer, string? hotfix) =>
        Assert.Equal(hotfix, BootOverrides.HotfixUrlFor(gameServer));

    [Theory]
    [InlineData("{\"InternalResourceVersion\":3,\"VersionListLength\":120,\"VersionListHashCode\":-5,\"VersionListZipLength\":120,\"VersionListZipHashCode\":-5}", 3, 120, -5)]
    [InlineData("{\"InternalResourceVersion\":\"7\",\"VersionListLength\":\"10\",\"VersionListHashCode\":\"1\",\"Extra\":true}", 7, 10, 1)]
    public void A_version_file_reads_its_numbers(string text, int version, int length, int hash)
    {
        // Quoted numbers read like bare ones, and unknown fields such as Extra are ignored.
        var info = VersionInfo.Parse(text)!;
        Assert.Equal((version, length, hash), (info.InternalResourceVersion, info.VersionListLength, info.VersionListHashCode));
    }

    /// <summary>
    /// One bad number rejects the whole file: 1.5 is not whole and 99999999999 exceeds an int. "42"
    /// is valid JSON but not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>404</html>")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("{\"InternalResourceVersion\":1.5}")]
    [InlineData("{\"InternalResourceVersion\":99999999999}")]
    public void An_unreadable_version_file_gives_nothing(string text) => Assert.Null(VersionInfo.Parse(text));

    [Fact]
    public async Task The_test_server_option_selects_a_test_entry_on_the_same_server_and_is_undone_after_the_run()
    {
        // Taken before the start because the index is static; disposing the game must put this
        // value back.
        var before = Const.server_index;
        await using (var game = await GameHarness.StartAsync(new HarnessOptions { Game = o => o with { TestServer = true } }))
        {
            Assert.Equal(BootOverrides.TestServerIndex, Const.server_index);
            Assert.True(Const.IsTestServer);
            Assert.Equal(game.Server!.GameServerUrl, Const.ServerAddress);
            Assert.True(GF.Debugger.ActiveWindow);
            Assert.Equal(LunchProcedure.DebuggerWindowScale, GF.Debugger.WindowScale);
            await game.RunUntilAsync(game.BoardShown, 30f);
            // A test build counts as paid at once, without waiting for an answer.
            Assert.False(GF.AD.IsOrganic);
        }
        Assert.Equal(before, Const.server_index);
    }
}
