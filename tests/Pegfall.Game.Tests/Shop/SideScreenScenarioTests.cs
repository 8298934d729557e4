/*
 * Opens the side screens of a running game from the board's buttons and checks what they show and
 * change. Each test boots its own game with ShopKit.StartAsync and reaches its dialog through
 * PressBoardAsync, except the rating prompt, which PromptRatingAsync coaxes out of the board.
 * Effects are read from the shared GF services as well as from the dialog, so a switch is judged
 * by what it does and not just by how it looks. Tests that follow links must replace
 * GF.AD.UrlOpener with a recorder before the click.
 */
using Pegfall.Engine.Ui;
using Pegfall.Framework.Settings;
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shop;
using Pegfall.Game.Tests.Ads;
using Pegfall.Game.Tests.Board;
using Pegfall.Game.Tests.Dialogs;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Shop;

/// <summary>Settings, rules, rating, themes and the collection, opened from the board's buttons of a real boot.</summary>
public class SideScreenScenarioTests
{
    [Fact]
    public async Task The_sound_switch_mutes_the_sound_group_and_the_ads_and_is_saved_for_the_next_start()
    {
        await using var b = await ShopKit.StartAsync();
        var settings = await ShopKit.PressBoardAsync<SettingDialog>(b, "SETTING", UIViews.SettingDialog);
        Assert.True(settings.settingTgs[0].IsOn);
        Assert.True(settings.infoBt.Active);
        Assert.Equal(SettingDialog.VersionLine(false, BuildSettings.Current.AppVersion), settings.versionText.Text);

        b.Game.Click(settings.settingTgs[0].Node);
        Assert.True(GF.Sound.GetSoundGroup(nameof(Const.SoundGroup.Sound))!.Mute);
        Assert.True(GF.AD.AdNetwork.Muted);
        Assert.False(GF.Sound.GetSoundGroup(nameof(Const.SoundGroup.Vibrate))!.Mute);

        // What the next start reads: the settings file on disk, applied by the launch procedure.
        var reread = new Engine.Storage.KeyValueStore(GF.Setting.FilePath);
        // A second store object starts with nothing in memory, so the value must come from the
        // file the click has already written. The stored flag means muted, the opposite of the
        // toggle's IsOn.
        reread.Load();
        Assert.True(reread.GetBool(nameof(Const.SoundGroup.Sound)));

        settings.OnClickClose();
        await DialogKit.ClosedAsync(b.Game, UIViews.SettingDialog);
        settings = await ShopKit.PressBoardAsync<SettingDialog>(b, "SETTING", UIViews.SettingDialog);
        Assert.False(settings.settingTgs[0].IsOn);
        b.Game.Click(settings.settingTgs[0].Node);
        Assert.False(GF.Sound.GetSoundGroup(nameof(Const.SoundGroup.Sound))!.Mute);
        Assert.False(GF.AD.AdNetwork.Muted);

        // An ad on screen shows the switch's state, and follows it when it changes.
        var overlay = GF.AD.AdNetwork.ShowSample(AdFormat.Interstitial, 0f)!;
        Assert.False(overlay.Muted);
        // Index 0 is the sound switch and false means off. The overlay was created unmuted, so
        // this shows that it follows later changes and does not just take the state it was created
        // with.
        settings.OnSettingToggle(0, false);
        Assert.True(overlay.Muted);
        Assert.True(overlay.mutedSlash.ActiveInHierarchy);
    }

    [Fact]
    public async Task An_organic_install_has_no_information_button_and_the_version_line_marks_a_test_build()
    {
        await using var b = await ShopKit.StartAsync(paid: false);
        var settings = await ShopKit.PressBoardAsync<SettingDialog>(b, "SETTING", UIViews.SettingDialog);
        Assert.False(settings.infoBt.Active);
        // VersionLine takes the debug flag as an argument, so both wordings can be checked
        // whatever kind of build is running. The method adds the v itself.
        Assert.Equal("debug version: v1.2.3", SettingDialog.VersionLine(true, "1.2.3"));
        Assert.Equal("version: v1.2.3", SettingDialog.VersionLine(false, "1.2.3"));
    }

