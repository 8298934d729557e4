using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.FileProviders;

namespace Pegfall.Server.Hotfix;

/// <summary>
/// The hot-update files under <c>/hotfix/</c>: changed client assets placed in <c>&lt;HotfixDir&gt;/Android/Assets/…</c>
/// are served as they lie, with the version list (<c>/hotfix/Android/versionlist.json</c>) and the version file
/// (<c>/hotfix/version.txt</c>) built from them on request, so an operator only drops files in.
/// The resource version follows the files' content: any change makes clients fetch the new list.
/// </summary>
public static class HotfixFiles
{
    public const string RequestPath = "/hotfix";
    public const string Platform = "Android";
    public const string VersionListName = "versionlist.json";

    private static readonly JsonSerializerOptions ListJson = new() { WriteIndented = true };

    /// <param name="configured">The <c>HotfixDir</c> setting; empty: the "hotfix" folder beside the server.</param>
    public static void Map(WebApplication app, string configured)
    {
        var root = string.IsNullOrEmpty(configured) ? Path.Combine(AppContext.BaseDirectory, "hotfix") : Path.GetFullPath(configured);
        var platformDir = Path.Combine(root, Platform);

        app.MapGet(RequestPath + "/version.txt", () =>
        {
            var list = BuildList(platformDir);
            var info = new JsonObject
            {
                ["InternalResourceVersion"] = list.Version,
                ["VersionListLength"] = list.Bytes.Length,
                ["VersionListHashCode"] = HashCode(list.Bytes),
                // The list is served uncompressed.
                ["VersionListZipLength"] = list.Bytes.Length,
                ["VersionListZipHashCode"] = HashCode(list.Bytes),
            };
            return Results.Text(info.ToJsonString(), "text/plain; charset=utf-8");
        });
        app.MapGet($"{RequestPath}/{Platform}/{VersionListName}", () => Results.Bytes(BuildList(platformDir).Bytes, "application/json"));

        try
        {
            Directory.CreateDirectory(platformDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No folder, no files: the list stays empty and clients find their resources current.
            return;
        }
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = $"{RequestPath}/{Platform}",
            FileProvider = new PhysicalFileProvider(platformDir),
            // Data tables may be ".bytes"; every file under the folder is an asset.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    /// <summary>The list of every file under <c>Assets/</c> of <paramref name="platformDir"/>, in name order.</summary>
    public static (int Version, byte[] Bytes) BuildList(string platformDir)
    {
        var resources = new JsonArray();
        var assets = Path.Combine(platformDir, "Assets");
        if (Directory.Exists(assets))
        {
            foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(file);
                resources.Add(new JsonObject
                {
                    ["name"] = Path.GetRelativePath(platformDir, file).Replace(Path.DirectorySeparatorChar, '/'),
                    ["length"] = bytes.LongLength,
                    ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)),
                });
            }
        }
        var content = JsonSerializer.SerializeToUtf8Bytes(resources);
        var version = HashCode(content) & int.MaxValue;
        var list = new JsonObject { ["internalResourceVersion"] = version, ["resources"] = resources };
        return (version, JsonSerializer.SerializeToUtf8Bytes(list, ListJson));
    }

    /// <summary>The first four bytes of the SHA-256, big-endian, as a signed integer (the client's list hash code).</summary>
    public static int HashCode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadInt32BigEndian(SHA256.HashData(bytes));
}
