namespace Pegfall.Game.Player;

/// <summary>The kind of a player-data change carried by <see cref="UserDataChangedEventArgs"/>.</summary>
public enum UserDataType
{
    /// <summary>Old and new balance in cents (int).</summary>
    USD = 0,

    /// <summary>Old and new coin balance (long).</summary>
    COINS = 1,

    /// <summary>Old and new energy (int).</summary>
    TOKEN = 2,

    /// <summary>New value: the list of owned item ids.</summary>
    ITEMS = 3,

    /// <summary>New value: none or the redeemed gift record.</summary>
    REDEEM = 4,

    /// <summary>No values: the install's organic or paid state was written.</summary>
    ORGANIC = 5,

    /// <summary>New value: the ad test flag (bool).</summary>
    AD_TEST = 6,

    /// <summary>New value: the nine hole multipliers (int array).</summary>
    SLOTS_MULTI = 7,

    /// <summary>New value: the nine bulb states (int array).</summary>
    HOLES_LIGHT = 8,

    /// <summary>Old and new free dollar tokens (int).</summary>
    USD_TOKEN = 9,

    /// <summary>Old and new energy grants left today (int).</summary>
    FREE_AD_TOKEN = 10,

    /// <summary>No values: the player turned a video offer down.</summary>
    SKIP_AD = 11,

    /// <summary>Old 0, new the stored free uses (int).</summary>
    FREE_CLEAR = 12,

    /// <summary>Old 0, new the stored free uses (int).</summary>
    FREE_LIGHT = 13,

    /// <summary>No values: a new remote configuration was applied.</summary>
    CONFIG_UPDATE = 14,

    /// <summary>Old: the reward kind (int); new: the number of icons to fly (int).</summary>
    PLAY_EFFECT = 15,

    /// <summary>Old 0, new 0.</summary>
    FREE_CARD = 16,
}
