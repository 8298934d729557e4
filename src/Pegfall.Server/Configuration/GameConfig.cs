/*
 * Turns the JSON text of one configuration document into checked, typed values and into the answer
 * text for the client. Parse does the work: it merges the members of "appCfgData" into the top
 * level of a copy, reads the lists from that copy and throws at the first broken rule, so a
 * returned object has passed its checks. The client's answer is cut from a second copy of the
 * untouched root, which keeps the nesting. Request handlers then look up prizes and chips on the
 * result, and login compares its DataVersion with the one the player confirmed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pegfall.Server.Configuration;

/// <summary>A prize of a configuration. <see cref="Amount"/> in the client's units: cents, coins, tokens, or 1 for an item.</summary>
public sealed record ConfigPrize(string Id, int Amount, int Type, string Describe, string GplayType, int OperateType)
{
    /// <summary>
    /// Decides how the slot draw pays: true leaves a pending reward to be claimed, false turns the
    /// prize into rain tokens. A missing "operateType" is read as 0 and so counts as false.
    /// </summary>
    public bool CreditedByServer => OperateType == 2;
}

public sealed record ConfigChip(string Id, string Item);

/// <summary>A redeemable gift: type 1 dollars (rules in dollars), 2 coins, 3 the full chip collection.</summary>
public sealed record ConfigGift(string Id, int Type, double Rules, string Describe);

/// <summary>
/// The numbers come from the document and are also stored with pending rewards, so changing one
/// changes how rewards already stored are paid. A type without a case in CreditPrize, such as
/// Energy, moves no balance.
/// </summary>
public static class PrizeTypes
{
    public const int Dollars = 1;
    public const int Coins = 2;
    public const int Energy = 3;
    public const int Item = 5;
}

/// <summary>
/// One configuration document, read the way the client reads it, plus the answer the server sends for it. The document
/// is kept in the wire form: amounts and float values as texts, "initCMP" as an object, chips with "item", the
/// game constants under "appCfgData". Members the client must not see ("agiotageCfgList") are stripped from the answer.
/// </summary>
public sealed class GameConfig
{
    public const string ServerOnlyGifts = "agiotageCfgList";

    /// <summary>Reel prize weights by id, kept with the configuration so that an edit of them is a new version too.</summary>
    public const string ServerOnlyWeights = "slotWeights";

    public required int UserType { get; init; }
    public required string DataVersion { get; init; }
    public required IReadOnlyList<ConfigPrize> Prizes { get; init; }
    public required IReadOnlyList<ConfigChip> Chips { get; init; }
    public required IReadOnlyList<int> MultiplierSet { get; init; }
    /// <summary>
    /// Nine positive values in the text order of their keys. They stand in as the board of a player
    /// who has no recent multipliers yet.
    /// </summary>
    public required IReadOnlyList<int> InitCmp { get; init; }

    /// <summary>Slot spins that earn one gift box; 0 or less: no boxes.</summary>
    public int TriggerBoxNum { get; init; }
    /// <summary>
    /// At least 1, since Parse refuses a rate that rounds to nothing: "0.05" gives 5, while "0.004"
    /// gives 0 and throws.
    /// </summary>
    public required int CentsPerDollarToken { get; init; }
    public required IReadOnlyList<ConfigGift> Gifts { get; init; }

    /// <summary>Reel prize weights of the document; a prize not listed takes the settings' weight.</summary>
    public IReadOnlyDictionary<string, double> SlotWeights { get; init; } = new Dictionary<string, double>();

    /// <summary>The "data" of the "data/upgrade" answer, as JSON text.</summary>
    public required string ClientDocument { get; init; }

    /// <summary>
    /// The match is case-sensitive and runs when the sequence is read. With no match it is empty,
    /// which the gift box and card handlers answer as not claimable.
    /// </summary>
    public IEnumerable<ConfigPrize> ByFeature(string gplayType) => Prizes.Where(p => p.GplayType == gplayType);

    public ConfigPrize? FindPrize(string id) => Prizes.FirstOrDefault(p => p.Id == id);

    /// <summary>
    /// Chip ids are not checked for duplicates, so the first entry of the list wins; an unknown id
    /// gives null.
    /// </summary>
    public ConfigChip? FindChip(string id) => Chips.FirstOrDefault(c => c.Id == id);

    public ConfigGift? FindGift(string id) => Gifts.FirstOrDefault(g => g.Id == id);

    /// <summary>Reads and checks a document; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static GameConfig Parse(int userType, string json)
    {
        JsonObject root;
        try
        {
            // The text "null" parses to a null node, so the cast refuses it together with arrays
            // and plain values.
            root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("The configuration is not a JSON object.");
        }
        catch (JsonException ex)
        {
            throw new FormatException("The configuration is not valid JSON: " + ex.Message, ex);
        }

        // Read from the root before the merge, so a version placed inside "appCfgData" is not
        // found.
        var version = Text(root["dataVersion"]) ?? throw new FormatException("dataVersion is missing.");
        var flat = (JsonObject)root.DeepClone();
        if (flat["appCfgData"] is JsonObject app)
        {
            // A node can have only one parent, so each value is cloned before it joins the copy. A
            // member of "appCfgData" replaces one of the same name at the top level.
            foreach (var (k, v) in app.ToList()) flat[k] = v?.DeepClone();
            flat.Remove("appCfgData");
        }

        var init = flat["initInfo"] as JsonObject ?? throw new FormatException("initInfo is missing.");
        var cmp = init["initCMP"] as JsonObject ?? throw new FormatException("initInfo.initCMP must be an object of nine multipliers.");
        // Keys are sorted as text, which puts "1" to "9" in number order; a key "10" would land
        // before "2".
        var initCmp = cmp.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => Int(kv.Value, "initCMP")).ToList();
        if (initCmp.Count != 9 || initCmp.Any(m => m <= 0)) throw new FormatException("initInfo.initCMP must hold nine positive multipliers.");
        var rateText = Text(init["usdConversionRate"]) ?? throw new FormatException("initInfo.usdConversionRate is missing.");
        var cents = RoundToInt(ParseFloat(rateText, "usdConversionRate") * 100);
        if (cents <= 0) throw new FormatException("initInfo.usdConversionRate must be positive.");

        // Repeated values are dropped, and a missing list becomes an empty one that the next check
        // refuses.
        var multiplierSet = (flat["multiCfgList"] as JsonArray)?.Select(n => Int(n, "multiCfgList")).Distinct().ToList() ?? [];
        if (multiplierSet.Count == 0 || multiplierSet.Any(m => m <= 0)) throw new FormatException("multiCfgList must hold positive multipliers.");

        var prizes = new List<ConfigPrize>();
        foreach (var node in flat["prizeCfgList"] as JsonArray ?? throw new FormatException("prizeCfgList is missing."))
        {
            if (node is not JsonObject o) throw new FormatException("prizeCfgList holds a non-object.");
            var id = Text(o["id"]) ?? throw new FormatException("A prize has no id.");
            var type = Int(o["type"], "type of " + id);
            int amount;
            // A text amount is in whole dollars or coins, so "1.5" becomes 150 cents for dollars
            // but 2 for coins. A JSON number is taken as it stands, already in cents for dollars,
            // and must be whole.
            if (o["amount"] is JsonValue av && av.GetValueKind() == JsonValueKind.String)
            {
                var f = ParseFloat(av.GetValue<string>(), "amount of " + id);
                amount = RoundToInt(type == PrizeTypes.Dollars ? f * 100 : f);
            }
            else amount = Int(o["amount"], "amount of " + id);
            prizes.Add(new ConfigPrize(id, amount, type, Text(o["describe"]) ?? "", Text(o["gplayType"]) ?? "",
                o["operateType"] is null ? 0 : Int(o["operateType"], "operateType of " + id)));
        }
        // Pending rewards and reel weights name a prize by its id alone, so a repeated id would be
        // ambiguous.
        if (prizes.Select(p => p.Id).Distinct().Count() != prizes.Count) throw new FormatException("Prize ids must be distinct.");
        if (prizes.Count(p => p.GplayType == "slots") < 3) throw new FormatException("At least three reel prizes (gplayType \"slots\") are needed.");

        var chips = new List<ConfigChip>();
        foreach (var node in flat["chipCfgList"] as JsonArray ?? [])
        {
            if (node is not JsonObject o) throw new FormatException("chipCfgList holds a non-object.");
            chips.Add(new ConfigChip(Text(o["id"]) ?? throw new FormatException("A chip has no id."), Text(o["item"]) ?? ""));
        }

        var gifts = new List<ConfigGift>();
        // The list is optional. A missing "rules" counts as 0, but a text that is not a number
        // throws.
        foreach (var node in flat[ServerOnlyGifts] as JsonArray ?? [])
        {
            if (node is not JsonObject o) throw new FormatException(ServerOnlyGifts + " holds a non-object.");
            var id = Text(o["acfgId"]) ?? throw new FormatException("A gift has no acfgId.");
            gifts.Add(new ConfigGift(id, Int(o["type"], "type of " + id), ParseFloat(Text(o["rules"]) ?? "0", "rules of " + id), Text(o["describe"]) ?? ""));
        }

        var weights = new Dictionary<string, double>(StringComparer.Ordinal);
        if (flat[ServerOnlyWeights] is { } weightNode)
        {
            if (weightNode is not JsonObject wo) throw new FormatException(ServerOnlyWeights + " must be an object of prize id to weight.");
            foreach (var (id, w) in wo)
            {
                // A null weight becomes an empty text here and is refused, instead of being
                // skipped silently.
                var weight = ParseFloat(Text(w) ?? "", "the weight of " + id);
                if (weight < 0) throw new FormatException("The weight of " + id + " must not be negative.");
                // Needs the finished prize list, so the weights must be read after the prizes.
                if (!prizes.Any(p => p.Id == id && p.GplayType == "slots")) throw new FormatException("The weight of " + id + " names no reel prize.");
                weights[id] = weight;
            }
        }

        // The server-only members are removed at both levels because the merge above accepts them
        // at either one.
        var client = (JsonObject)root.DeepClone();
        client.Remove(ServerOnlyGifts);
        client.Remove(ServerOnlyWeights);
        if (client["appCfgData"] is JsonObject clientApp)
        {
            clientApp.Remove(ServerOnlyGifts);
            clientApp.Remove(ServerOnlyWeights);
        }

        return new GameConfig
        {
            UserType = userType,
            DataVersion = version,
            Prizes = prizes,
            Chips = chips,
            MultiplierSet = multiplierSet,
            InitCmp = initCmp,
            TriggerBoxNum = init["triggerBoxNum"] is null ? 0 : Int(init["triggerBoxNum"], "initInfo.triggerBoxNum"),
            CentsPerDollarToken = cents,
            Gifts = gifts,
            SlotWeights = weights,
            ClientDocument = client.ToJsonString(Protocol.Answer.SerializerOptions),
        };
    }

    /// <summary>
    /// Lets the document hold a value as text or as a number: 12 and "12" both give "12". Strings
    /// need their own case because ToJsonString would keep the quotes; objects and arrays give
    /// null, the same as a missing member.
    /// </summary>
    internal static string? Text(JsonNode? n) => n switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => null,
    };

    private static int Int(JsonNode? n, string what)
    {
        var t = Text(n);
        if (t is not null && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw new FormatException(what + " must be a whole number.");
    }

    /// <summary>
    /// The parser accepts "NaN" and "Infinity", and the finite check keeps them out of amounts and
    /// weights.
    /// </summary>
    private static double ParseFloat(string t, string what) =>
        double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && double.IsFinite(f)
            ? f
            : throw new FormatException(what + " must be a number.");

    /// <summary>
    /// Halves move away from zero: 2.5 becomes 3, where the default rounding of Math.Round would
    /// give 2.
    /// </summary>
    public static int RoundToInt(double v) => (int)Math.Round(v, MidpointRounding.AwayFromZero);

    /// <summary>Compares two data versions: dotted numbers numerically, anything else by text.</summary>
    public static int CompareVersions(string a, string b)
    {
        var pa = a.Split('.');
        var pb = b.Split('.');
        if (pa.All(IsNumber) && pb.All(IsNumber))
        {
            for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
            {
                // A missing part counts as 0, so "1.2" equals "1.2.0", and "1.10" is above "1.9".
                var x = i < pa.Length ? long.Parse(pa[i], CultureInfo.InvariantCulture) : 0;
                var y = i < pb.Length ? long.Parse(pb[i], CultureInfo.InvariantCulture) : 0;
                if (x != y) return x.CompareTo(y);
            }
            return 0;
        }
        return string.CompareOrdinal(a, b);

        // At most 17 digits pass, so long.Parse cannot overflow. An empty part, as in "1..2",
        // sends both versions to the text comparison.
        static bool IsNumber(string s) => s.Length is > 0 and < 18 && s.All(char.IsAsciiDigit);
    }
}
