using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pegfall.Game.Shell.Boot;

/// <summary>The hot-update server's "version.txt": the resource version and the announced size and hash of its version list.</summary>
public sealed class VersionInfo
{
    public int InternalResourceVersion { get; set; }

    public int VersionListLength { get; set; }

    public int VersionListHashCode { get; set; }

    public int VersionListZipLength { get; set; }

    public int VersionListZipHashCode { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>The record read from <paramref name="text"/>; null when it is not a JSON object of these numbers.</summary>
    public static VersionInfo? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // A bare number or array deserialises to nothing useful; only an object names the list.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return doc.RootElement.Deserialize<VersionInfo>(Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this);
}
