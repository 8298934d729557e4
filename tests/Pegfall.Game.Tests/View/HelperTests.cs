/*
 * Exercises the shell's helpers for settings, sound, language and texts, and the two singleton
 * bases, each against a freshly started shell. Setters are checked in two places, the live service
 * and the stored setting, because the helpers must keep both in step. The dictionary tests clear
 * the loaded strings before parsing, so that what they find comes from their own text. The
 * singleton tests follow one instance through scene changes, a restart and the end of a game,
 * since static state outlives all of these unless it is released.
 */
using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Localization;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.View;

public class HelperTests
{
    [Theory]
    [InlineData(Const.SoundGroup.Sound)]
    [InlineData(Const.SoundGroup.Music)]
    [InlineData(Const.SoundGroup.Vibrate)]
    public async Task A_group_never_set_is_unmuted_at_full_volume(Const.SoundGroup group)
    {
        await using var game = await GameHarness.StartShellAsync();

        Assert.False(GF.Setting.GetMediaMute(group));
        Assert.Equal(1f, GF.Setting.GetMediaVolume(group));
    }

    [Fact]
    public async Task Mute_and_volume_reach_the_group_and_the_store_under_their_keys()
    {
        await using var game = await GameHarness.StartShellAsync();

        GF.Setting.SetMediaMute(Const.SoundGroup.Music, true);
        // 1.7 is above the range, so the group limits it to 1, and the store must hold that 1 and
        // not the number asked for. Mute is kept under the plain group name, volume under the name
        // with .Volume added.
        GF.Setting.SetMediaVolume(Const.SoundGroup.Sound, 1.7f);
        GF.Setting.SetMediaVolume(Const.SoundGroup.Music, 0.25f);

        Assert.True(GF.Sound.GetSoundGroup("Music")!.Mute);
        Assert.True(GF.Setting.GetBool("Music"));
        Assert.True(GF.Setting.GetMediaMute(Const.SoundGroup.Music));
        // The stored volume is the one the group took.
        Assert.Equal(1f, GF.Sound.GetSoundGroup("Sound")!.Volume);
        // The default of -1 makes a missing key fail the check; a default of 1 would hide it.
        Assert.Equal(1f, GF.Setting.GetFloat("Sound.Volume", -1f));
        Assert.Equal(0.25f, GF.Setting.GetMediaVolume(Const.SoundGroup.Music));
    }

    [Fact]
    public async Task A_group_the_sound_manager_lacks_is_neither_applied_nor_stored()
    {
        await using var game = await GameHarness.StartShellAsync();

        GF.Setting.SetMediaMute("Voice", true);
        GF.Setting.SetMediaVolume("Voice", 0.5f);

        // HasSetting is asked because the media getters answer with defaults for a key that is
        // missing and so could not show that nothing was stored.
        Assert.False(GF.Setting.HasSetting("Voice"));
        Assert.False(GF.Setting.HasSetting("Voice.Volume"));
    }

    /// <summary>
    /// The language applied and the one stored may differ: French runs the game in English, yet the
    /// store keeps "French".
    /// </summary>
    [Theory]
    [InlineData(Language.English, Language.English)]
    [InlineData(Language.ChineseSimplified, Language.ChineseSimplified)]
    [InlineData(Language.ChineseTraditional, Language.ChineseTraditional)]
    [InlineData(Language.French, Language.English)]
    [InlineData(Language.Unspecified, Language.English)]
    public async Task SetLanguage_applies_Chinese_or_English_and_stores_the_name_asked(Language asked, Language applied)
    {
        await using var game = await GameHarness.StartShellAsync();

        GF.Setting.SetLanguage(asked);

        Assert.Equal(applied, GF.Localization.Language);
        Assert.Equal(asked.ToString(), GF.Setting.GetString(Const.Setting.Language));
    }

