/*
 * Holds the numbers and player-facing texts that Answer puts into the code, msg and title members.
 * The numbers look like HTTP statuses but travel in the body, while the HTTP status stays 200.
 * Nothing here ties a text to a number: Answer.Fail takes both from its caller, and there are more
 * texts than numbers, so the code alone does not tell which text was sent.
 */
namespace Pegfall.Server.Protocol;

/// <summary>Result codes of the game server's answers and the texts a player reads with them.</summary>
public static class Codes
{
    public const int Ok = 200;
    public const int Maintenance = 400;
    public const int Unauthorized = 401;
    /// <summary>
    /// The meaning is this protocol's own: a goal not reached, where HTTP's 402 is Payment
    /// Required.
    /// </summary>
    public const int GoalNotMet = 402;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int Conflict = 409;
    public const int Invalid = 422;
    public const int TooMany = 429;

    /// <summary>
    /// Answer.ToUtf8 writes this into successes and failures alike.
    /// </summary>
    public const string Title = "TIPS";

    public const string MsgOk = "success";
    public const string MsgUnknownApp = "This version of the game is not supported. Please update the game.";
    public const string MsgClock = "Your device's clock is wrong. Please set the correct time and try again.";
    public const string MsgSignature = "The request could not be verified. Please restart the game.";
    public const string MsgToken = "Your session has expired. Please restart the game.";
    public const string MsgTooManyRequests = "Too many requests. Please wait a moment and try again.";
    public const string MsgTooManySignIns = "Too many new accounts from your network. Please try again later.";
    public const string MsgMaintenance = "The server is upgrading, please try again later.";
    public const string MsgBlocked = "This account has been suspended. Please contact support.";
    public const string MsgUnknownPlayer = "Account not found. Please reinstall the game.";
    public const string MsgUnknownPath = "Unknown request.";
    public const string MsgNotClaimable = "This reward is not available or has already been claimed.";
    public const string MsgNoGiftBox = "No gift box is waiting for you. Keep spinning to earn one.";
    public const string MsgCardsDealt = "Today's lucky cards have been dealt. Come back tomorrow.";
    public const string MsgAlreadyRedeemed = "This gift has already been redeemed.";
    public const string MsgGoalNotMet = "You have not reached this gift's goal yet.";
    public const string MsgBodyTooLarge = "The request is too large.";
    public const string MsgUserTypeSettled = "This account's type has already been set.";

    /// <summary>
    /// Puts the request's own field name into the text: "email" gives "Invalid or missing field:
    /// email."
    /// </summary>
    public static string InvalidField(string field) => $"Invalid or missing field: {field}.";
}
