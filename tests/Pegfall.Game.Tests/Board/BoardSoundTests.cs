using Pegfall.Game.Board;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Board.Tokens;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shop;
using Pegfall.TestSupport;

namespace Pegfall.Game.Tests.Board;

/// <summary>What a player hears on the board, read from the calls that reach the audio backend.</summary>
public class BoardSoundTests
{
    [Fact]
    public async Task A_catch_a_button_a_spin_and_a_win_each_play_their_sound_and_the_settings_switch_silences_them()
    {
        var audio = new RecordingAudioBackend();
        await using var b = await BoardGame.StartAsync(BoardGame.Draw("slot_coin_s"), ads: false, audio: audio);

        // A catch in a hole whose bulb is off pings once.
        audio.Clear();
        b.DropOver(4);
        await b.SettleAsync();
        Assert.Equal(1, audio.Names.Count(n => n == BoardTokens.CollectSound));

        // A board button clicks.
        b.Game.Click(b.Board.Node.FindDescendant("RULES")!);
        Assert.Contains(UIFormBase.ClickSound, audio.Names);
        var rules = await b.DialogAsync(UIViews.RulesDialog);
        b.Close(rules);
        b.Game.RunFrames(3);

        // The ninth bulb lights, the reels whir, and the win comes with its fanfare after the reels stop.
        audio.Clear();
        b.LightTheNinth();
        await b.SpinToEndAsync();
        var names = audio.Names.ToList();
        Assert.Contains(SlotMachine.LightOnSound, names);
        Assert.Contains(SlotMachine.SpinSound, names);
        Assert.Contains(GameUIForm.WinSound, names);
        Assert.True(names.IndexOf(SlotMachine.SpinSound) < names.LastIndexOf(GameUIForm.WinSound), string.Join(", ", names));
        Assert.All(audio.Plays, p => Assert.True(p.Volume > 0f && !p.Loop, p.Name));
    }

    [Fact]
    public async Task With_the_sound_switch_off_no_button_catch_spin_or_win_is_heard()
    {
        var audio = new RecordingAudioBackend();
        await using var b = await BoardGame.StartAsync(BoardGame.Draw("slot_coin_s"), ads: false, audio: audio);

        // The sound switch of the settings, pressed as a player does.
        b.Game.Click(b.Board.Node.FindDescendant("SETTING")!);
        var settings = (SettingDialog)await b.DialogAsync(UIViews.SettingDialog);
        b.Game.RunSeconds(0.5f);
        b.Game.Click(settings.settingTgs[0].Node);
        Assert.False(settings.settingTgs[0].IsOn);
        b.Close(settings);
        b.Game.RunFrames(3);
        audio.Clear();

        b.Game.Click(b.Board.Node.FindDescendant("RULES")!);
        b.Close(await b.DialogAsync(UIViews.RulesDialog));
        b.Game.RunFrames(3);
        b.DropOver(4);
        await b.SettleAsync();
        b.LightTheNinth();
        await b.SpinToEndAsync();
        b.Game.RunSeconds(1f);

        Assert.Empty(audio.Plays);
    }
}
