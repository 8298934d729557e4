using Pegfall.Game.Hosting;

namespace Pegfall.Game.Shell.Boot;

/// <summary>The host's choices that the boot reads from the build settings: the test server and the hot-update address.</summary>
public static class BootOverrides
{
    /// <summary>The first test entry of <c>server_address_arr</c>.</summary>
    public const int TestServerIndex = 1;

    public const string HotfixPath = "/hotfix";

    /// <summary>Applies <paramref name="options"/> to the build settings; returns how to put the old values back.</summary>
    public static List<Action> Apply(GameOptions options)
    {
        var settings = BuildSettings.Current;
        var restore = new List<Action>();
        if (options.TestServer is { } test)
        {
            var old = settings.GetString("server_index");
            var index = test ? Math.Min(TestServerIndex, Math.Max(0, settings.ServerAddresses.Count - 1)) : 0;
            settings.Set("server_index", index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            restore.Add(() => settings.Set("server_index", old));
        }
        // The game server's host also serves the hot-update files, beside "/app".
        if (HotfixUrlFor(options.GameServerUrl) is { } hotfix)
        {
            var old = settings.GetString("HotfixUrl");
            settings.Set("HotfixUrl", hotfix);
            restore.Add(() => settings.Set("HotfixUrl", old));
        }
        return restore;
    }

    /// <summary>"http://host:port/app" gives "http://host:port/hotfix"; anything else gives null.</summary>
    public static string? HotfixUrlFor(string? gameServerUrl)
    {
        if (string.IsNullOrEmpty(gameServerUrl)) return null;
        var url = gameServerUrl.TrimEnd('/');
        if (!url.EndsWith("/app", StringComparison.Ordinal)) return null;
        return url[..^"/app".Length] + HotfixPath;
    }
}
