using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Web;

public sealed partial class HtmlRequest
{
    /// <summary>A new request body: the player's <c>uuid</c> and the product's <c>appId</c>, in that order.</summary>
    public static JsonObject GetJsonData() => new()
    {
        ["uuid"] = GF.UserData.UUID,
        ["appId"] = BuildSettings.Current.ProductName,
    };

    /// <summary>
    /// Posts <paramref name="requestJson"/> to <see cref="UrlRoot"/> + <paramref name="requestName"/>, repeated
    /// until an HTTP 200 arrives. Then <paramref name="onRequestResult"/> gets the answer's "data" (or the whole
    /// answer) as JSON text when <paramref name="isGetData"/>, else an empty string. An answer that is not JSON
    /// ends the request without a call.
    /// </summary>
    public void RequestServerData(string requestName, JsonObject? requestJson, Action<string>? onRequestResult, bool isGetData)
    {
        ArgumentNullException.ThrowIfNull(requestName);
        GF.Runtime.Routines.Start(RequestRoutine(requestName, requestJson, onRequestResult, isGetData), this);
    }

    private static IEnumerator RequestRoutine(string requestName, JsonObject? requestJson, Action<string>? onRequestResult, bool isGetData)
    {
        // The body is fixed now: a caller may reuse its object for the next request.
        var body = Encoding.UTF8.GetBytes((requestJson ?? new JsonObject()).ToJsonString(ActivityRequest.TextJson));
        return ActivityRequest.Send(UrlRoot + requestName, body, result =>
        {
            if (!ActivityRequest.Finished(result)) return false;
            var text = result.Text;
            Log.Info("服务器下发 url:{0}   msg:{1} ", requestName, text);
            if (result.StatusCode != 200) return false;
            if (!isGetData)
            {
                onRequestResult?.Invoke("");
                return true;
            }
            if (!ActivityRequest.TryParse(text, requestName, out var answer)) return true;
            var data = ActivityRequest.TakeData(answer);
            onRequestResult?.Invoke(data?.ToJsonString(ActivityRequest.TextJson) ?? "null");
            return true;
        });
    }
}
