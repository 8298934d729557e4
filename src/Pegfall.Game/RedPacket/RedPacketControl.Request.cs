using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Web;

namespace Pegfall.Game.RedPacket;

public sealed partial class RedPacketControl
{
    /// <summary>An empty body whose members are written in ascending (ordinal) order of their names.</summary>
    public static SortedDictionary<string, object?> NewBody() => new(StringComparer.Ordinal);

    /// <summary>
    /// Posts <paramref name="requestJson"/> (with <c>uuid</c> and <c>appId</c> added when it has no <c>uuid</c>; a
    /// new body when absent) as a JSON object in name order, repeated until an HTTP 200 arrives. Then
    /// <paramref name="onRequestResult"/> gets the answer's "data" (or the whole answer) when
    /// <paramref name="isGetData"/>, else an empty JSON string.
    /// </summary>
    public void RequestServerData(string requestName, IDictionary<string, object?>? requestJson, Action<JsonNode?>? onRequestResult, bool isGetData)
    {
        ArgumentNullException.ThrowIfNull(requestName);
        GF.Runtime.Routines.Start(RequestRoutine(requestName, requestJson, onRequestResult, isGetData), this);
    }

    private static IEnumerator RequestRoutine(string requestName, IDictionary<string, object?>? requestJson, Action<JsonNode?>? onRequestResult, bool isGetData)
    {
        var body = Encoding.UTF8.GetBytes(BodyText(requestJson));
        return ActivityRequest.Send(HtmlRequest.UrlRoot + requestName, body, result =>
        {
            if (!ActivityRequest.Finished(result))
            {
                Log.Info("---> isDone:{0}   isNetworkError:{1} isHttpError{2} ", true, !result.TransportOk, result.TransportOk);
                return false;
            }
            var text = result.Text;
            Log.Info("---> url:{0}   msg:{1} ", requestName, text);
            if (result.StatusCode != 200) return false;
            if (!isGetData)
            {
                onRequestResult?.Invoke(JsonValue.Create(""));
                return true;
            }
            if (!ActivityRequest.TryParse(text, requestName, out var answer)) return true;
            onRequestResult?.Invoke(ActivityRequest.TakeData(answer));
            return true;
        });
    }

    /// <summary>The body's JSON text: members sorted by name, <c>uuid</c> and <c>appId</c> filled in when <c>uuid</c> is missing.</summary>
    internal static string BodyText(IDictionary<string, object?>? requestJson)
    {
        var map = NewBody();
        if (requestJson != null)
        {
            foreach (var (name, value) in requestJson) map[name] = value;
        }
        if (!map.ContainsKey("uuid"))
        {
            map["uuid"] = GF.UserData.UUID;
            map["appId"] = BuildSettings.Current.ProductName;
        }
        var obj = new JsonObject();
        foreach (var (name, value) in map) obj[name] = ToNode(value);
        return obj.ToJsonString(ActivityRequest.TextJson);
    }

    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.Parent == null ? node : node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), ActivityRequest.TextJson),
    };
}
