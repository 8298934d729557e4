namespace Pegfall.Framework.Resources;

/// <summary>
/// Asset names are '/'-separated paths that start with "Assets/". They come from data tables, configuration
/// and the update server's version list, so they are checked before they touch the file system: no "..",
/// no ".", no empty part, no part with blanks around it or a trailing dot, no backslash, drive or rooted
/// path, and the final path must stay inside its folder.
/// </summary>
public static class AssetPath
{
    public const string AssetsFolder = "Assets";

    public static bool IsSafe(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return false;
        if (assetName.Length > 1024) return false;
        foreach (var ch in assetName)
            if (ch == '\\' || ch == ':' || ch == '\0' || char.IsControl(ch)) return false;
        if (assetName[0] == '/' || Path.IsPathRooted(assetName)) return false;
        var parts = assetName.Split('/');
        if (parts.Length < 2 || parts[0] != AssetsFolder) return false;
        // Windows drops trailing dots and spaces from a path part, so " .." could still climb; refuse such parts everywhere.
        foreach (var p in parts)
            if (p.Length == 0 || p.Trim() != p || p.EndsWith('.')) return false;
        return true;
    }

    /// <summary>The file of <paramref name="assetName"/> under <paramref name="rootFolder"/>, or null when the name is unsafe.</summary>
    public static string? Combine(string rootFolder, string? assetName)
    {
        if (!IsSafe(assetName)) return null;
        var root = Path.GetFullPath(rootFolder);
        var assets = Path.TrimEndingDirectorySeparator(Path.Combine(root, AssetsFolder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, assetName!.Replace('/', Path.DirectorySeparatorChar)));
        // Belt and braces: the checks above already keep the name inside, this keeps it so if they miss a case.
        return full.StartsWith(assets, StringComparison.Ordinal) ? full : null;
    }
}
