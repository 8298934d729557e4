using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Game.Player;

namespace Pegfall.Game.Shop;

/// <summary>
/// One gift of the server's list, read through the text form of its members (the server may send numbers or texts),
/// with what the player has toward its goal. Dollar goals and balances are in cents.
/// </summary>
public sealed class GiftRecord
{
    public const int TypeUsd = 1;
    public const int TypeCoins = 2;
    public const int TypeCollection = 3;

    public GiftRecord(JsonObject json)
    {
        Json = json;
        Id = Text(json["acfgId"]);
        Type = int.TryParse(Text(json["type"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        Rules = float.TryParse(Text(json["rules"]), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0f;
        IsRedeemed = Text(json["finishStatus"]) == "1";
        Describe = Text(json["describe"]);
    }

    public JsonObject Json { get; }

    /// <summary>"acfgId": sent as "agiotageId" in a redemption.</summary>
    public string Id { get; }

    public int Type { get; }

    public float Rules { get; }

    public bool IsRedeemed { get; }

    public string Describe { get; }

    /// <summary>What the player has and needs, in the goal's units; 0 and 0 for a gift without a goal.</summary>
    public (long Have, long Goal) Progress(UserDataComponent data) => Type switch
    {
        TypeUsd => (data.USD, UtilityExt.Valuer.RoundToInt(Rules * 100f)),
        TypeCoins => (data.COINS, UtilityExt.Valuer.RoundToInt(Rules)),
        TypeCollection => (data.ITEMS.Count, data.Config?.chipCfgList.Length ?? 0),
        _ => (0, 0),
    };

    /// <summary>Whether the goal is reached: less than one unit is missing (always for a gift without a goal).</summary>
    public bool IsReached(UserDataComponent data)
    {
        var (have, goal) = Progress(data);
        return goal - have < 1;
    }

    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s ?? "",
        _ => node.ToJsonString(),
    };
}
