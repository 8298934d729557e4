using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Engine.Web;

namespace Pegfall.Game.Web;

/// <summary>How a form reads the address it loads.</summary>
public enum WebViewType
{
    /// <summary>A full URL, loaded unchanged.</summary>
    URL = 0,

    /// <summary>The path of a page file among the application's assets (for example "debris/index.html").</summary>
    HTML = 1,
}

/// <summary>
/// The script bridge between the game's pages and the game: pages send messages by navigating to
/// "pegfall://name?p=&lt;json&gt;"; the game answers with <c>window.JSSDK.receiveMessage('name', 'data')</c>.
/// </summary>
public static class WebBridge
{
    /// <summary>The pages' message scheme.</summary>
    public const string Scheme = "pegfall";

    /// <summary>The one argument the game reads: the JSON text of an object.</summary>
    public const string ParamKey = "p";

    /// <summary>Folder of the application's page files, under the content root.</summary>
    public const string PagesFolder = "Assets/MainGame/Web";

    /// <summary>
    /// <paramref name="text"/> as the body of a single-quoted script string: backslashes, quotes, line breaks and
    /// the two line separators a script literal may not hold are escaped, so the page receives the text unchanged.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\'': sb.Append(@"\'"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\u2028': sb.Append(@"\u2028"); break;
                case '\u2029': sb.Append(@"\u2029"); break;
                // "</script>" cannot end anything here, but a NUL would cut some engines' strings short.
                case '\0': sb.Append(@"\0"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The script that hands one answer to the page.</summary>
    public static string AnswerScript(string name, string? data) =>
        "window.JSSDK.receiveMessage('" + Escape(name) + "', '" + Escape(data) + "')";

    /// <summary>The message's "p" as a JSON object; null when it is absent or not an object.</summary>
    public static JsonObject? ReadParam(WebViewMessage message)
    {
        if (!message.Args.TryGetValue(ParamKey, out var text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The URL a form loads for <paramref name="type"/> and <paramref name="address"/>; null for a type other than the two.</summary>
    public static string? UrlFor(WebViewType type, string address, string contentRoot) => type switch
    {
        WebViewType.URL => address,
        WebViewType.HTML => new Uri(Path.GetFullPath(Path.Combine(contentRoot, PagesFolder, address))).AbsoluteUri,
        _ => null,
    };
}
