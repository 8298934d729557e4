/*
 * Guards the values a build ships with: the settings in build.json and the tables, texts and
 * sounds in the Assets folder. ShippedAssets finds that folder beside the tests and the other
 * classes read their files through it. The settings tests load the real file, lay environment
 * values and then overrides on top, and check which layer wins and which input is refused. The
 * asset tests parse the files as plain text, JSON or bytes without starting the game, so a bad
 * edit to a data file shows up here. The test that changes a real environment variable sits in a
 * collection of its own.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Tests.Shell;

/// <summary>Finds the game's Assets folder as the build copies it beside the tests.</summary>
internal static class ShippedAssets
{
    /// <summary>
    /// Worked out once, on first use. If Find throws, the tests that touch this class fail with a
    /// TypeInitializationException whose inner exception names the folder.
    /// </summary>
    public static string Root { get; } = Find();

    public static string PathOf(params string[] parts) => Path.Combine(new[] { Root }.Concat(parts).ToArray());

    public static string BuildFile => PathOf("Settings", "build.json");

    /// <summary>
    /// Looks for build.json and not just for the folder, so an empty or half-copied Assets folder
    /// is reported here instead of as a missing file somewhere later.
    /// </summary>
    private static string Find()
    {
        var copied = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (File.Exists(Path.Combine(copied, "Settings", "build.json"))) return copied;
        throw new DirectoryNotFoundException("The game's Assets were not copied to " + copied);
    }

    /// <summary>Rows of a data table text file: cells split at tabs, quotes trimmed, comment lines skipped.</summary>
    public static List<string[]> ReadTable(string name) =>
        File.ReadAllLines(PathOf("MainGame", "DataTable", name + ".txt"))
            .Where(line => !line.StartsWith('#'))
            .Select(line => line.Split('\t').Select(cell => cell.Trim('"')).ToArray())
            .ToList();
}

public class BuildSettingsTests
{
    /// <summary>
    /// The environment is a dictionary, so tests stay independent of the machine's own variables
    /// and can run side by side. A name missing from it gives null, which the loader takes as not
    /// set and keeps the file's value.
    /// </summary>
    private static BuildSettings LoadWith(Dictionary<string, string>? environment = null, Dictionary<string, string>? overrides = null) =>
        BuildSettings.Load(ShippedAssets.BuildFile, environment == null ? null : name => environment.GetValueOrDefault(name), overrides);

    [Fact]
    public void File_holds_the_builds_values()
    {
        var s = LoadWith();

        Assert.Equal(3, s.ServerAddresses.Count);
        Assert.All(s.ServerAddresses, a => Assert.EndsWith("/app", a));
        Assert.Equal(0, s.ServerIndex);
        Assert.False(s.IsTestServer);
        // Index 0 selects the first address and also means production, so the activity address is
        // the normal one and not the test one.
        Assert.Equal(s.ServerAddresses[0], s.ServerAddress);
        Assert.EndsWith("/", s.ActivityUrl);
        Assert.EndsWith("/", s.ActivityTestUrl);
        Assert.Equal(s.ActivityUrl, s.ActivityServerAddress);
        Assert.True(Uri.IsWellFormedUriString(s.HotfixUrl, UriKind.Absolute));

        Assert.Equal("Pegfall", s.ProductName);
        Assert.Equal("com.pegfall.game", s.PackageId);
        Assert.Equal("1.0.0", s.AppVersion);
        Assert.Equal("g_vandro", s.AppId);
        // The range \x21 to \x7E is printable ASCII without the space. The lengths are fixed at 11
        // and 8 characters; DES itself takes a key of 8 bytes.
        Assert.Matches("^[\\x21-\\x7E]{11}$", s.SignatureKey);
        Assert.Matches("^[\\x21-\\x7E]{8}$", s.DesKey);

        Assert.Matches("^[A-Za-z0-9_-]{86}$", s.SdkKey);
        foreach (var ids in new[] { s.InterAdUnitIds, s.VideoAdUnitIds })
        {
            Assert.Equal(2, ids.Count);
            Assert.All(ids, id => Assert.Matches("^[0-9a-f]{16}$", id));
            // Both entries of an ad list hold the same id, so changing one alone fails here.
            Assert.Equal(ids[0], ids[1]);
        }
        Assert.Equal(14, s.AttributionAppId.Length);
        Assert.Equal(0.9f, s.AdFillRate);
        Assert.Equal(1f, s.AdLoadSeconds);
        Assert.Equal(15f, s.RewardedCountdownSeconds);
        Assert.Equal(5f, s.InterstitialCloseDelaySeconds);
        Assert.Equal(0.33f, s.FacebookShare);
        Assert.Equal("paid", s.Attribution);
        Assert.Equal("Skylark Ads", s.AttributionNetwork);
        Assert.Equal("US", s.AttributionCountry);
        Assert.False(string.IsNullOrWhiteSpace(s.AnalyticsFileName));
    }

    [Fact]
    public void Every_setting_is_looked_up_under_PEGFALL_and_its_upper_case_name()
    {
        var asked = new List<string>();
        var s = BuildSettings.Load(ShippedAssets.BuildFile, name => { asked.Add(name); return null; });

        // Both sides are sorted and compared whole, so a setting that is never looked up fails,
        // and so does one looked up twice.
        Assert.Equal(s.Names.Select(n => "PEGFALL_" + n.ToUpperInvariant()).OrderBy(n => n), asked.OrderBy(n => n));
        Assert.Contains("PEGFALL_SERVER_INDEX", asked);
        Assert.Contains("PEGFALL_SIGNATUREKEY", asked);
        Assert.Contains("PEGFALL_DES_KEY", asked);
        Assert.Contains("PEGFALL_SERVER_ADDRESS_ARR", asked);
        // The name is only put in upper case and prefixed; no underscore is put between words, so
        // HotfixUrl becomes PEGFALL_HOTFIXURL while server_index keeps the one it has.
        Assert.Equal("PEGFALL_HOTFIXURL", BuildSettings.EnvironmentVariableName("HotfixUrl"));
    }

    /// <summary>
    /// Each row gives a variable, its text, a getter and the expected result. They show that spaces
    /// around a number are ignored and that a list may be written with commas or as a JSON array.
    /// </summary>
    public static TheoryData<string, string, Func<BuildSettings, object>, object> EnvironmentCases => new()
    {
        { "PEGFALL_SERVER_INDEX", "1", s => s.IsTestServer, true },
        { "PEGFALL_SERVER_INDEX", " 2 ", s => s.ServerIndex, 2 },
        { "PEGFALL_SIGNATUREKEY", "otherKey123", s => s.SignatureKey, "otherKey123" },
        { "PEGFALL_DES_KEY", "12345678", s => s.DesKey, "12345678" },
        { "PEGFALL_PRODUCTNAME", "Pegfall Dev", s => s.ProductName, "Pegfall Dev" },
        { "PEGFALL_ADFILLRATE", "0.5", s => s.AdFillRate, 0.5f },
        { "PEGFALL_SERVER_ADDRESS_ARR", "http://a:1/app, http://b:2/app", s => string.Join("|", s.ServerAddresses), "http://a:1/app|http://b:2/app" },
        { "PEGFALL_SERVER_ADDRESS_ARR", "[\"http://a:1/app\",\"http://b:2/app\",\"http://c:3/app\"]", s => s.ServerAddresses[2], "http://c:3/app" },
        { "PEGFALL_HOTFIXURL", "", s => s.HotfixUrl, "" },
    };

    [Theory]
    [MemberData(nameof(EnvironmentCases))]
    public void Environment_replaces_file_values(string variable, string value, Func<BuildSettings, object> read, object expected)
    {
        var s = LoadWith(new Dictionary<string, string> { [variable] = value });
        // Both values are compared as objects, so a row has to state the type its getter returns,
        // for instance 0.5f and not 0.5.
        Assert.Equal(expected, read(s));
    }

    [Fact]
    public void Test_server_selection_switches_the_activity_server_too()
    {
        // Index 1 picks the second address in the list, and because it is not 0 it also turns the
        // activity server to the test address.
        var s = LoadWith(new Dictionary<string, string>
        {
            ["PEGFALL_SERVER_INDEX"] = "1",
            ["PEGFALL_SERVER_ADDRESS_ARR"] = "http://prod/app,http://test/app,http://test2/app",
            ["PEGFALL_ACTIVITYTESTURL"] = "http://test/activity/",
        });
        Assert.Equal("http://test/app", s.ServerAddress);
        Assert.Equal("http://test/activity/", s.ActivityServerAddress);
    }

    [Fact]
    public void Programmatic_overrides_win_over_the_environment()
    {
        // Both layers set the index, and the override's 2 beats the environment's 1. The version
        // is set only in the environment and must survive the overrides.
        var s = LoadWith(
            new Dictionary<string, string> { ["PEGFALL_SERVER_INDEX"] = "1", ["PEGFALL_APPVERSION"] = "9.9.9" },
            new Dictionary<string, string> { ["server_index"] = "2" });
        Assert.Equal(2, s.ServerIndex);
        Assert.Equal("9.9.9", s.AppVersion);

        // What the desktop host does once its embedded server is listening.
        s.Set("server_address_arr", new[] { "http://127.0.0.1:43123/app", "http://127.0.0.1:43123/app", "http://127.0.0.1:43123/app" });
        // The index is still 2 here, a test server, so it is the test address that has to be
        // replaced for the activity server to follow.
        s.Set("ActivityTestUrl", "http://127.0.0.1:43123/activity/");
        Assert.Equal("http://127.0.0.1:43123/app", s.ServerAddress);
        Assert.Equal("http://127.0.0.1:43123/activity/", s.ActivityServerAddress);
    }

    [Fact]
    public void Names_are_matched_without_regard_to_case()
    {
        // Upper and lower case are ignored, but underscores still count, as the refused name
        // ServerIndex shows further down.
        var s = LoadWith(overrides: new Dictionary<string, string> { ["SERVER_INDEX"] = "1", ["des_key"] = "abcdefgh" });
        Assert.Equal(1, s.ServerIndex);
        Assert.Equal("abcdefgh", s.DesKey);
        Assert.Contains("DES_KEY", s.Names);
    }

    [Theory]
    [InlineData("server_index", "one")]
    [InlineData("server_index", "1.5")]
    [InlineData("AdFillRate", "lots")]
    [InlineData("AdFillRate", "NaN")]
    [InlineData("server_address_arr", "[1, 2]")]
    [InlineData("server_address_arr", "[\"a\", null]")]
    public void Values_of_the_wrong_kind_are_refused(string name, string value)
    {
        var s = LoadWith();
        // Setting and reading are both inside the recorded call, so a server_index value may be
        // refused at either step. The other rows must be refused by Set itself, since the read
        // that follows does not touch their setting.
        var error = Record.Exception(() =>
        {
            s.Set(name, value);
            _ = s.ServerIndex;
        });
        // IsType wants exactly this type, so no exception at all fails as well, as does a more
        // general one.
        Assert.IsType<FormatException>(error);
        Assert.Contains(name, error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_malformed_environment_value_fails_the_load_and_names_the_variable()
    {
        var error = Assert.Throws<FormatException>(() => LoadWith(new Dictionary<string, string> { ["PEGFALL_ADLOADSECONDS"] = "soon" }));
        // The message has to name the variable, so that whoever set it can find it without knowing
        // the setting's own name.
        Assert.Contains("PEGFALL_ADLOADSECONDS", error.Message);
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        var s = LoadWith();
        // ServerIndex is the C# property; the setting is called server_index, so this name is
        // unknown and must not be accepted quietly.
        Assert.Throws<ArgumentException>(() => s.Set("ServerIndex", "1"));
        Assert.Throws<ArgumentException>(() => s.GetString("nothing"));
        Assert.Throws<ArgumentException>(() => LoadWith(overrides: new Dictionary<string, string> { ["typo_index"] = "1" }));
    }

    [Theory]
    [InlineData("3")]
    [InlineData("-1")]
    public void A_server_index_outside_the_list_is_reported_plainly(string index)
    {
        // Three addresses allow the indexes 0 to 2, so 3 and -1 lie just outside. Loading still
        // succeeds, and the error comes only when the address is read.
        var s = LoadWith(overrides: new Dictionary<string, string> { ["server_index"] = index });
        var error = Assert.Throws<InvalidOperationException>(() => s.ServerAddress);
        Assert.Contains("server_address_arr", error.Message);
    }

    [Fact]
    public void Secrets_stay_out_of_the_text_form()
    {
        // The values come from the loaded file, so the check keeps working when the keys are
        // changed.
        var s = LoadWith();
        var text = s.ToString();
        Assert.DoesNotContain(s.SignatureKey, text);
        Assert.DoesNotContain(s.DesKey, text);
        Assert.DoesNotContain(s.SdkKey, text);
    }

    /// <summary>
    /// In order: the root is not an object, two names differ only in case, a value is an object,
    /// and a list mixes texts with a number.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"server_index\": 0, \"SERVER_INDEX\": 1}")]
    [InlineData("{\"nested\": {\"a\": 1}}")]
    [InlineData("{\"list\": [\"a\", 1]}")]
    public void A_malformed_file_is_refused(string json)
    {
        Assert.Throws<FormatException>(() => BuildSettings.Parse(json));
    }
}

/// <summary>
/// Environment variables belong to the whole process, so tests in this collection must not run
/// beside others that could read a changed value.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ProcessEnvironmentCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time; the definition and
    /// the test class both use it.
    /// </summary>
    public const string Name = "Process environment";
}

[Collection(ProcessEnvironmentCollection.Name)]
public class BuildSettingsProcessEnvironmentTests
{
    [Fact]
    public void The_process_environment_is_read_when_given()
    {
        const string variable = "PEGFALL_ANALYTICSFILENAME";
        // Null when the variable was not set. Passing null back to SetEnvironmentVariable removes
        // it, so the finally block restores either state, even after a failed assertion.
        var previous = Environment.GetEnvironmentVariable(variable);
        Environment.SetEnvironmentVariable(variable, "events-under-test.jsonl");
        try
        {
            var s = BuildSettings.Load(ShippedAssets.BuildFile, Environment.GetEnvironmentVariable);
            Assert.Equal("events-under-test.jsonl", s.AnalyticsFileName);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, previous);
        }
    }
}

public class ShippedAssetsTests
{
    /// <summary>
    /// Matches numbered placeholders with or without a format, such as {0} or {0:N2}, tags in angle
    /// brackets, and line breaks.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{\d+(:[^}]*)?\}|<[^>]+>|\n", RegexOptions.CultureInvariant);

    [Fact]
    public void Dictionary_is_a_json_object_of_texts_with_the_texts_the_code_shows()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ShippedAssets.PathOf("MainGame", "Language", "English.json")));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var entries = new Dictionary<string, string>();
        // EnumerateObject returns repeated names as they stand in the file, so TryAdd can report a
        // duplicate; reading straight into a dictionary would hide it.
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            Assert.Equal(JsonValueKind.String, member.Value.ValueKind);
            Assert.True(entries.TryAdd(member.Name, member.Value.GetString()!), "duplicate key " + member.Name);
        }

        // These keys are compared character for character, line breaks and tags included, so a
        // reworded key has to change here and in English.json together.
        string[] mustHave =
        {
            "Try again to exit", "Loading failed! Please try again later.", "Network Error", "Reconnect", "Exit",
            "Server Maintance", "The server is upgrading, please try again later.", "Retry", "Restart", "OK", "NO", "TIPS",
            "New Version", "Update", "Cancel", "WHILE YOU WERE AWAY...", "You left for {0}.\nYou get {1} energy!\nGO GO GO!!!",
            "CLAIM", "FREE", "GET", "Next in:{0}", "Sponsor on the road~", "Please get enough token first!",
            "The email is invalid. Please re-enter.", "SORRY", "Redeemed", "Put <color=green>${0}</color> in my wallet.",
            "Put <sprite={0}>{1} in my wallet", "Clear all obstacles for {0}s", "Light all 9 bulbs to activate slots machine.\nCD:{0}s",
            "CLEAR", "LIGHT", "Watch a video for {0} energy.", "Remaining: {0}", "Enjoying {0}?\n<size=30>Tap a star to rate it.</size>",
            "Oops...You need more tokens!", "Have: {0}/{1}", "OPPS...", "Refresh", "Back",
        };
        Assert.All(mustHave, key => Assert.True(entries.ContainsKey(key), "missing " + key));

        // A friendlier wording must keep what the code fills in and the rich-text tags.
        foreach (var (key, value) in entries)
        {
            // Line breaks are dropped, so a text may wrap differently. Sorting lets placeholders
            // move within the sentence, but each must appear as often as in the key: "Have:
            // {0}/{1}" needs one {0} and one {1}.
            var expected = Placeholder.Matches(key).Select(m => m.Value).Where(p => p != "\n").OrderBy(p => p, StringComparer.Ordinal);
            var actual = Placeholder.Matches(value).Select(m => m.Value).Where(p => p != "\n").OrderBy(p => p, StringComparer.Ordinal);
            Assert.True(expected.SequenceEqual(actual), $"placeholders of \"{key}\" changed in \"{value}\"");
            Assert.False(string.IsNullOrWhiteSpace(value), "empty text for " + key);
        }
    }

    /// <summary>
    /// Skips empty lines and lines that start with #. Any other line must be a name and a value
    /// with one tab between them, and a repeated name makes Add throw.
    /// </summary>
    private static Dictionary<string, string> ReadGameConfig()
    {
        var entries = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(ShippedAssets.PathOf("MainGame", "Config", "GameConfig.txt")))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            Assert.Equal(2, cells.Length);
            entries.Add(cells[0], cells[1]);
        }
        return entries;
    }

    [Fact]
    public void Game_config_holds_the_entries_the_game_reads()
    {
        var config = ReadGameConfig();
        Assert.True(UtilityExt.IsEmail(config["FeedbackEmail"]));
        // The prefix test accepts both http and https.
        Assert.True(Uri.TryCreate(config["PolicyUrl"], UriKind.Absolute, out var policy) && policy.Scheme.StartsWith("http", StringComparison.Ordinal));
    }

    [Fact]
    public void Gift_url_decrypts_with_the_builds_key_to_a_web_address()
    {
        // The key comes from the build settings, so the encrypted address in GameConfig.txt and
        // the key in build.json can only be changed together.
        var key = BuildSettings.Load(ShippedAssets.BuildFile).DesKey;
        var url = UtilityExt.DES.Decrypt(ReadGameConfig()["GiftUrl"], key);
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri), "decrypted to: " + url);
        Assert.Contains(uri.Scheme, new[] { "http", "https" });
    }

    // The forms in UIViews order; id = position + 1.
    private static readonly string[] Views =
    {
        "GameUIForm", "SlotsAgainDialog", "NoTokenDialog", "WebViewUIForm", "PrizeRecordDialog", "SettingDialog",
        "StarRateDialog", "InputEmailDialog", "TipsDialog", "CommonDialog", "ThemeUIForm", "ToastTips",
        "CollectionsUIForm", "RulesDialog", "SkillDialog", "MultiDialog", "GiftShopUIForm", "ClaimPrizeDialog",
        "GiftBoxDialog", "LuckyCardDialog", "ShopUIForm", "WebViewActivity", "HtmlSignPanel", "HtmlWherePanel",
        "HtmlRedeemPanel", "HtmlRulesPanel", "KeyGiftDialog", "RedPacketPanel", "PacketLoginDialog",
    };

    /// <summary>
    /// The columns of a UITable row that these tests use; the row's third cell is left out.
    /// </summary>
    private sealed record UiRow(int Id, int SortOrder, string Prefab, bool PauseCovered, string Group);

    private static Dictionary<string, UiRow> ReadUiTable()
    {
        var rows = new Dictionary<string, UiRow>();
        foreach (var cells in ShippedAssets.ReadTable("UITable"))
        {
            Assert.Equal(7, cells.Length);
            // Rows begin with a tab, so the first cell is empty and the id stands in cell 1. The
            // other tables are read with the same offset.
            Assert.Equal("", cells[0]);
            var row = new UiRow(int.Parse(cells[1], CultureInfo.InvariantCulture), int.Parse(cells[3], CultureInfo.InvariantCulture),
                cells[4], bool.Parse(cells[5]), cells[6]);
            // Id 1 is GameUIForm and id 29 is PacketLoginDialog. An id outside that range throws
            // on the array, and an id used twice throws on Add.
            rows.Add(Views[row.Id - 1], row);
        }
        return rows;
    }

    [Fact]
    public void UI_table_has_a_row_for_every_form_with_its_template()
    {
        var rows = ReadUiTable();
        // Comparing the whole sorted lists shows any form that has no row in the table.
        Assert.Equal(Views.OrderBy(v => v), rows.Keys.OrderBy(v => v));
        foreach (var (view, row) in rows)
        {
            // StarRateDialog is the one form whose template has another name; all others must
            // match their view name exactly.
            Assert.Equal(view == "StarRateDialog" ? "StarRatingDialog" : view, row.Prefab);
            Assert.Contains(row.Group, new[] { "UIForm", "Dialog", "Tips" });
        }
        Assert.Equal("Tips", rows["ToastTips"].Group);
        Assert.False(rows["GameUIForm"].PauseCovered);
    }

    /// <summary>
    /// Only the pairs listed here are checked, so a form that can be opened from another needs a
    /// row of its own. The four Html panels form a chain in which each must lie above the one
    /// before.
    /// </summary>
    [Theory]
    [InlineData("GameUIForm", "ShopUIForm")]
    [InlineData("GameUIForm", "SettingDialog")]
    [InlineData("SettingDialog", "TipsDialog")]
    [InlineData("SettingDialog", "ThemeUIForm")]
    [InlineData("ShopUIForm", "CollectionsUIForm")]
    [InlineData("GiftShopUIForm", "CollectionsUIForm")]
    [InlineData("ShopUIForm", "PrizeRecordDialog")]
    [InlineData("ShopUIForm", "InputEmailDialog")]
    [InlineData("ShopUIForm", "CommonDialog")]
    [InlineData("ShopUIForm", "TipsDialog")]
    [InlineData("HtmlSignPanel", "HtmlWherePanel")]
    [InlineData("HtmlWherePanel", "HtmlRedeemPanel")]
    [InlineData("HtmlRedeemPanel", "HtmlRulesPanel")]
    [InlineData("ClaimPrizeDialog", "ToastTips")]
    [InlineData("CommonDialog", "ToastTips")]
    public void A_form_opened_from_another_is_drawn_above_it(string below, string above)
    {
        var rows = ReadUiTable();
        // Equal sort orders fail too, because the upper form must be strictly higher.
        Assert.True(rows[above].SortOrder > rows[below].SortOrder, $"{above} ({rows[above].SortOrder}) must be above {below} ({rows[below].SortOrder})");
    }

    [Fact]
    public void Token_table_names_a_template_for_dollars_coins_and_energy()
    {
        // Cell 1 is the id and cell 3 the template. A repeated id makes ToDictionary throw, while
        // rows beyond the three checked are allowed.
        var rows = ShippedAssets.ReadTable("TokenEntityTable").ToDictionary(c => int.Parse(c[1], CultureInfo.InvariantCulture), c => c[3]);
        Assert.Equal("Token/UsdToken", rows[1]);
        Assert.Equal("Token/CoinToken", rows[2]);
        Assert.Equal("Token/EnergyToken", rows[3]);
    }

    [Fact]
    public void Map_and_colour_tables_parse()
    {
        var maps = ShippedAssets.ReadTable("MapTable");
        Assert.NotEmpty(maps);
        Assert.All(maps, c =>
        {
            Assert.Equal(5, c.Length);
            // The result is not used: int.Parse serves as the check, since it throws on anything
            // that is not a whole number.
            int.Parse(c[1], CultureInfo.InvariantCulture);
            Assert.NotEqual("", c[3]);
            int.Parse(c[4], CultureInfo.InvariantCulture);
        });
        var colours = ShippedAssets.ReadTable("ColorTable");
        Assert.NotEmpty(colours);
        Assert.All(colours, c =>
        {
            Assert.Equal(4, c.Length);
            int.Parse(c[1], CultureInfo.InvariantCulture);
            // Eight hex digits are required after the #, so a short form such as #FF0000 is
            // refused.
            Assert.Matches("^#[0-9A-Fa-f]{8}$", c[3]);
        });
    }

    // "slots.mp3" is played from its ".wav" twin: the audio backends fall back to it.
    [Theory]
    [InlineData("ui_click.wav", 0.2)]
    [InlineData("collect.wav", 1.0)]
    [InlineData("drop0.wav", 0.5)]
    [InlineData("drop1.wav", 0.5)]
    [InlineData("lighton.wav", 1.0)]
    [InlineData("multi_result.wav", 1.1)]
    [InlineData("poker_fly.wav", 1.0)]
    [InlineData("poker_end.wav", 1.0)]
    [InlineData("slots.wav", 2.6)]
    public void Sounds_are_short_clean_16_bit_mono_pcm(string name, double maxSeconds)
    {
        // The fixed offsets below hold only for the plain 44-byte WAV header: the RIFF size at 4,
        // the format fields from 20, "data" at 36 and its length at 40. A file saved with extra
        // chunks before the samples fails at the "data" check.
        var bytes = File.ReadAllBytes(ShippedAssets.PathOf("MainGame", "Audio", name));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size does not count the first 8 bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // mono
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        var dataLength = BitConverter.ToInt32(bytes, 40);
        // The samples must fill the file to its end, so chunks added after them are refused as
        // well.
        Assert.Equal(bytes.Length - 44, dataLength);

        // One channel of 16 bits takes 2 bytes a sample, so a second of sound is 44100 samples or
        // 88200 bytes.
        var samples = new short[dataLength / 2];
        // BlockCopy counts its offsets and length in bytes, not in array elements, which is why
        // dataLength is passed undivided.
        Buffer.BlockCopy(bytes, 44, samples, 0, dataLength);
        // The lower limit of 0.02 s is 882 samples and catches an empty or cut-off file. A maximum
        // of 0.2 s allows 8820.
        Assert.InRange(samples.Length / 44100.0, 0.02, maxSeconds);
        // Starting and ending at silence is what keeps a sound from clicking.
        Assert.InRange(Math.Abs((int)samples[0]), 0, 64);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 64);
        // The cast to int comes before Abs because Math.Abs throws on the short value -32768,
        // which has no positive counterpart.
        var peak = samples.Max(s => Math.Abs((int)s));
        // Refuses a sound that is almost silent and one whose loudest sample comes close to the
        // 16-bit limit of 32767.
        Assert.InRange(peak, 3000, 32000);
    }
}
