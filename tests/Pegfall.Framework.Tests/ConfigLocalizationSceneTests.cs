/*
 * Checks the text config, the localization dictionary, scene loading and the data node tree
 * through a Harness. Loads through ReadData and LoadScene finish in a later frame, so these tests
 * subscribe to the success and failure events first, start the loads, and then tick until the
 * outcomes have arrived. The config parser and data nodes answer at once and are checked without
 * ticking. Localization gets a small helper of its own, which shows that the dictionary format is
 * decided by the helper and not by the component.
 */
using Pegfall.Engine.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Localization;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Tests;

public class ConfigLocalizationSceneTests
{
    [Fact]
    public void Config_reads_name_tab_value_lines_and_typed_getters_fall_back_to_defaults()
    {
        using var h = new Harness();
        var cfg = h.Root.Config;

        // The first tab ends the name, so GiftUrl keeps the later tab in its value. The comment
        // and blank lines are passed over, quotes around name and value are removed, and the
        // carriage return before a line feed is not part of the value. Count still parses as 12
        // with blanks around it.
        Assert.True(cfg.ParseData("# GameConfig\n\nGiftUrl\thttps://example.org/gift?a=1\tb\n\"FeedbackEmail\"\t\"help@example.org\"\r\nCount\t 12 \nRatio\t0.25\nOn\tTRUE\nOff\t0\n"));

        Assert.Equal("https://example.org/gift?a=1\tb", cfg.GetString("GiftUrl"));
        Assert.Equal("help@example.org", cfg.GetString("FeedbackEmail"));
        Assert.Equal(12, cfg.GetInt("Count"));
        Assert.Equal(0.25f, cfg.GetFloat("Ratio"));
        Assert.True(cfg.GetBool("On"));
        // The default is the opposite of the stored value, so a getter that ignored "0" and fell
        // back would fail here.
        Assert.False(cfg.GetBool("Off", true));
        Assert.Equal("none", cfg.GetString("PolicyUrl", "none"));
        // The key exists but its text is not a number, so the getter returns the given default as
        // it does for a missing key.
        Assert.Equal(-1, cfg.GetInt("GiftUrl", -1));
        Assert.False(cfg.HasConfig("PolicyUrl"));
    }

    /// <summary>
    /// The rows cover a line without a tab, an empty name and a repeated name. Each must make
    /// ParseData return false and log a single warning.
    /// </summary>
    [Theory]
    [InlineData("NoTabHere\n")]
    [InlineData("\tvalue without a name\n")]
    [InlineData("A\t1\nA\t2\n")]
    public void Config_lines_that_do_not_parse_fail_the_load(string text)
    {
        using var h = new Harness();
        using var log = Log.Capture();
        Assert.False(h.Root.Config.ParseData(text));
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Config_ReadData_fires_success_or_failure_with_the_user_data()
    {
        using var h = new Harness();
        h.WriteAsset("Assets/MainGame/Config/GameConfig.txt", "PolicyUrl\thttps://example.org/p\n");
        var got = new List<(string, object?)>();
        h.Root.Event.Subscribe(LoadConfigSuccessEventArgs.EventId, (_, e) => got.Add(("ok", ((LoadConfigSuccessEventArgs)e).UserData)));
        h.Root.Event.Subscribe(LoadConfigFailureEventArgs.EventId, (_, e) => got.Add(("fail", ((LoadConfigFailureEventArgs)e).UserData)));

        h.Root.Config.ReadData("Assets/MainGame/Config/GameConfig.txt", "boot");
        h.Root.Config.ReadData("Assets/MainGame/Config/Nope.txt", "boot");
        // The two loads may end in either order, so the test waits for both outcomes and then
        // checks with Contains instead of comparing a sequence.
        h.RunUntil(() => got.Count == 2);

        Assert.Contains(("ok", (object?)"boot"), got);
        Assert.Contains(("fail", (object?)"boot"), got);
        Assert.Equal("https://example.org/p", h.Root.Config.GetString("PolicyUrl"));
    }

    /// <summary>
    /// Reads lines of the form key=value and remembers the user data, which shows that the argument
    /// of ReadData reaches the helper.
    /// </summary>
    private sealed class EqualsHelper : ILocalizationHelper
    {
        public object? SeenUserData { get; private set; }

        public bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData)
        {
            SeenUserData = userData;
            foreach (var line in dictionaryString.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splits at the first equals sign: "X{0}=x{0}!" gives the key "X{0}" and the value
                // "x{0}!". A line without the sign returns false, which the component reports as a
                // failed load; lines added before it stay in the dictionary.
                var i = line.IndexOf('=');
                if (i < 0) return false;
                localizationManager.AddRawString(line[..i], line[(i + 1)..]);
            }
            return true;
        }
    }

