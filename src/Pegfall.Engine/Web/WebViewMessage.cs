namespace Pegfall.Engine.Web;

/// <summary>
/// A message a page sent by navigating to "scheme://path?key=value&amp;…": the raw address, its scheme, its path
/// (the message name) and its decoded arguments.
/// </summary>
public sealed record WebViewMessage(string RawMessage, string Scheme, string Path, IReadOnlyDictionary<string, string> Args)
{
    /// <summary>Reads <paramref name="url"/> as a message of <paramref name="scheme"/>; false for any other address.</summary>
    public static bool TryParse(string url, string scheme, out WebViewMessage message)
    {
        message = null!;
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(scheme)) return false;
        var prefix = scheme + "://";
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = url[prefix.Length..];
        var hash = rest.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) rest = rest[..hash];
        var query = rest.IndexOf('?', StringComparison.Ordinal);
        var path = (query >= 0 ? rest[..query] : rest).Trim('/');
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (query >= 0)
        {
            foreach (var pair in rest[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                var key = Decode(eq >= 0 ? pair[..eq] : pair);
                var value = eq >= 0 ? Decode(pair[(eq + 1)..]) : "";
                if (key.Length > 0) args[key] = value;
            }
        }
        message = new WebViewMessage(url, scheme, Uri.UnescapeDataString(path), args);
        return true;
    }

    // Pages encode with encodeURIComponent; a '+' from a form encoder means a space.
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
