using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pegfall.Engine.Net;
using Pegfall.Engine.Routines;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Player;

public sealed partial class UserDataComponent
{
    public const string NetworkErrorTitle = "Network Error";
    public const string MaintenanceTitle = "Server Maintance";
    public const string MaintenanceText = "The server is upgrading, please try again later.";
    public const string DefaultTipsTitle = "TIPS";

    /// <summary>Seconds before a game-server request gives up.</summary>
    public const float RequestTimeoutSeconds = 20f;

    /// <summary>Seconds before a statistics event gives up.</summary>
    public const float StatisticsTimeoutSeconds = 60f;

    private const string FormContentType = "application/x-www-form-urlencoded; charset=utf-8";

    /// <summary>
    /// Starts a signed request to <paramref name="requestName"/> and returns at once. The result action gets the
    /// code (400 for a transport failure) and the answer's "data"; a forced request also opens the failure
    /// dialogs, whose retry sends the same request again to the same action.
    /// </summary>
    public void RequestServerData(string requestName, Action<int, JsonNode?>? onRequestResult = null,
        IDictionary<string, object?>? ext_data = null, bool isForce = false)
    {
        Runtime.Routines.Start(WebRequest(requestName, onRequestResult, ext_data, isForce), this);
    }

    /// <summary>The request routine: sends, waits across frames for the answer, reports, then opens the dialogs.</summary>
    public IEnumerator WebRequest(string requestName, Action<int, JsonNode?>? onRequestResult,
        IDictionary<string, object?>? ext_data, bool isForce)
    {
        var url = string.Format(Invariant, "{0}/{1}", Const.ServerAddress, requestName);
        var fields = SortFields(ext_data);
        HttpResult? result = null;
        Runtime.Send(BuildRequest(url, fields, RequestTimeoutSeconds), r => result = r);
        yield return new WaitUntil(() => result != null);

        if (!result!.IsSuccessStatus)
        {
            onRequestResult?.Invoke(400, null);
            if (isForce)
            {
                Shell.ShowTips(NetworkErrorTitle, TransportErrorText(result), "Reconnect", "Exit",
                    () => RequestServerData(requestName, onRequestResult, fields, true),
                    () => Shell.Shutdown(ShutdownType.Quit));
            }
            yield break;
        }

        var text = result.Text;
        Log.Info("url:{0},receive_text:{1}", url, MaskTokens(text));
        var answer = ParseAnswer(text);
        var code = ReadCode(answer);
        onRequestResult?.Invoke(code, answer?["data"]);

        if (!isForce || code == 200) yield break;
        if (code == 400)
        {
            Shell.ShowTips(MaintenanceTitle, MaintenanceText, "Retry", "Restart",
                () => RequestServerData(requestName, onRequestResult, fields, true),
                () => Shell.Shutdown(ShutdownType.Restart));
            yield break;
        }
        var title = StringMember(answer, "title") ?? DefaultTipsTitle;
        var msg = StringMember(answer, "msg") ?? MaintenanceText;
        Shell.ShowTips(title, msg, "OK", "NO", null, null);
    }

    /// <summary>The Sign header: MD5 of "name=value&amp;" for every present field in name order, then "key=" and the key.</summary>
    public string GetSignature(IDictionary<string, object?>? data)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in SortFields(data))
        {
            if (value == null) continue;
            sb.Append(name).Append('=').Append(FieldText(value)).Append('&');
        }
        sb.Append("key=").Append(Const.SignatureKey);
        return UtilityExt.MD5_32.Encrypt(sb.ToString());
    }

    /// <summary>The signed form POST, with AppId, CurTime, Sign and (after login) Token.</summary>
    private HttpRequestData BuildRequest(string url, SortedDictionary<string, object?> fields, float timeoutSeconds)
    {
        var headers = new Dictionary<string, string>
        {
            ["AppId"] = Const.APPID,
            ["CurTime"] = UtilityExt.GetTimeStamp(),
            ["Sign"] = GetSignature(fields),
        };
        var token = loginData?.token;
        if (!string.IsNullOrEmpty(token)) headers["Token"] = token;
        // The certificate policy belongs to the transport the host built (WebRequestCert).
        return new HttpRequestData("POST", url)
        {
            Headers = headers,
            Body = Encoding.UTF8.GetBytes(FormBody(fields)),
            ContentType = FormContentType,
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
        };
    }

    private static SortedDictionary<string, object?> SortFields(IDictionary<string, object?>? data)
    {
        if (data is SortedDictionary<string, object?> sorted && ReferenceEquals(sorted.Comparer, StringComparer.Ordinal))
            return sorted;
        var copy = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        if (data != null)
        {
            foreach (var (k, v) in data) copy[k] = v;
        }
        return copy;
    }

    private static string FormBody(SortedDictionary<string, object?> fields)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(FieldText(value)));
        }
        return sb.ToString();
    }

    /// <summary>A field's text form: numbers in the invariant culture, JSON as its text.</summary>
    internal static string FieldText(object? value) => value switch
    {
        null => "",
        string s => s,
        JsonNode node => node.ToJsonString(),
        IFormattable f => f.ToString(null, Invariant),
        _ => value.ToString() ?? "",
    };

    private static string TransportErrorText(HttpResult result) =>
        result.TransportOk
            ? string.Format(Invariant, "HTTP {0}", result.StatusCode)
            : string.IsNullOrEmpty(result.Error) ? "Network unreachable" : result.Error;

    private static JsonObject? ParseAnswer(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>"code" read as the text of the member; 0 when missing or not a whole number.</summary>
    private static int ReadCode(JsonObject? answer) =>
        int.TryParse(JsonText(answer?["code"]), NumberStyles.Integer, Invariant, out var code) ? code : 0;

    private static string? StringMember(JsonObject? answer, string name) =>
        answer != null && answer.TryGetPropertyValue(name, out var node) && node != null ? JsonText(node) : null;

    /// <summary>The text of a JSON value: a string as it is, anything else as its JSON.</summary>
    internal static string? JsonText(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    [GeneratedRegex("(\"token\"\\s*:\\s*\")((?:[^\"\\\\]|\\\\.)*)(\")", RegexOptions.CultureInvariant)]
    private static partial Regex TokenMember();

    /// <summary>
    /// The text with every access token masked: the value of any "token" member, and the current token
    /// wherever it appears. Log lines go to files and the on-screen debugger.
    /// </summary>
    internal string MaskTokens(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var masked = TokenMember().Replace(text, m => m.Groups[1].Value + MaskToken(m.Groups[2].Value) + m.Groups[3].Value);
        var current = loginData?.token;
        if (!string.IsNullOrEmpty(current) && current.Length >= 8) masked = masked.Replace(current, MaskToken(current), StringComparison.Ordinal);
        return masked;
    }

    private static string MaskToken(string token) => UtilityExt.Valuer.HideChars(token);
}
