namespace Pegfall.Game.Player;

/// <summary>Paths of the game server, relative to its base address.</summary>
public static class RequestName
{
    public const string AppVersion = "version";
    public const string SignIn = "user/signin";
    public const string Login = "user/login";
    public const string LoadConfig = "data/upgrade";
    public const string ConfirmConfig = "user/data/update/affirm";
    public const string UpdateOrganic = "user/update/info";
    public const string Slots = "slots/raffle";

    /// <summary>Named only; nothing is sent to it.</summary>
    public const string SlotsMultiConfig = "slots/multiplying/power";

    public const string SyncTokens = "sync/currency/balls";
    public const string SyncPrize = "sync/owned/data";

    /// <summary>Lucky-wheel coin payout.</summary>
    public const string SyncCoins = "sync/owned/coins";

    public const string SyncItems = "sync/chip";
    public const string PrizeShop = "agiotage/shop";
    public const string BoxPrize = "award/box";
    public const string LuckyCard = "award/flot";

    /// <summary>The base address itself followed by "/".</summary>
    public const string RedeemHistory = "";

    public const string LogAd = "log";

    /// <summary>Statistics events; sent by their own sender, not the envelope.</summary>
    public const string LogEvent = "statistics/log";
}
