using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pegfall.Framework.Resources;

/// <summary>How resources are found: as packaged, or packaged plus updates from the update server.</summary>
public enum ResourceMode
{
    Unspecified = 0,
    Package = 1,
    Updatable = 2,
    UpdatableWhilePlaying = 3,
}

public enum CheckVersionListResult
{
    /// <summary>The local version list is the server's version.</summary>
    Updated = 0,

    /// <summary>The version list must be downloaded (<see cref="ResourceComponent.UpdateVersionList"/>).</summary>
    NeedUpdateVersionList = 1,
}

/// <summary>What <see cref="ResourceComponent.CheckResources"/> found.</summary>
public readonly record struct ResourceCheckResult(int UpdateCount, long UpdateTotalLength, long UpdateTotalCompressedLength, int UpToDateCount, int IgnoredCount);

/// <summary>One file of the update server.</summary>
public sealed record VersionListEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("length")] long Length,
    [property: JsonPropertyName("sha256")] string Sha256);

/// <summary>
/// The update server's list of files: JSON <c>{"internalResourceVersion": n, "resources": [{"name", "length", "sha256"}]}</c>,
/// served as "versionlist.json" under the update prefix. Names are asset names ("Assets/…"). The version file's
/// <c>VersionListHashCode</c> is <see cref="ComputeHashCode"/> of the list's bytes; the list is served uncompressed,
/// so the zip length and hash of the version file are not used.
/// </summary>
public sealed class VersionList
{
    public const string FileName = "versionlist.json";

    [JsonPropertyName("internalResourceVersion")]
    public int InternalResourceVersion { get; set; }

    [JsonPropertyName("resources")]
    public List<VersionListEntry> Resources { get; set; } = new();

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    public static VersionList? Parse(byte[] bytes)
    {
        try
        {
            var list = JsonSerializer.Deserialize<VersionList>(bytes);
            if (list?.Resources == null) return null;
            return list.Resources.Any(r => r is null || r.Name is null || r.Sha256 is null) ? null : list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions);

    /// <summary>The first four bytes of the SHA-256 of <paramref name="bytes"/>, big-endian, as a signed 32-bit integer.</summary>
    public static int ComputeHashCode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadInt32BigEndian(SHA256.HashData(bytes));

    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Builds a list of every file under <paramref name="contentRoot"/>/Assets (for the update server's tools and tests).</summary>
    public static VersionList Build(string contentRoot, int internalResourceVersion)
    {
        var list = new VersionList { InternalResourceVersion = internalResourceVersion };
        var assets = Path.Combine(contentRoot, AssetPath.AssetsFolder);
        if (!Directory.Exists(assets)) return list;
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            var name = Path.GetRelativePath(contentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            list.Resources.Add(new VersionListEntry(name, bytes.LongLength, Sha256Hex(bytes)));
        }
        return list;
    }
}
