using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shop;

/// <summary>
/// Sound and vibration switches (stored and applied at once; sound also mutes the advertisements), the version line,
/// feedback, the privacy policy, the information box (paid installs only) and the themes.
/// </summary>
public sealed class SettingDialog : UIFormBase
{
    public const string FeedbackTag = "FEEDBACK";
    public const string PolicyTag = "POLICY";
    public const string InfoTag = "INFO";
    public const string ThemeTag = "THEME";
    public const string VersionFormat = "{0}version: v{1}";
    public const string DebugPrefix = "debug ";

    /// <summary>[0] sound effects on, [1] vibration on.</summary>
    internal Toggle[] settingTgs = Array.Empty<Toggle>();

    internal TextGraphic versionText = null!;

    internal Node infoBt = null!;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        versionText.Text = VersionLine(Const.IsTestServer, BuildSettings.Current.AppVersion);
        for (var i = 0; i < settingTgs.Length; i++)
        {
            var index = i;
            settingTgs[i].OnValueChanged.RemoveAllListeners();
            settingTgs[i].OnValueChanged.AddListener(isOn => OnSettingToggle(index, isOn));
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (settingTgs.Length > 0) settingTgs[0].SetIsOnWithoutNotify(!GF.Setting.GetMediaMute(Const.SoundGroup.Sound));
        if (settingTgs.Length > 1) settingTgs[1].SetIsOnWithoutNotify(!GF.Setting.GetMediaMute(Const.SoundGroup.Vibrate));
        infoBt.Active = !GF.AD.IsOrganic;
    }

    public static string VersionLine(bool testServer, string version) =>
        string.Format(CultureInfo.InvariantCulture, VersionFormat, testServer ? DebugPrefix : "", version);

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case FeedbackTag:
                GF.AD.Feedback();
                break;
            case PolicyTag:
                GF.AD.OpenPolicy();
                break;
            case InfoTag:
                GF.UI.ShowDialog(UIViews.TipsDialog);
                break;
            case ThemeTag:
                GF.UI.ShowUIForm(UIViews.ThemeUIForm);
                break;
        }
    }

    /// <summary>Index 0 mutes the sound group and the advertisements, 1 the vibration; the flags are saved at once.</summary>
    public void OnSettingToggle(int index, bool isOn)
    {
        var mute = !isOn;
        switch (index)
        {
            case 0:
                GF.Setting.SetMediaMute(Const.SoundGroup.Sound, mute);
                GF.AD.SetMuted(mute);
                break;
            case 1:
                GF.Setting.SetMediaMute(Const.SoundGroup.Vibrate, mute);
                break;
            default:
                return;
        }
        // A switch the player flipped must hold even if the game is killed rather than closed.
        GF.Setting.Save();
    }
}