    [Fact]
    public async Task PlayVibrate_shakes_the_UI_root_briefly_unless_vibration_is_muted()
    {
        await using var game = await GameHarness.StartShellAsync();
        var root = GF.UI.CanvasRoot;
        var rest = root.LocalPosition;

        GF.Setting.SetMediaMute(Const.SoundGroup.Vibrate, true);
        GF.Sound.PlayVibrate();
        Assert.False(GF.Runtime.Tweens.IsTweening(root));

        GF.Setting.SetMediaMute(Const.SoundGroup.Vibrate, false);
        GF.Sound.PlayVibrate();
        Assert.True(GF.Runtime.Tweens.IsTweening(root));
        game.RunSeconds(0.1f);
        Assert.NotEqual(rest, root.LocalPosition);
        // A second vibration mid-shake starts from the rest position, not from where the first left the root.
        GF.Sound.PlayVibrate();
        // The second shake is over by now. Had it taken the displaced position as its rest, the
        // root would end up off its place, and repeated vibrations would make the UI drift.
        game.RunSeconds(0.4f);
        Assert.False(GF.Runtime.Tweens.IsTweening(root));
        Assert.Equal(rest, root.LocalPosition);
    }

    [Fact]
    public async Task PlayEffect_plays_the_named_file_of_the_audio_folder_in_the_sound_group()
    {
        await using var game = await GameHarness.StartShellAsync();
        using var log = Log.Capture();

        Assert.NotEqual(0, GF.Sound.PlayEffect("ui_click.wav"));
        // A failed play gives 0 and a warning and does not throw. The helper puts the audio folder
        // before the bare file name, which is why the warning carries the full path.
        Assert.Equal(0, GF.Sound.PlayEffect("no_such_sound.wav"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("Assets/MainGame/Audio/no_such_sound.wav", StringComparison.Ordinal));
    }

    [Fact]
    public async Task GetLocalString_gives_the_dictionary_text_or_the_key_itself()
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.Localization.RemoveAllRawStrings();
        Assert.True(GF.Localization.ParseData("{\"Try again to exit\": \"Press again to exit\"}"));

        Assert.Equal("Press again to exit", GF.Localization.GetLocalString("Try again to exit"));
        // A missing key comes back unchanged, with its {0} left in place, so an untranslated text
        // can still be shown.
        Assert.Equal("No such key {0}", GF.Localization.GetLocalString("No such key {0}"));
        Assert.Equal("", GF.Localization.GetLocalString(""));
    }

    [Fact]
    public async Task The_games_dictionary_file_loads_through_the_json_helper()
    {
        await using var game = await GameHarness.StartShellAsync();

        Assert.IsType<JsonLocalizationHelper>(GF.Localization.Helper);
        Assert.Equal("Loading failed! Please try again later.", GF.Localization.GetLocalString("Loading failed! Please try again later."));
        // Because a missing key returns itself, this is the check that tells a loaded entry from a
        // fallback.
        Assert.True(GF.Localization.HasRawString("Try again to exit"));
    }

    /// <summary>
    /// Each row gives the text, whether parsing succeeds, and the entries left as key=value.
    /// Loading is all or nothing: with "A" valid and "B" a number, "A" must not stay behind either.
    /// An empty object and a trailing comma are accepted; an empty text, null, an array, a nested
    /// object, a cut-off object and tab-separated text are refused.
    /// </summary>
    public static TheoryData<string, bool, string[]> DictionaryTexts => new()
    {
        { "{\"A\": \"a\", \"B\": \"line\\nbreak\"}", true, new[] { "A=a", "B=line\nbreak" } },
        { "{}", true, Array.Empty<string>() },
        { "{\"A\": \"a\",}", true, new[] { "A=a" } },
        { "", false, Array.Empty<string>() },
        { "null", false, Array.Empty<string>() },
        { "[\"A\"]", false, Array.Empty<string>() },
        { "{\"A\": \"a\", \"B\": 2}", false, Array.Empty<string>() },
        { "{\"A\": {\"nested\": \"x\"}}", false, Array.Empty<string>() },
        { "{\"A\": \"a\"", false, Array.Empty<string>() },
        { "A\ta", false, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(DictionaryTexts))]
    public async Task The_json_helper_reads_an_object_of_texts_and_nothing_else(string text, bool ok, string[] entries)
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.Localization.RemoveAllRawStrings();

