namespace Pegfall.Server.Storage;

/// <summary>A player as stored. Times are Unix seconds (UTC); money in whole cents; user type 0 organic, 2 paid.</summary>
public sealed record Player
{
    public required string Uid { get; init; }
    public long Coins { get; init; }
    public long Cents { get; init; }
    public IReadOnlyList<string> Items { get; init; } = [];
    public int UserType { get; init; }
    public string Channel { get; init; } = "";
    public string Country { get; init; } = "";
    public string AppVersion { get; init; } = "";
    public string? ConfigVersion { get; init; }
    public long CreatedAt { get; init; }
    public long LoginAt { get; init; }

    /// <summary>When the token allowance was last brought up to date (creation or the last accepted sync).</summary>
    public long SyncAt { get; init; }

    /// <summary>Time-earned allowance left over at <see cref="SyncAt"/>.</summary>
    public double SyncBucket { get; init; }

    /// <summary>Tokens of granted prize rains not yet reported.</summary>
    public long RainTokens { get; init; }

    /// <summary>Changes with every change of the allowance, the rains or the recent multipliers.</summary>
    public long PlayRev { get; init; }

    /// <summary>The hole multipliers of the last two slot results, oldest first; empty before the first result.</summary>
    public IReadOnlyList<IReadOnlyList<int>> RecentMultipliers { get; init; } = [];

    /// <summary>Suspended by an operator: every request of the account is refused.</summary>
    public bool Blocked { get; init; }
}

/// <summary>Coins and cents of a player.</summary>
public readonly record struct Balances(long Coins, long Cents);

public sealed record StoredConfig(int UserType, string DataVersion, string Document);

/// <summary>Something a player may claim once: a prize offered by a draw, a chip, a wheel reward.</summary>
public sealed record PendingReward
{
    public long Id { get; init; }
    public required string Uid { get; init; }
    public required string Source { get; init; }
    public required string PrizeId { get; init; }
    public int PrizeType { get; init; }

    /// <summary>Cents for dollars, coins, tokens, 1 for an item, pieces for the wheel.</summary>
    public double Amount { get; init; }

    /// <summary>Multipliers the claim may use; 1 is always among them.</summary>
    public IReadOnlyList<decimal> Multipliers { get; init; } = [1m];

    public long CreatedAt { get; init; }
    public long? ClaimedAt { get; init; }
}

public static class PendingSources
{
    public const string Slots = "slots";
    public const string Card = "card";
    public const string Chip = "chip";
    public const string WheelCoins = "wheel_coins";
    public const string WheelPieces = "wheel_pieces";
}

public sealed record Redemption(long Id, string Uid, string GiftId, int CostType, double Amount, string Email, string Status, long CreatedAt)
{
    /// <summary>Why an operator refused it (shown to the player).</summary>
    public string? Reason { get; init; }

    /// <summary>The operator's payment reference.</summary>
    public string? Reference { get; init; }

    /// <summary>When it was paid or refused.</summary>
    public long? SettledAt { get; init; }
}

public static class RedemptionStatus
{
    public const string Processing = "Processing";
    public const string Paid = "Paid";
    public const string Refused = "Refused";
}

/// <summary>One operator action: who (the name given at sign-in and the address), what, on what, when.</summary>
public sealed record AuditEntry(long Id, long At, string Actor, string Address, string Action, string Target, string Detail);

/// <summary>What one player was credited from one source on one day (Unix day number); "login" rows only mark activity.</summary>
public sealed record EconomyRow(int Day, string Source, long Coins, long Cents, double Pieces, int Players);

public static class EconomySources
{
    public const string Login = "login";
    public const string Board = "board";
    public const string Slots = "slots";
    public const string Cards = "cards";
    public const string Wheel = "wheel";
    public const string CheckIn = "checkin";
    public const string Boxes = "boxes";

    /// <summary>The web pages' bubbles, page check-in and lottery.</summary>
    public const string Pages = "pages";

    public static readonly string[] Credited = [Board, Slots, Wheel, CheckIn, Boxes, Cards, Pages];
}

/// <summary>A configuration document as it was once saved; the newest of a user type is the one in force.</summary>
public sealed record ConfigVersion(long Id, int UserType, string DataVersion, string Document, long CreatedAt, string CreatedBy);

/// <summary>A row of the client log table.</summary>
public sealed record LogRow(long Id, string Kind, string Payload, long CreatedAt);

/// <summary>A player's activity-server state. Days are UTC day numbers (days since 0001-01-01).</summary>
public sealed record ActivityState
{
    public required string Uid { get; init; }
    public int? SignCycleStart { get; init; }
    public int SignClaimedMask { get; init; }
    public double Pieces { get; init; }
    public double RedProgress { get; init; }
    public int LastLoginDay { get; init; } = -1;
    public double LoginBonus { get; init; }
    public int WheelDay { get; init; } = -1;
    public int WheelCount { get; init; }
    public int KeyDay { get; init; } = -1;
    public int KeyCount { get; init; }
    public int VideoDay { get; init; } = -1;
    public int VideoCount { get; init; }
}

public sealed record HistoryRow(long Id, string ChangeTime, double Progress, string AddType, int Day);

/// <summary>
/// A player's state in the web pages' activities. Days are UTC day numbers. Masks hold one bit per bubble position
/// or per day of the page's check-in cycle.
/// </summary>
public sealed record PageActivityState
{
    public required string Uid { get; init; }

    /// <summary>The day the bubbles were last handed out (their rewards can be claimed that day only).</summary>
    public int BubbleDay { get; init; } = -1;
    public int BubbleClaimedMask { get; init; }

    public int? DailyCycleStart { get; init; }
    public int DailyClaimedMask { get; init; }

    /// <summary>The day the lottery's prizes were last handed out, and the draws made that day.</summary>
    public int LotteryDay { get; init; } = -1;
    public int LotteryDraws { get; init; }
}

/// <summary>A reward the pages' activities paid: kind 1 the puzzle and check-in pages, kind 2 the lottery.</summary>
public sealed record PageRecord(long Id, string Uid, int Kind, string Name, int RewardType, double RewardNum, long CreatedAt);
