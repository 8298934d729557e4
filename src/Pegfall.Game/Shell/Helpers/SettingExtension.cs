using System.Globalization;
using Pegfall.Framework.Localization;
using Pegfall.Framework.Settings;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>
/// Stored mute, volume and language. The setters change the settings store without saving it; it is saved with
/// the exit time and when the framework shuts down.
/// </summary>
public static class SettingExtension
{
    /// <summary>The settings key of a group's volume.</summary>
    public static string VolumeKey(string group) => string.Format(CultureInfo.InvariantCulture, "{0}.Volume", group);

    /// <summary>The stored mute flag of the group; false when never stored.</summary>
    public static bool GetMediaMute(this SettingComponent setting, Const.SoundGroup group) => setting.GetMediaMute(group.ToString());

    public static bool GetMediaMute(this SettingComponent setting, string group) => setting.GetBool(group, false);

    /// <summary>Mutes or unmutes the sound group and stores the flag; nothing when the sound manager has no such group.</summary>
    public static void SetMediaMute(this SettingComponent setting, Const.SoundGroup group, bool isMute) => setting.SetMediaMute(group.ToString(), isMute);

    public static void SetMediaMute(this SettingComponent setting, string group, bool isMute)
    {
        var soundGroup = GF.Sound?.GetSoundGroup(group);
        if (soundGroup == null) return;
        soundGroup.Mute = isMute;
        setting.SetBool(group, isMute);
    }

    /// <summary>The stored volume of the group; 1 when never stored.</summary>
    public static float GetMediaVolume(this SettingComponent setting, Const.SoundGroup group) => setting.GetMediaVolume(group.ToString());

    public static float GetMediaVolume(this SettingComponent setting, string group) => setting.GetFloat(VolumeKey(group), 1f);

    /// <summary>Sets the sound group's volume and stores the volume the group took (clamped to 0…1); nothing without the group.</summary>
    public static void SetMediaVolume(this SettingComponent setting, Const.SoundGroup group, float volume) => setting.SetMediaVolume(group.ToString(), volume);

    public static void SetMediaVolume(this SettingComponent setting, string group, float volume)
    {
        var soundGroup = GF.Sound?.GetSoundGroup(group);
        if (soundGroup == null) return;
        soundGroup.Volume = volume;
        setting.SetFloat(VolumeKey(group), soundGroup.Volume);
    }

    /// <summary>
    /// The dictionary's language becomes <paramref name="lan"/> for Simplified or Traditional Chinese and English
    /// otherwise; the setting keeps the name of <paramref name="lan"/> as asked.
    /// </summary>
    public static void SetLanguage(this SettingComponent setting, Language lan)
    {
        var applied = lan is Language.ChineseSimplified or Language.ChineseTraditional ? lan : Language.English;
        if (GF.Localization != null) GF.Localization.Language = applied;
        setting.SetString(Const.Setting.Language, lan.ToString());
    }
}