    [Fact]
    public void The_dictionary_is_read_through_the_pluggable_helper()
    {
        using var h = new Harness();
        h.WriteAsset("Assets/MainGame/Language/English.json", "Try again to exit=Press again to exit\nX{0}=x{0}!\n");
        h.WriteAsset("Assets/MainGame/Language/Broken.json", "no separator\n");
        var helper = new EqualsHelper();
        var loc = h.Root.Localization;
        loc.SetLocalizationHelper(helper);
        var outcomes = new List<string>();
        h.Root.Event.Subscribe(LoadDictionarySuccessEventArgs.EventId, (_, e) => outcomes.Add("ok:" + ((LoadDictionarySuccessEventArgs)e).DictionaryAssetName));
        h.Root.Event.Subscribe(LoadDictionaryFailureEventArgs.EventId, (_, e) => outcomes.Add("fail:" + ((LoadDictionaryFailureEventArgs)e).DictionaryAssetName));

        loc.ReadData("Assets/MainGame/Language/English.json", "me");
        loc.ReadData("Assets/MainGame/Language/Broken.json", "me");
        h.RunUntil(() => outcomes.Count == 2);

        Assert.Contains("ok:Assets/MainGame/Language/English.json", outcomes);
        Assert.Contains("fail:Assets/MainGame/Language/Broken.json", outcomes);
        Assert.Equal("me", helper.SeenUserData);
        Assert.Equal("Press again to exit", loc.GetRawString("Try again to exit"));
        // GetString fills the placeholders, so "x{0}!" with 3 becomes "x3!". GetRawString returns
        // the stored text unformatted.
        Assert.Equal("x3!", loc.GetString("X{0}", 3));
        Assert.Equal("<NoKey>Missing", loc.GetString("Missing"));
        Assert.Null(loc.GetRawString("Missing"));
        // A key that is present already is refused, and the return value is the sign of it.
        Assert.False(loc.AddRawString("Try again to exit", "other"));
        Assert.Equal(Language.English, loc.Language);
    }

    [Fact]
    public void A_scene_loads_at_a_later_frame_under_the_scene_root_and_unloads()
    {
        using var h = new Harness();
        var scene = h.Root.Scene;
        scene.RegisterScene("Assets/MainGame/Scene/Game", () => new Node("Game"));
        var events = new List<string>();
        h.Root.Event.Subscribe(LoadSceneUpdateEventArgs.EventId, (_, e) => events.Add("update"));
        h.Root.Event.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) => events.Add("ok:" + ((LoadSceneSuccessEventArgs)e).UserData));
        h.Root.Event.Subscribe(LoadSceneFailureEventArgs.EventId, (_, e) => events.Add("fail:" + ((LoadSceneFailureEventArgs)e).UserData));

        scene.LoadScene("Assets/MainGame/Scene/Game", "p");
        Assert.True(scene.SceneIsLoading("Assets/MainGame/Scene/Game"));
        Assert.False(scene.SceneIsLoaded("Assets/MainGame/Scene/Game"));
        // This name was not registered, so the load ends in the failure event that is looked for
        // below.
        scene.LoadScene("Assets/MainGame/Scene/Menu", "p");
        h.Tick(2);

        Assert.True(scene.SceneIsLoaded("Assets/MainGame/Scene/Game"));
        Assert.Equal(new[] { "Assets/MainGame/Scene/Game" }, scene.GetLoadedSceneAssetNames());
        Assert.Same(scene.SceneRoot, scene.GetSceneNode("Assets/MainGame/Scene/Game")!.Parent);
        Assert.Contains("ok:p", events);
        Assert.Contains("fail:p", events);
        Assert.Contains("update", events);

        // Loading a scene that is loaded already is refused.
        scene.LoadScene("Assets/MainGame/Scene/Game", "again");
        // The node is taken before the unload, while the scene can still be looked up by name, so
        // its destruction can be checked afterwards.
        var node = scene.GetSceneNode("Assets/MainGame/Scene/Game")!;
        scene.UnloadScene("Assets/MainGame/Scene/Game");
        h.Tick(2);
        Assert.Contains("fail:again", events);
        Assert.Empty(scene.GetLoadedSceneAssetNames());
        Assert.True(node.IsDestroyed);
    }

    [Theory]
    [InlineData("A.B")]
    [InlineData("A/B")]
    [InlineData("A\\B")]
    public void Data_nodes_are_addressed_by_dotted_or_slashed_paths(string path)
    {
        using var h = new Harness();
        var dn = h.Root.DataNode;
        // Each spelling of the path is written once and then read through both the dot and the
        // slash form, so all of them must lead to the same node, whose full name uses dots.
        dn.SetData(path, 1.5f);

        Assert.Equal(1.5f, dn.GetData<float>("A.B"));
        Assert.Equal(1.5f, dn.GetData<float>("A/B"));
        Assert.Equal("A.B", dn.GetNode(path)!.FullName);
        // The node holds a float. Asking for an int gives the int default, 0, and neither converts
        // 1.5 nor throws.
        Assert.Equal(0, dn.GetData<int>(path));
        Assert.Same(dn.GetNode("A"), dn.GetOrAddNode("A"));
        // Removes the leaf B; its parent A, created on the way by SetData, stays.
        Assert.True(dn.RemoveNode(path));
        Assert.Null(dn.GetNode("A.B"));
        Assert.NotNull(dn.GetNode("A"));
        Assert.Equal(0f, dn.GetData<float>("LAST_PLAY_SOUND"));
    }
}
