/*
 * Checks how long the boot waits for the attribution answer and what follows from it. Without an
 * answer the player signs in as organic after 20 seconds of game time, and a late paid answer then
 * corrects the server; with an early answer the wait ends at once. Times come from the host's game
 * clock, and the order of steps is read from the requests.
 */
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Boot;

/// <summary>The boot's wait for the install's organic or paid state.</summary>
public sealed class AttributionWaitTests
{
    [Fact]
    public async Task With_no_answer_the_wait_ends_after_20_seconds_as_organic_and_a_late_answer_corrects_the_user_type()
    {
        await using var rig = new BootRig();
        await rig.StartServerAsync();
        using var log = Log.Capture();
        await using var game = await rig.StartGameAsync(o => o with { Attribution = "none" });

        var preload = GF.Procedure.GetProcedure<PreloadProcedure>()!;
        await game.RunUntilAsync(() => rig.Http.GamePaths().Contains("version") && preload.LoadedProgress >= 7, 10f);
        var waitStarted = game.Host.GameSeconds;
        await game.RunAsync(10f);
        // Half-way through the wait the bar shows half of the wait's share, and nothing was registered yet.
        Assert.DoesNotContain("user/signin", rig.Http.GamePaths());
        // Ten of the 20 seconds are worth about five steps, so the bar stands near 12/21, with one
        // step of room each way.
        Assert.InRange(GF.BuiltinView.Progress, (7 + 4) / 21f, (7 + 6) / 21f);

        await game.RunUntilAsync(() => rig.Http.GamePaths().Contains("user/signin"), 15f);
        Assert.InRange(game.Host.GameSeconds - waitStarted, 19.4, 21.0);
        Assert.True(log.Contains(LogLevel.Error, "矫正"));
        Assert.True(GF.AD.IsOrganic);
        await game.RunUntilAsync(game.BoardShown, 60f);
        Assert.True(GF.AD.IsOrganic);

        // The attribution answer comes late: a paid install.
        GF.AD.onConversionDataSuccess("{\"network\":\"Skylark Ads\",\"country\":\"US\"}");
        await game.RunUntilAsync(() => !GF.AD.IsOrganic, 20f);
        Assert.Contains("user/update/info", rig.Http.GamePaths());
        // The boot made the first of these requests; the corrected user type brings the second.
        await game.RunUntilAsync(() => rig.Http.GamePaths().Count(p => p == "data/upgrade") == 2, 20f);
    }

    [Theory]
    [InlineData("organic", true)]
    [InlineData("paid:Tidepool Ads:DE", false)]
    public async Task An_answer_before_the_limit_ends_the_wait_at_once(string attribution, bool organic)
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions { Game = o => o with { Attribution = attribution } });
        await game.RunUntilAsync(game.BoardShown, 15f);
        Assert.Equal(organic, GF.AD.IsOrganic);
        // Well under the 20-second limit, so the wait cannot have simply run out.
        Assert.True(game.Host.GameSeconds < 10);
    }
}
