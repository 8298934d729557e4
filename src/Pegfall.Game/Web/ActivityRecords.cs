namespace Pegfall.Game.Web;

/// <summary>The activity server's login answer; every member is optional and reads as zero when absent.</summary>
public sealed class HtmlLoginData
{
    /// <summary>The server's clock as text ("yyyy-MM-dd HH:mm:ss"); the red packet's day change reads it.</summary>
    public string serverTime { get; set; } = "";

    /// <summary>Puzzle pieces collected, out of 100; later check-in and wheel answers update it locally.</summary>
    public float itemNum { get; set; }

    /// <summary>Wheel draws a new player starts with (applied once per install).</summary>
    public int initialValue { get; set; }

    /// <summary>Rewarded videos per wheel draw.</summary>
    public int playbackTimes { get; set; }

    /// <summary>Red packet main progress, percent.</summary>
    public float unlockProgress { get; set; }

    /// <summary>Today's red packet login bonus, percent.</summary>
    public float progress { get; set; }

    /// <summary>Chance of a key gift, in tenths.</summary>
    public int keyProbability { get; set; }

    /// <summary>The server's switch of the red packet feature.</summary>
    public bool moKaTeSwitch { get; set; }

    /// <summary>Seconds between board interstitials; 0 keeps the current value.</summary>
    public int ballIntervalTime { get; set; }

    /// <summary>Seconds between drop-reward interstitials; 0 keeps the current value.</summary>
    public int debrisIntervalTime { get; set; }
}

/// <summary>One day of the check-in list.</summary>
public sealed class SignWhere
{
    public int rewardId { get; set; }

    /// <summary>The day's reward amount.</summary>
    public float rewardNum { get; set; }

    public int index { get; set; }

    /// <summary>The day number shown to the player.</summary>
    public int id { get; set; }

    /// <summary>0 not yet due, 1 claimable now, 2 claimed.</summary>
    public int status { get; set; }
}

/// <summary>One lucky wheel segment, or the reward a draw won.</summary>
public sealed class WhereInfo
{
    /// <summary>Segment id.</summary>
    public int id { get; set; }

    /// <summary>1 puzzle pieces, 2 coins.</summary>
    public int rewardType { get; set; }

    public float rewardNum { get; set; }
}
