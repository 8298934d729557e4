/*
 * Checks that settings reach the disk and that sounds reach the audio backend with the right
 * volume. The settings test runs two harnesses in turn on one directory, the second reading what
 * the first wrote. The sound tests play through the sound component and inspect the harness's
 * Audio object, which records what was played, each handle's current volume and what was stopped.
 */
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Settings;

namespace Pegfall.Framework.Tests;

public class SettingAndSoundTests
{
    [Fact]
    public void Settings_survive_a_save_and_a_new_framework_and_are_saved_on_shutdown()
    {
        var dir = Harness.NewTempDir();
        try
        {
            // The inner block disposes the first harness before the second opens the same
            // directory. The test created that directory, so the finally block deletes it.
            using (var h = new Harness(dir: dir))
            {
                var s = h.Root.Setting;
                s.SetBool("Music", true);
                s.SetInt("UserData.TOKEN", 12);
                s.SetFloat("Music.Volume", 0.25f);
                s.SetString("UserData.UUID", "u-1");
                s.SetString("Setting.Language", "English");
                s.Save();
                // This change and the removal below come after Save, so they reach the disk only
                // through the save made by Shutdown.
                s.SetInt("AD_COUNT", 4);
                s.RemoveSetting("Setting.Language");
                h.Root.Prefs.SetInt("CheckIn.Day", 3);
                h.Root.Shutdown(ShutdownType.None);
                Assert.True(File.Exists(Path.Combine(h.DataDir, SettingComponent.FileName)));
            }

            using var again = new Harness(dir: dir);
            var r = again.Root.Setting;
            Assert.True(r.GetBool("Music"));
            Assert.Equal(12, r.GetInt("UserData.TOKEN"));
            Assert.Equal(0.25f, r.GetFloat("Music.Volume"));
            Assert.Equal("u-1", r.GetString("UserData.UUID"));
            Assert.Equal(4, r.GetInt("AD_COUNT"));
            Assert.False(r.HasSetting("Setting.Language"));
            // A key that was never set gives back the default passed in.
            Assert.Equal(1f, r.GetFloat("Sound.Volume", 1f));
            // The engine prefs are a separate file.
            Assert.False(r.HasSetting("CheckIn.Day"));
            Assert.Equal(3, again.Root.Prefs.GetInt("CheckIn.Day"));
        }
        finally
        {
            Harness.DeleteDir(dir);
        }
    }

    [Fact]
    public void Sounds_play_through_the_backend_at_group_volume_and_a_muted_group_plays_nothing()
    {
        using var h = new Harness();
        var click = h.WriteAsset("Assets/MainGame/Audio/ui_click.wav", new byte[] { 1, 2, 3 });
        h.WriteAsset("Assets/MainGame/Audio/bgm.wav", new byte[] { 4 });
        var sound = h.Root.Sound;
        Assert.True(sound.HasSoundGroup("Sound") && sound.HasSoundGroup("Music") && sound.HasSoundGroup("Vibrate"));
        sound.GetSoundGroup("Sound")!.Volume = 0.5f;

        var id = sound.PlaySound("Assets/MainGame/Audio/ui_click.wav", "Sound", false, 0.8f);

        Assert.True(id > 0);
        var played = Assert.Single(h.Audio.Played);
        Assert.Equal(click, played.Path);
        // The sound's own volume is multiplied by its group's: 0.8 * 0.5 = 0.4, compared to four
        // decimals.
        Assert.Equal(0.4f, played.Volume, 4);

        sound.GetSoundGroup("Sound")!.Mute = true;
        // Muting also acts on a sound already playing, by setting its handle's volume to zero.
        Assert.Equal(0f, h.Audio.Volumes[played.Handle]);
        var muted = sound.PlaySound("Assets/MainGame/Audio/ui_click.wav", "Sound");
        // A one-shot in a muted group still gets a fresh id, but the backend is not called, so
        // Played keeps its single entry.
        Assert.True(muted > id);
        Assert.Single(h.Audio.Played);

        // Music muted while it loops runs silent, and unmuting brings it back.
        var music = sound.GetSoundGroup("Music")!;
        music.Mute = true;
        // Unlike the muted one-shot, a looping sound is handed to the backend at volume zero, so
        // there is a handle to turn up later.
        sound.PlaySound("Assets/MainGame/Audio/bgm.wav", "Music", loop: true);
        var bgm = h.Audio.Played[^1];
        Assert.Equal(0f, bgm.Volume);
        music.Mute = false;
        music.Volume = 0.6f;
        Assert.Equal(0.6f, h.Audio.Volumes[bgm.Handle], 4);

        sound.StopAllLoadedSounds();
        Assert.Contains(bgm.Handle, h.Audio.Stopped);
    }

    [Theory]
    [InlineData("Assets/MainGame/Audio/missing.wav", "Sound")]
    [InlineData("Assets/MainGame/Audio/ui_click.wav", "NoGroup")]
    [InlineData("../outside.wav", "Sound")]
    public void A_missing_file_or_group_logs_a_warning_and_returns_zero(string asset, string group)
    {
        using var h = new Harness();
        h.WriteAsset("Assets/MainGame/Audio/ui_click.wav", new byte[] { 1 });
        using var log = Log.Capture();

        // Zero means that nothing was started; the ids of accepted sounds are positive.
        Assert.Equal(0, h.Root.Sound.PlaySound(asset, group));

        Assert.Empty(h.Audio.Played);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Group_volume_is_clamped(float set, float expected)
    {
        using var h = new Harness();
        var g = h.Root.Sound.GetSoundGroup("Sound")!;
        // NaN compares false with both bounds, so a clamp made of comparisons alone would let it
        // through; it has to read back as 0.
        g.Volume = set;
        Assert.Equal(expected, g.Volume);
    }

    [Fact]
    public void Stopping_a_sound_frees_its_id_and_finished_one_shots_are_forgotten()
    {
        using var h = new Harness();
        h.WriteAsset("Assets/a.wav", new byte[] { 1 });
        var s = h.Root.Sound;
        var a = s.PlaySound("Assets/a.wav", "Sound");
        var b = s.PlaySound("Assets/a.wav", "Sound");

        Assert.True(s.StopSound(a));
        // The first stop released the id, so a second stop finds nothing and returns false.
        Assert.False(s.StopSound(a));
        // Emptying Live imitates one-shots that ended by themselves; the tick gives the component
        // a chance to notice and drop b.
        h.Audio.Live.Clear();
        h.Tick();
        Assert.False(s.IsPlaying(b));
    }
}
