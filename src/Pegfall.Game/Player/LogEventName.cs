namespace Pegfall.Game.Player;

/// <summary>Labels of advertising requests, sent as statistics ("logType").</summary>
public enum LogEventName
{
    /// <summary>Rewarded video of the spin-again dialog.</summary>
    AD_SLOTS = 1,

    /// <summary>Rewarded videos of the claim, out-of-energy, gift box and lucky card dialogs.</summary>
    AD_GOTTOKEN = 2,

    /// <summary>Interstitials.</summary>
    AD_INTER = 3,

    /// <summary>Rewarded video of the CLEAR skill.</summary>
    AD_CLEAR = 4,

    /// <summary>Rewarded video of the LIGHT skill, the web activities and the lucky wheel.</summary>
    AD_LIGHT = 5,

    /// <summary>No advertisement uses it.</summary>
    AD_BALLOON = 6,

    /// <summary>Interstitial of the multiplier dialog.</summary>
    AD_MULTI = 14,

    /// <summary>Videos that send no statistics.</summary>
    NoRecord = 15,
}

/// <summary>The report of a streak of Facebook rewarded videos; members serialise in this order.</summary>
public sealed class LogAdMsg
{
    /// <summary>From the first to the last display of the streak.</summary>
    public int seconds { get; set; }

    /// <summary>Displays of the streak that were clicked.</summary>
    public int clickTimes { get; set; }

    /// <summary>Displays in the streak.</summary>
    public int popupTimes { get; set; }
}
