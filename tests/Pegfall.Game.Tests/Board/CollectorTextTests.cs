/*
 * Feeds hand-picked count maps to CollectorCounter.Text and compares the result, character for
 * character, with what System.Text.Json writes for the same map. The text is then parsed back to
 * show that no key or count is lost.
 */
using System.Text.Json;
using Pegfall.Game.Board.Tokens;

namespace Pegfall.Game.Tests.Board;

/// <summary>The collector counts are written straight from the counts, and must read as the map's JSON always did.</summary>
public class CollectorTextTests
{
    public static TheoryData<string, (string Key, int Count)[]> Maps() => new()
    {
        { "empty", [] },
        { "one", [("1", 1)] },
        { "sorted by ordinal order", [("1", 12), ("10", 3), ("2", 7), ("5", 100000)] },
        { "extreme counts", [("3", int.MaxValue), ("4", 0), ("7", -42), ("8", int.MinValue)] },
        { "keys JSON escapes", [("<b>", 1), ("x+y", 2), ("é", 3), ("a\"b", 4)] },
        { "plain marks", [("-1", 2), ("1.5", 1), ("a_b", 9)] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_text_is_the_maps_json_and_reads_back_to_the_same_counts(string name, (string Key, int Count)[] counts)
    {
        // Ordinal order compares characters, not numbers, so "10" comes before "2"; the list given
        // to Text is already sorted this way.
        var map = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in counts) map[k] = v;
        var list = map.ToList();

        var text = CollectorCounter.Text(list);

        Assert.True(JsonSerializer.Serialize(map) == text, $"{name}: {text}");
        // The parsed dictionary promises no order, so it is sorted the same way before comparing.
        Assert.Equal(map, JsonSerializer.Deserialize<Dictionary<string, int>>(text)!.OrderBy(p => p.Key, StringComparer.Ordinal));
    }
}
