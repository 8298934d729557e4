using Pegfall.Framework;

namespace Pegfall.Game;

/// <summary>The install's organic or paid state and today's Facebook video counters.</summary>
public sealed partial class ADComponent
{
    public const string IsOrganicKey = "IsOrganic";
    public const string FB_AD_COUNT_KEY = "UserData.FB_AD_COUNT";
    public const string CLICK_FB_AD_COUNT_KEY = "UserData.CLICK_FB_AD_COUNT";

    /// <summary>0 undecided, 1 paid (non-organic), 2 organic.</summary>
    public int organic_state { get; set; }

    /// <summary>True unless the install is known to be paid; writing stores it and fires <see cref="UserDataType.ORGANIC"/>.</summary>
    public bool IsOrganic
    {
        get => organic_state != 1;
        set
        {
            organic_state = value ? 2 : 1;
            GF.Setting.SetBool(IsOrganicKey, value);
            FireEvent(UserDataChangedEventArgs.Create(UserDataType.ORGANIC, null, null));
        }
    }

    /// <summary>Facebook rewarded videos dismissed today.</summary>
    public int FB_AD_COUNT
    {
        get => GF.Setting.GetInt(FB_AD_COUNT_KEY, 0);
        set => GF.Setting.SetInt(FB_AD_COUNT_KEY, value);
    }

    /// <summary>Clicks on today's Facebook rewarded videos.</summary>
    public int CLICK_FB_AD_COUNT
    {
        get => GF.Setting.GetInt(CLICK_FB_AD_COUNT_KEY, 0);
        set => GF.Setting.SetInt(CLICK_FB_AD_COUNT_KEY, value);
    }
}
