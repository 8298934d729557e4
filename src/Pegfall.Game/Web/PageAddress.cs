namespace Pegfall.Game.Web;

/// <summary>Addresses of the pages the game server's host serves under "/pages/".</summary>
public static class PageAddress
{
    public const string PagesPath = "/pages/";

    /// <summary>
    /// <paramref name="url"/> when it is not one of the server's pages; otherwise the same page on the host of
    /// <paramref name="gameServerAddress"/> ("http://host:port/app"), the server the game really talks to, which a
    /// host may have moved from the build's address.
    /// </summary>
    public static string OnGameServer(string url, string? gameServerAddress)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page) || !page.AbsolutePath.StartsWith(PagesPath, StringComparison.Ordinal)) return url;
        if (string.IsNullOrEmpty(gameServerAddress) || !Uri.TryCreate(gameServerAddress.TrimEnd('/'), UriKind.Absolute, out var server)) return url;
        if (!server.AbsolutePath.EndsWith("/app", StringComparison.Ordinal) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps)) return url;
        return server.GetLeftPart(UriPartial.Authority) + page.PathAndQuery + page.Fragment;
    }
}
