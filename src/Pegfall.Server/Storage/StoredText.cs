/*
 * Turns the stores' list values into text and back: each writer is paired with a reader that takes
 * the form it wrote. Multiplier lists are written and read by hand; when the reader meets text
 * outside its narrow form, it starts over on the whole text with the JSON serializer. Numbers are
 * formatted, and decimals parsed, with the invariant culture, so the server's locale doesn't
 * change what a stored row means.
 */
using System.Globalization;
using System.Text.Json;

namespace Pegfall.Server.Storage;

/// <summary>The text forms that both stores keep lists in: items and recent multipliers as JSON, a prize's multipliers as "1,2.5".</summary>
internal static class StoredText
{
    public static string ItemsJson(IReadOnlyList<string> items) => JsonSerializer.Serialize(items);

    /// <summary>"[[1,2,…],[…]]" written by hand: the writer does this for every slot result.</summary>
    public static string MultipliersJson(IReadOnlyList<IReadOnlyList<int>> lists)
    {
        var sb = new System.Text.StringBuilder(64);
        sb.Append('[');
        for (var i = 0; i < lists.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[');
            for (var j = 0; j < lists[i].Count; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append(lists[i][j].ToString(CultureInfo.InvariantCulture));
            }
            sb.Append(']');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// An empty list is stored as exactly "[]", so it skips the parser; the JSON text null also
    /// gives an empty list, and malformed JSON throws.
    /// </summary>
    public static IReadOnlyList<string> ItemsFrom(string json) =>
        json == "[]" ? [] : JsonSerializer.Deserialize<List<string>>(json) ?? [];

    /// <summary>Read on every request that checks a token; the text is the writer's own "[[1,2],[3]]", parsed by hand.</summary>
    public static IReadOnlyList<IReadOnlyList<int>> MultipliersFrom(string json)
    {
        if (json == "[]") return [];
        var lists = new List<IReadOnlyList<int>>(2);
        List<int>? current = null;
        // -1 means no number is pending, which tells an empty list or a stray comma from a real 0.
        var value = -1;
        var depth = 0;
        foreach (var c in json)
        {
            switch (c)
            {
                case '[':
                    if (++depth == 2) current = new List<int>(9);
                    else if (depth != 1) return Fallback(json);
                    break;
                case ']':
                    if (depth == 2)
                    {
                        // The last number has no comma after it, so the bracket stores it. "[]"
                        // gives an empty inner list, but "[1,]" ends with one number stored and
                        // none pending, and goes to the serializer.
                        if (value >= 0) current!.Add(value);
                        else if (current!.Count > 0) return Fallback(json);
                        lists.Add(current);
                        current = null;
                    }
                    value = -1;
                    depth--;
                    break;
                case ',':
                    if (depth == 2)
                    {
                        if (value < 0) return Fallback(json);
                        current!.Add(value);
                    }
                    value = -1;
                    break;
                // The bound keeps value within an int: 99,999,999 can still grow to 999,999,999,
                // but another digit after that falls to the default case, as a minus sign does.
                case >= '0' and <= '9' when depth == 2 && value < 100_000_000:
                    value = (value < 0 ? 0 : value * 10) + (c - '0');
                    break;
                case ' ':
                    break;
                default:
                    return Fallback(json);
            }
        }
        return depth == 0 ? lists : Fallback(json);

        static IReadOnlyList<IReadOnlyList<int>> Fallback(string text) =>
            JsonSerializer.Deserialize<List<List<int>>>(text)?.Select(l => (IReadOnlyList<int>)l).ToList() ?? [];
    }

    /// <summary>
    /// The comma separates entries, so a culture that writes 2.5 as "2,5" would make two
    /// multipliers of it. An empty list becomes empty text, which PrizeMultipliersFrom reads back
    /// as an empty list.
    /// </summary>
    public static string PrizeMultipliersText(IReadOnlyList<decimal> multipliers) =>
        string.Join(",", multipliers.Select(m => m.ToString(CultureInfo.InvariantCulture)));

    public static IReadOnlyList<decimal> PrizeMultipliersFrom(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => decimal.Parse(s, CultureInfo.InvariantCulture)).ToList();
}