    [Fact]
    public async Task The_settings_open_the_policy_page_the_server_serves_and_the_themes()
    {
        await using var b = await ShopKit.StartAsync();
        var opener = new RecordingUrlOpener();
        GF.AD.UrlOpener = opener;
        var settings = await ShopKit.PressBoardAsync<SettingDialog>(b, "SETTING", UIViews.SettingDialog);

        b.Game.Click(settings.Node.FindDescendant(SettingDialog.PolicyTag)!);
        var policy = Assert.Single(opener.Opened);
        Assert.StartsWith(b.Game.Server!.BaseUrl + "/pages/policy/", policy.AbsoluteUri);
        using var http = new HttpClient();
        var page = await http.GetStringAsync(policy);
        Assert.Contains("privacy policy", page, StringComparison.OrdinalIgnoreCase);

        b.Game.Click(settings.Node.FindDescendant(SettingDialog.FeedbackTag)!);
        Assert.Equal("mailto", opener.Opened[^1].Scheme);

        b.Game.Click(settings.Node.FindDescendant(SettingDialog.ThemeTag)!);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.ThemeUIForm), 3f);
        b.Game.RunSeconds(0.3f);
        var themes = b.Game.UI.Get<ThemeUIForm>();
        var labels = themes.bts.Select(t => t.Node.GetComponentInChildren<Engine.Ui.Text.RichLabel>()!.Text).ToArray();
        // The theme in use shows its state, the others their token price behind a sprite tag.
        // Entry 2 costs 120, more than this freshly started player holds, so clicking it is
        // answered by the toast.
        Assert.Equal(["IN USE", "<sprite=0>100", "<sprite=0>120", "<sprite=0>160"], labels);
        b.Game.Click(themes.bts[2].Node);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.ToastTips), 2f);
        Assert.Equal("Oops...You need more tokens!", b.Game.UI.Get<ToastTips>().toastText.Text);
    }

    [Fact]
    public async Task The_rules_name_the_game()
    {
        await using var b = await ShopKit.StartAsync();
        var rules = await ShopKit.PressBoardAsync<RulesDialog>(b, "RULES", UIViews.RulesDialog);
        Assert.StartsWith("Welcome to " + BuildSettings.Current.ProductName + "!", rules.descText.Text);
        Assert.DoesNotContain("{0}", rules.descText.Text);
    }

    /// <summary>Offers the rating prompt as the board does when a chip arrives, until its chance comes up.</summary>
    private static async Task<StarRatingDialog> PromptRatingAsync(BoardGame b)
    {
        GF.Setting.SetBool(Const.UserData.GUIDE_ON, false);
        // Whether the prompt opens is a matter of chance, so it is offered up to 50 times and the
        // loop ends at the first success. The counter is put back to zero each time so that every
        // offer starts from the same count. If no offer succeeds, it is the 3 second wait below
        // that runs out.
        for (var i = 0; i < 50 && !b.Game.UI.Has(UIViews.StarRateDialog); i++)
        {
            GF.Setting.SetInt(Const.UserData.SHOW_RATING_COUNT, 0);
            b.Board.CheckAndShowRating(UserDataType.ITEMS, 1);
        }
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.StarRateDialog), 3f);
        b.Game.RunSeconds(0.5f);
        return b.Game.UI.Get<StarRatingDialog>();
    }

    /// <summary>
    /// Both rows expect the flag under RatedFiveKey to be set, so despite its name it records that
    /// the player has rated, with three stars as well as five. Only the store page depends on the
    /// number.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public async Task Rating_sets_the_rated_flag_and_only_five_stars_open_the_store_page(int stars, bool store)
    {
        await using var b = await ShopKit.StartAsync();
        var opener = new RecordingUrlOpener();
        GF.AD.UrlOpener = opener;
        var rating = await PromptRatingAsync(b);
        Assert.Equal(5, rating.Star);
        Assert.Contains("Enjoying " + BuildSettings.Current.ProductName + "?", rating.tipText.Text);

        // Stars count from 1 and buttons from 0, so three stars is star_bts[2]. The dialog opens
        // with five chosen, so that click must also put out the last two marks: true, true, true,
        // false, false.
        b.Game.Click(rating.star_bts[stars - 1].Node);
        Assert.Equal(stars, rating.Star);
        var lit = rating.star_bts.Select(s => s.Node.FindChild(StarRatingDialog.CheckmarkName)!.Active).ToArray();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars).ToArray(), lit);

        b.Game.Click(rating.Node.FindDescendant(StarRatingDialog.RateTag)!);
        await DialogKit.ClosedAsync(b.Game, UIViews.StarRateDialog);
        Assert.True(GF.Setting.GetBool(Pegfall.Game.Board.GameUIForm.RatedFiveKey, false));
        Assert.Equal(store, opener.Opened.Any(u => u.AbsoluteUri.Contains(BuildSettings.Current.PackageId, StringComparison.Ordinal)));
        Assert.False(b.Board.IsPausePhysics);

        // Rated once, the prompt does not come back.
        b.Board.CheckAndShowRating(UserDataType.ITEMS, 1);
        b.Game.RunFrames(2);
        Assert.False(b.Game.UI.Has(UIViews.StarRateDialog));
    }

    [Fact]
    public async Task The_collection_shows_seven_of_twenty_chips_in_colour_in_four_rows_and_reuses_them()
    {
        await using var b = await ShopKit.StartAsync();
        var chips = b.Data.Config!.chipCfgList;
        Assert.Equal(20, chips.Length);
        // The indices are spread so that each row of five has an owned chip: four in the first
        // row, then 7, 12 and 16 in the others. Ids are read from the config because they need not
        // equal the indices.
        var owned = new[] { 0, 1, 2, 4, 7, 12, 16 }.Select(i => chips[i].id).ToList();
        b.Data.ITEMS = owned;

        var collection = await ShopKit.PressBoardAsync<CollectionsUIForm>(b, "COLLECTION", UIViews.CollectionsUIForm);
        await b.Game.RunUntilAsync(() => collection.ShownRows.Any(), 3f);
        Assert.Equal("Have: 7/20", collection.totalProgressText.Text);
        var rows = collection.ShownRows.ToArray();
        Assert.Equal(4, rows.Length);
        var slots = rows.SelectMany(CollectionsUIForm.ShownSlots).ToArray();
        Assert.Equal(20, slots.Length);
        var images = slots.Select(s => s.GetComponentInChildren<SpriteRenderer>()!).ToArray();
        Assert.All(images, i => Assert.NotNull(i.Sprite));
        Assert.Equal(chips.Select(c => c.describe), images.Select(i => i.Sprite!.Name));
        // An owned chip has no material and so keeps its own colours; one that is not owned has a
        // material set. Compared in config order, index 3 expects false and index 4 true.
        Assert.Equal(chips.Select(c => owned.Contains(c.id)), images.Select(i => i.Material == null));

        collection.OnClickClose();
        await b.Game.RunUntilAsync(() => !b.Game.UI.Has(UIViews.CollectionsUIForm), 2f);
        var again = await ShopKit.PressBoardAsync<CollectionsUIForm>(b, "COLLECTION", UIViews.CollectionsUIForm);
        await b.Game.RunUntilAsync(() => again.ShownRows.Any(), 3f);
        // The closed form comes back as the same object with the same row nodes. A child count of
        // four and not eight shows that reopening built no second set of rows.
        Assert.Same(collection, again);
        Assert.Equal(4, again.list_view.Content!.ChildCount);
        Assert.Equal(rows, again.ShownRows.ToArray());
    }

    [Fact]
    public async Task A_collection_that_is_not_a_multiple_of_five_shows_only_its_chips_in_the_last_row()
    {
        // The callback edits the config document before the game reads it. Chips are taken off the
        // end, so the rest keep their order; 17 makes three full rows and 2 left over, hence 5, 5,
        // 5, 2.
        await using var b = await ShopKit.StartAsync(config: doc =>
        {
            var chips = doc["chipCfgList"]!.AsArray();
            while (chips.Count > 17) chips.RemoveAt(chips.Count - 1);
        });
        Assert.Equal(17, b.Data.Config!.chipCfgList.Length);
        var collection = await ShopKit.PressBoardAsync<CollectionsUIForm>(b, "COLLECTION", UIViews.CollectionsUIForm);
        await b.Game.RunUntilAsync(() => collection.ShownRows.Any(), 3f);
        Assert.Equal("Have: 0/17", collection.totalProgressText.Text);
        Assert.Equal([5, 5, 5, 2], collection.ShownRows.Select(r => CollectionsUIForm.ShownSlots(r).Count()).ToArray());
    }
}
