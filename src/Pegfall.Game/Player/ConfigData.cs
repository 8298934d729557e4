namespace Pegfall.Game.Player;

/// <summary>The remote configuration after normalisation, as kept under "UserData.ConfigJson".</summary>
public sealed class ConfigData
{
    /// <summary>Echoed to the server when the configuration is confirmed.</summary>
    public string dataVersion { get; set; } = "";

    public InitValues initInfo { get; set; } = new();

    /// <summary>Slot, box and card prizes; selected by <see cref="PrizeData.gplayType"/> and id.</summary>
    public PrizeData[] prizeCfgList { get; set; } = [];

    /// <summary>Kept as sent; the client does not read it.</summary>
    public int[] multiCfgList { get; set; } = [];

    /// <summary>Collection chips (type 3, amount 1, describe = the item).</summary>
    public PrizeData[] chipCfgList { get; set; } = [];

    /// <summary>Replaces members a document left out or set to null, so readers never meet a null list.</summary>
    internal ConfigData Normalized()
    {
        initInfo ??= new InitValues();
        initInfo.initCMP ??= [];
        prizeCfgList ??= [];
        multiCfgList ??= [];
        chipCfgList ??= [];
        dataVersion ??= "";
        return this;
    }
}

/// <summary>Game constants of the remote configuration.</summary>
public sealed class InitValues
{
    /// <summary>The nine hole multipliers of a new player.</summary>
    public int[] initCMP { get; set; } = [];

    /// <summary>Starting energy and the level below which energy recovers over time.</summary>
    public int initCoins { get; set; }

    /// <summary>Free dollar tokens of a new player.</summary>
    public int initUsdBalls { get; set; }

    /// <summary>Seconds to recover one energy token.</summary>
    public int cooldownTime { get; set; }

    /// <summary>Energy grants per day.</summary>
    public int giveMaxTimes { get; set; }

    /// <summary>Cents paid per dollar token (sent in dollars).</summary>
    public int usdConversionRate { get; set; }

    /// <summary>Energy per grant.</summary>
    public int lookAdvCoins { get; set; }

    /// <summary>Grants per day when no video is ready.</summary>
    public int withoutADTimes { get; set; }

    /// <summary>Energy of a grant without a video.</summary>
    public int withoutADBalls { get; set; }

    /// <summary>Cooldown seconds of the LIGHT skill.</summary>
    public int lightenBTCdTime { get; set; }

    /// <summary>Seconds the platform stays cleared, and the CLEAR skill's cooldown.</summary>
    public int blockBTCdTime { get; set; }

    public int coloursBallCDTime { get; set; }

    /// <summary>Turned-down video offers per interstitial.</summary>
    public int interAdTrigger { get; set; }

    /// <summary>Click ratio above which the Facebook limit applies.</summary>
    public float fbAdLimitRatio { get; set; } = 1f;

    /// <summary>Facebook rewarded displays needed before the limit can apply.</summary>
    public int fbAdLimitTrigger { get; set; }

    /// <summary>Seconds between two Facebook rewarded displays below which they count as one streak.</summary>
    public int adPlayIntervalSeconds { get; set; }

    /// <summary>Streak length from which a streak is reported.</summary>
    public int adContinuousNum { get; set; }

    public int triggerBoxNum { get; set; } = 10;

    /// <summary>Seconds between hint bubbles.</summary>
    public int hintCdTime { get; set; } = 10;

    public int notLookAdvGetBoxTime { get; set; }
    public int notLookAdvGetUsdTime { get; set; }
    public int notLookAdvSlotsTime { get; set; }
    public int notLookAdvGetMpTime { get; set; }
    public int notLookAdvClearBlockTime { get; set; }
    public int notLookAdvLightTime { get; set; }

    /// <summary>Seconds before a reward dialog's close button unlocks.</summary>
    public float showCloseInterval { get; set; } = 3f;
}
