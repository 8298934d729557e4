using System.Diagnostics;
using System.Runtime.InteropServices;
using Pegfall.Framework.Logging;

namespace Pegfall.Game.Ads;

/// <summary>Hands a web or mail address to the operating system.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed over.</summary>
    bool Open(Uri url);
}

/// <summary>
/// Opens addresses with the operating system's opener: <c>xdg-open</c> on Linux and BSD, <c>open</c> on macOS, the
/// shell's URL association on Windows. No command interpreter runs: the address is one argument of its own.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public static SystemUrlOpener Instance { get; } = new();

    public bool Open(Uri url)
    {
        var start = BuildStartInfo(url, CurrentPlatform());
        try
        {
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Could not open {0}: {1}", url.Scheme + ":…", e.Message);
            return false;
        }
    }

    /// <summary>How the address is started on <paramref name="platform"/>.</summary>
    public static ProcessStartInfo BuildStartInfo(Uri url, OSPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (platform == OSPlatform.Windows)
        {
            // The association of the scheme, never cmd: "start" is only a built-in of the command interpreter.
            return new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(platform == OSPlatform.OSX ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        return start;
    }

    private static OSPlatform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
        : OSPlatform.Linux;
}

/// <summary>Which addresses the game may hand to the operating system.</summary>
public static class UrlPolicy
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    /// <summary>
    /// The address as an absolute URI when it is web or mail and carries no control characters; anything else
    /// (files, scripts, custom schemes, relative or malformed text) is refused.
    /// </summary>
    public static bool TryNormalize(string? text, out Uri url)
    {
        url = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.Trim();
        foreach (var ch in trimmed)
            if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var parsed)) return false;
        if (!AllowedSchemes.Contains(parsed.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if (parsed.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(parsed.Host)) return false;
        // An argument that starts with "-" would read as an option of the opener.
        if (parsed.AbsoluteUri.StartsWith('-')) return false;
        url = parsed;
        return true;
    }
}
