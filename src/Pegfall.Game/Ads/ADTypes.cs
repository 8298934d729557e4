namespace Pegfall.Game.Ads;

/// <summary>The kinds of advertisement.</summary>
public enum ADType
{
    /// <summary>Interstitial.</summary>
    Inter = 0,

    /// <summary>Rewarded video.</summary>
    Video = 1,
}

/// <summary>What a shown interstitial reports to its result action.</summary>
public enum ADResult
{
    /// <summary>The interstitial is displayed.</summary>
    Start = 0,

    /// <summary>It was dismissed.</summary>
    Close = 1,
}

/// <summary>Named trigger points; no operation of the game takes them.</summary>
public enum ADTriggerPoints
{
    RedeemShop = 0,
    RoadBlock = 1,
    WheelByCoins = 2,
}

/// <summary>One Facebook rewarded video of the current streak.</summary>
public sealed class FbAdRecord
{
    /// <summary>Real seconds since start when the video was dismissed.</summary>
    public float seconds { get; set; }

    public bool isClicked { get; set; }
}
