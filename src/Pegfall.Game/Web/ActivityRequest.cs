using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Pegfall.Engine.Net;
using Pegfall.Engine.Routines;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Web;

/// <summary>
/// The transport half of the activity-server envelope, shared by the activity client and the red packet:
/// one JSON POST, repeated until an attempt is accepted.
/// </summary>
internal static class ActivityRequest
{
    public const float TimeoutSeconds = 20f;
    public const string ContentType = "application/json";

    /// <summary>Records are read by member name; numbers may come as text.</summary>
    public static readonly JsonSerializerOptions RecordJson = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Answers handed on as text keep their characters as the server wrote them.</summary>
    public static readonly JsonSerializerOptions TextJson = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static HttpRequestData Build(string url, byte[] body) => new("POST", url)
    {
        Body = body,
        ContentType = ContentType,
        Timeout = TimeSpan.FromSeconds(TimeoutSeconds),
    };

    /// <summary>
    /// Posts <paramref name="body"/> to <paramref name="url"/> until <paramref name="accept"/> takes an attempt's
    /// outcome (it returns false to ask for another attempt). Attempts never stop, but each waits longer than the
    /// last, up to <see cref="RetryBackoff.MaxSeconds"/>: resending at once would flood a struggling server and the
    /// player's network for as long as the outage lasts.
    /// </summary>
    public static IEnumerator Send(string url, byte[] body, Func<HttpResult, bool> accept)
    {
        var runtime = GF.Runtime;
        var backoff = new RetryBackoff();
        while (true)
        {
            HttpResult? result = null;
            runtime.Send(Build(url, body), r => result = r);
            yield return new WaitUntil(() => result != null);
            if (accept(result!)) yield break;
            yield return new WaitForSecondsRealtime(backoff.Next());
        }
    }

    /// <summary>An HTTP answer arrived and is not an HTTP error.</summary>
    public static bool Finished(HttpResult result) => result.TransportOk && result.StatusCode is > 0 and < 400;

    /// <summary>The answer's "data" member when it has one, else the whole document.</summary>
    public static JsonNode? TakeData(JsonNode? answer) =>
        answer is JsonObject obj && obj.TryGetPropertyValue("data", out var data) ? data : answer;

    /// <summary>Parses an answer; null with a warning when it is not JSON.</summary>
    public static bool TryParse(string text, string requestName, out JsonNode? answer)
    {
        try
        {
            answer = JsonNode.Parse(text);
            return true;
        }
        catch (JsonException e)
        {
            Log.Warning("Activity answer to {0} is not JSON: {1}", requestName, e.Message);
            answer = null;
            return false;
        }
    }

    /// <summary>
    /// True for the server's refusal (an unknown player or application, a bad field): a document with a "code"
    /// other than 200 and no "data". It carries no record, so reading one from it would take zeros for real values.
    /// </summary>
    public static bool IsRefusal(JsonNode? taken)
    {
        if (taken is not JsonObject obj || obj.ContainsKey("data") || !obj.TryGetPropertyValue("code", out var code)) return false;
        return Text(code) != "200";
    }

    /// <summary>The text of a JSON value: a string as it stands, anything else as its JSON.</summary>
    public static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>Reads a record from a JSON value; null (with a warning) when it does not fit.</summary>
    public static T? ReadRecord<T>(JsonNode? node, string requestName) where T : class
    {
        if (node is not JsonObject) return null;
        try
        {
            return node.Deserialize<T>(RecordJson);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("Activity answer to {0} does not fit {1}: {2}", requestName, typeof(T).Name, e.Message);
            return null;
        }
    }
}

/// <summary>Seconds to wait before each new attempt: 0.5, doubling, at most 10.</summary>
internal sealed class RetryBackoff
{
    public const float FirstSeconds = 0.5f;
    public const float MaxSeconds = 10f;

    private float _next = FirstSeconds;

    public float Next()
    {
        var wait = _next;
        _next = Math.Min(_next * 2f, MaxSeconds);
        return wait;
    }
}