        Assert.Equal(ok, new JsonLocalizationHelper().ParseData(GF.Localization, text, null));

        Assert.Equal(entries.Length, GF.Localization.DictionaryCount);
        foreach (var e in entries)
        {
            // Splits at the first equals sign, so "A=a" gives key A and value a.
            var (key, value) = (e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..]);
            Assert.Equal(value, GF.Localization.GetRawString(key));
        }
    }

    // ---- singletons ----

    public sealed class Guide : Component
    {
    }

    /// <summary>
    /// The type argument is Guide and not this class, so Instance here is the same static member as
    /// MonoSingleton&lt;Guide&gt;.Instance.
    /// </summary>
    public sealed class GuideSingleton : MonoSingleton<Guide>
    {
    }

    public sealed class Client : HrmlMonoSingle<Client>
    {
    }

    [Fact]
    public async Task A_singleton_is_made_once_under_the_framework_root_and_survives_a_scene_change()
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.Scene.RegisterScene("Assets/MainGame/Scene/A", () => new Node("A"));
        GF.Scene.RegisterScene("Assets/MainGame/Scene/B", () => new Node("B"));
        GF.Scene.LoadScene("Assets/MainGame/Scene/A");
        await game.RunUntilAsync(() => GF.Scene.SceneIsLoaded("Assets/MainGame/Scene/A"), 1f);

        var client = HrmlMonoSingle<Client>.Instance;
        Assert.Equal("_Client", client.Node.Name);
        // Sitting under the framework's node and not under a scene's is what lets the instance
        // outlive the unloading of scene A.
        Assert.Same(GF.Framework.Node, client.Node.Parent);

        GF.Scene.UnloadScene("Assets/MainGame/Scene/A");
        GF.Scene.LoadScene("Assets/MainGame/Scene/B");
        await game.RunUntilAsync(() => GF.Scene.SceneIsLoaded("Assets/MainGame/Scene/B") && !GF.Scene.SceneIsLoaded("Assets/MainGame/Scene/A"), 1f);

        Assert.Same(client, HrmlMonoSingle<Client>.Instance);
        Assert.False(client.Node.IsDestroyed);
        Assert.Single(GF.Framework.Node!.Descendants(), n => n.Name == "_Client");
    }

    [Fact]
    public async Task A_singleton_already_in_the_scene_is_the_one_taken()
    {
        await using var game = await GameHarness.StartShellAsync();
        Guide? placed = null;
        GF.Scene.RegisterScene("Assets/MainGame/Scene/Game", () =>
        {
            var scene = new Node("Game");
            placed = scene.AddChild("Guide").AddComponent(new Guide());
            return scene;
        });
        GF.Scene.LoadScene("Assets/MainGame/Scene/Game");
        // The factory fills in placed while the scene loads, so Instance must not be asked for
        // earlier, or it would find no Guide to take.
        await game.RunUntilAsync(() => placed != null, 1f);

        Assert.Same(placed, MonoSingleton<Guide>.Instance);
        Assert.Same(placed, GuideSingleton.Instance);
    }

    [Fact]
    public async Task A_restart_or_the_next_game_gets_a_fresh_singleton()
    {
        Client first;
        await using (var game = await GameHarness.StartShellAsync())
        {
            first = HrmlMonoSingle<Client>.Instance;
            GF.Shutdown(ShutdownType.Restart);
            // The step lets the shutdown destroy the old node. Asking for Instance afterwards must
            // build a new object and not return the destroyed one.
            game.Step();
            Assert.True(first.Node.IsDestroyed);
            var second = HrmlMonoSingle<Client>.Instance;
            Assert.NotSame(first, second);
            Assert.False(second.Node.IsDestroyed);
            Assert.Same(GF.Framework.Node, second.Node.Parent);
            first = second;
        }
        // HasInstance looks without creating; reading Instance here would try to make one after
        // the game has ended.
        Assert.False(HrmlMonoSingle<Client>.HasInstance);

        await using var next = await GameHarness.StartShellAsync();
        Assert.NotSame(first, HrmlMonoSingle<Client>.Instance);
    }
}
