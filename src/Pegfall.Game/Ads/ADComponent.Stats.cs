using Pegfall.Game.Player;

namespace Pegfall.Game.Ads;

/// <summary>The install's organic or paid state, its media source and country, the test flag and today's Facebook video counters.</summary>
public sealed partial class ADComponent
{
    public const string IsOrganicKey = "IsOrganic";
    public const string AD_TEST_KEY = "AD_TEST";
    public const string FB_AD_COUNT_KEY = "UserData.FB_AD_COUNT";
    public const string CLICK_FB_AD_COUNT_KEY = "UserData.CLICK_FB_AD_COUNT";
    public const string MediaSourceKey = "UserData.MediaSource";
    public const string CountryKey = "UserData.Country";
    public const string PillowFirstInitKey = "pillowFirstInit";
    public const string Unknown = "unknown";

    /// <summary>0 undecided, 1 paid (non-organic), 2 organic.</summary>
    public int organic_state { get; set; }

    /// <summary>True unless the install is known to be paid; writing stores it and fires <see cref="UserDataType.ORGANIC"/>.</summary>
    public bool IsOrganic
    {
        get => organic_state != 1;
        set
        {
            organic_state = value ? 2 : 1;
            Root.Setting.SetBool(IsOrganicKey, value);
            FireEvent(UserDataChangedEventArgs.Create(UserDataType.ORGANIC, null, null));
        }
    }

    /// <summary>Whether the test build's ad boxes are switched off; writing stores it and fires <see cref="UserDataType.AD_TEST"/>.</summary>
    public bool IsTest
    {
        get => Root.Setting.GetBool(AD_TEST_KEY, false);
        set
        {
            Root.Setting.SetBool(AD_TEST_KEY, value);
            FireEvent(UserDataChangedEventArgs.Create(UserDataType.AD_TEST, null, value));
        }
    }

    /// <summary>The campaign's network; "unknown" when none is known. Saved at once.</summary>
    public string MediaSource
    {
        get => Root.Setting.GetString(MediaSourceKey, Unknown);
        set => StoreText(MediaSourceKey, value);
    }

    /// <summary>The campaign's country; "unknown" when none is known. Saved at once.</summary>
    public string Country
    {
        get => Root.Setting.GetString(CountryKey, Unknown);
        set => StoreText(CountryKey, value);
    }

    /// <summary>The system type sent to the game server ("sysType").</summary>
    public int OS_TYPE => 2;

    /// <summary>Facebook rewarded videos dismissed today.</summary>
    public int FB_AD_COUNT
    {
        get => Root.Setting.GetInt(FB_AD_COUNT_KEY, 0);
        set => Root.Setting.SetInt(FB_AD_COUNT_KEY, value);
    }

    /// <summary>Clicks on today's Facebook rewarded videos.</summary>
    public int CLICK_FB_AD_COUNT
    {
        get => Root.Setting.GetInt(CLICK_FB_AD_COUNT_KEY, 0);
        set => Root.Setting.SetInt(CLICK_FB_AD_COUNT_KEY, value);
    }

    private void StoreText(string key, string? value)
    {
        Root.Setting.SetString(key, string.IsNullOrEmpty(value) ? Unknown : value);
        Root.Setting.Save();
    }
}
