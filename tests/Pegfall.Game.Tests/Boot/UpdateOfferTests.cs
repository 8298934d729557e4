/*
 * Checks when the server's version answer leads to an update offer and what the player's choice
 * then does. The rules are tested directly on UpdateOffer with small JSON records and version
 * pairs. The last test boots a game against a server that announces a newer version, waits for the
 * box, presses a button and looks at whether the host was asked to quit.
 */
using System.Text.Json.Nodes;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Boot;

/// <summary>The app-version check: when an update is offered, and what its two buttons do.</summary>
public sealed class UpdateOfferTests
{
    /// <summary>
    /// An offer needs a version above 1.0.0, an upgradeFlag of 1 and a compelFlag that is a whole
    /// number; both flags may be quoted. 1.0.10 is newer because 10 is above 0, while 1.0 equals
    /// 1.0.0.
    /// </summary>
    [Theory]
    // version, upgradeFlag, compelFlag (JSON), offered?
    [InlineData("\"1.0.1\"", "1", "0", true)]
    [InlineData("\"1.0.1\"", "\"1\"", "\"1\"", true)]
    [InlineData("\"1.0.0\"", "1", "0", false)]
    [InlineData("\"0.9.9\"", "1", "0", false)]
    [InlineData("\"1.0.1\"", "0", "0", false)]
    [InlineData("\"1.0.1\"", "2", "0", false)]
    [InlineData("\"1.0.1\"", "1", "\"soon\"", false)]
    [InlineData("\"1.0.1\"", "1", "null", false)]
    [InlineData("\"1.0.1\"", "1", "1.5", false)]
    [InlineData("\"1.0.10\"", "1", "0", true)]
    [InlineData("\"1.0\"", "1", "0", false)]
    [InlineData("\"2\"", "1", "0", true)]
    [InlineData("null", "1", "0", false)]
    public void An_update_is_offered_only_for_a_newer_version_that_asks_for_it_with_a_readable_force_flag(string version, string upgrade, string compel, bool offered)
    {
        // The arguments are pasted in as raw JSON, so their own quotes decide between string and
        // number.
        var info = JsonNode.Parse($"{{\"version\":{version},\"upgradeFlag\":{upgrade},\"compelFlag\":{compel},\"releaseNotes\":\"Faster pegs\"}}");
        var offer = UpdateOffer.From(info, "1.0.0");
        Assert.Equal(offered, offer != null);
        if (offer != null) Assert.Equal("Faster pegs", offer.ReleaseNotes);
    }

    /// <summary>
    /// Missing parts count as 0 and outer spaces are ignored. 1.10 beats 1.9 because 10 is compared
    /// with 9 as a number. A suffix does not lower a version: 1.0.0-beta ranks above 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData("1.0.0.1", "1.0", 1)]
    [InlineData("1.0.0-beta", "1.0.0", 1)]
    [InlineData(" 2.0 ", "1.99", 1)]
    public void Versions_compare_part_by_part_as_numbers(string a, string b, int expected) =>
        Assert.Equal(expected, UpdateOffer.CompareVersions(a, b));

    [Fact]
    public void A_version_answer_without_its_record_offers_nothing()
    {
        Assert.Null(UpdateOffer.From(null, "1.0.0"));
        // An array is valid JSON but has no named fields, so it must give null rather than throw.
        Assert.Null(UpdateOffer.From(JsonNode.Parse("[1]"), "1.0.0"));
    }

    [Theory]
    [InlineData(0, "Cancel", false)]
    [InlineData(1, "Cancel", true)]
    [InlineData(0, "Update", true)]
    [InlineData(1, "Update", true)]
    public async Task The_new_version_box_quits_on_update_and_on_cancel_only_when_forced(int compelFlag, string button, bool quits)
    {
        await using var game = await GameHarness.StartAsync(new HarnessOptions
        {
            ServerSettings = new()
            {
                ["Pegfall:Version:Version"] = "9.0.0",
                ["Pegfall:Version:UpgradeFlag"] = "1",
                ["Pegfall:Version:CompelFlag"] = compelFlag.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Pegfall:Version:ReleaseNotes"] = "Brighter bulbs.",
            },
        });
        await game.RunUntilAsync(() => game.TipsShown(PreloadProcedure.NewVersionTitle), 40f);
        Assert.True(game.HasText("Brighter bulbs.", exact: false));
        Assert.True(game.HasText("Update", exact: true));
        Assert.True(game.HasText("Cancel", exact: true));
        // Nothing goes on behind the box while the player decides.
        await game.RunAsync(3f);
        // A UUID still empty after three seconds shows that the player's data has not been filled
        // in yet.
        Assert.Equal(string.Empty, game.UserData.UUID);

        game.ClickTips(button);
        // Once quitting is requested there is no board to wait for; only an unforced cancel lets
        // boot go on.
        if (quits)
        {
            Assert.True(game.Host.QuitRequested);
            return;
        }
        await game.RunUntilAsync(game.BoardShown, 60f);
        Assert.False(game.Host.QuitRequested);
    }
}
