using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Game.Player;

namespace Pegfall.Game.Board.Slots;

/// <summary>The "data" of a "slots/raffle" answer, read as the board uses it.</summary>
public sealed class RaffleAnswer
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The new hole multipliers in ascending order of their keys; null when the answer has none.</summary>
    public int[]? Multipliers { get; init; }

    /// <summary>"prizeId" as sent; null when absent or null.</summary>
    public string? PrizeId { get; init; }

    public string? ChipId { get; init; }

    /// <summary>The multiplier offered in the multiplier dialog; 0 for none (and whenever the claim dialog is required).</summary>
    public float PrizeMulti { get; init; }

    /// <summary>"colourBall" read as 1; the board has no use for it.</summary>
    public bool ColourBall { get; init; }

    /// <summary>The prize must be claimed through the claim dialog.</summary>
    public bool MustAdv { get; init; }

    public static RaffleAnswer Parse(JsonNode? data)
    {
        var obj = data as JsonObject;
        var mustAdv = ReadInt(obj?["mustAdv"]) == 1;
        var prizeMulti = float.TryParse(Text(obj?["prizeMp"]), NumberStyles.Float, Invariant, out var mp) && float.IsFinite(mp) ? mp : 0f;
        return new RaffleAnswer
        {
            Multipliers = ReadMultipliers(obj?["multiplyingPower"]),
            PrizeId = Text(obj?["prizeId"]),
            ChipId = Text(obj?["chipId"]),
            ColourBall = ReadInt(obj?["colourBall"]) == 1,
            PrizeMulti = mustAdv ? 0f : prizeMulti,
            MustAdv = mustAdv,
        };
    }

    /// <summary>The prize among the reel prizes; an empty prize (type 0) when the answer names none, null when it names an unknown one.</summary>
    public PrizeData? FindPrize(IEnumerable<PrizeData> reelPrizes)
    {
        if (PrizeId == null) return new PrizeData { type = 0, amount = 0 };
        return reelPrizes.FirstOrDefault(p => string.Equals(p.id, PrizeId, StringComparison.Ordinal));
    }

    /// <summary>The configured chip of "chipId", or null.</summary>
    public PrizeData? FindChip(IEnumerable<PrizeData>? chips) =>
        ChipId == null ? null : chips?.FirstOrDefault(c => c != null && string.Equals(c.id, ChipId, StringComparison.Ordinal));

    private static int[]? ReadMultipliers(JsonNode? node)
    {
        if (node is not JsonObject map) return null;
        var values = new List<int>();
        foreach (var (_, value) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
            values.Add(ReadInt(value) ?? 1);
        return values.Count == 0 ? null : values.ToArray();
    }

    private static int? ReadInt(JsonNode? node) =>
        int.TryParse(Text(node), NumberStyles.Integer, Invariant, out var i) ? i : null;

    private static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Null => null,
        _ => node.ToJsonString(),
    };
}
