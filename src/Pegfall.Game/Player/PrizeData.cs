namespace Pegfall.Game.Player;

/// <summary>
/// A reward as the configuration and the server name it: slot, box and card prizes, collection chips and
/// board tokens. Read from JSON by member name.
/// </summary>
public class PrizeData
{
    /// <summary>Dollars; <see cref="amount"/> is in cents.</summary>
    public const int TypeUsd = 1;
    public const int TypeCoins = 2;
    public const int TypeToken = 3;
    public const int TypeItem = 5;

    /// <summary>The server names prizes by it ("prizeId").</summary>
    public string id { get; set; } = "";

    /// <summary>Cents for dollars, coins, energy tokens, or 1 for an item.</summary>
    public int amount { get; set; }

    /// <summary>1 dollars, 2 coins, 3 energy tokens, 5 collection item; others pay nothing. Chips are kept as 3.</summary>
    public int type { get; set; }

    /// <summary>Display text or sprite name.</summary>
    public string describe { get; set; } = "";

    /// <summary>The feature the prize belongs to ("slots" for the reels).</summary>
    public string gplayType { get; set; } = "";

    /// <summary>2: credited through the server; others: credited on the board.</summary>
    public int operateType { get; set; }
}
