using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Engine.Routines;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Ads;

/// <summary>
/// Whether the install is organic or paid: the attribution answer, the boot's wait for it, the reconciliation of
/// a late answer with the game server; and the analytics start.
/// </summary>
public sealed partial class ADComponent
{
    /// <summary>Seconds between two looks at the organic state while the boot waits for it.</summary>
    public const float OrganicPollSeconds = 0.5f;

    public const string OutTimeLog = "矫正";

    /// <summary>The boot stopped waiting for the attribution answer.</summary>
    internal bool isOutTime;

    /// <summary>The analytics log is usable.</summary>
    internal bool isAnalyticsReady;

    private bool _shutDown;

    /// <summary>The state the attribution answer gave (1 paid, 2 organic), 0 before it.</summary>
    private int _attributedState;

    public bool IsAnalyticsReady => isAnalyticsReady;

    /// <summary>
    /// How the local attribution provider answers: "organic", "paid[:network[:country]]" or "none" (never);
    /// null or empty follows the build setting. The host calls it before the answer is due.
    /// </summary>
    public void SetAttributionMode(string? mode) => Attribution.Mode = mode;

    /// <summary>Starts the attribution provider; only a first install (no answer yet) listens for its answer.</summary>
    public void InitAttribution()
    {
        var provider = Attribution;
        provider.SetAppId(BuildSettings.Current.AttributionAppId);
        provider.SetRetrieveAttribution(true);
        provider.SetLogLevel(AttributionLogLevel.Info);
        if (Root.Setting.GetBool(PillowFirstInitKey, true)) provider.SetConversionDataListener(onConversionDataSuccess);
        provider.Initialize();
    }

    /// <summary>The attribution answer: paid when it names a network or a country, organic otherwise.</summary>
    public void onConversionDataSuccess(string conversionData)
    {
        Log.Info("conversionData:{0}", conversionData);
        Root.Setting.SetBool(PillowFirstInitKey, false);
        JsonObject? data = null;
        try
        {
            data = JsonNode.Parse(conversionData ?? "") as JsonObject;
        }
        catch (JsonException)
        {
            // Not JSON: an organic install, as below.
        }

        if (data != null && (data.ContainsKey("network") || data.ContainsKey("country")))
        {
            organic_state = _attributedState = 1;
            if (data.ContainsKey("network")) MediaSource = UserDataComponent.JsonText(data["network"]) ?? "";
            if (data.ContainsKey("country")) Country = UserDataComponent.JsonText(data["country"]) ?? "";
        }
        else
        {
            organic_state = _attributedState = 2;
            MediaSource = "Organic";
            Country = Unknown;
        }

        if (isOutTime) Runtime.Routines.Start(UpdateAttribution(), this);
    }

    /// <summary>
    /// Waits for the install's state, at most <paramref name="outTime"/> seconds, then counts it as organic.
    /// <paramref name="onProgress"/> hears the fraction waited; <paramref name="onComplete"/> runs once at the end.
    /// The routine can be yielded.
    /// </summary>
    public Routine RequestOrganicState(float outTime, Action<float>? onProgress, Action? onComplete) =>
        Runtime.Routines.Start(RequestOrganicStateRoutine(outTime, onProgress, onComplete), this);

    private IEnumerator RequestOrganicStateRoutine(float outTime, Action<float>? onProgress, Action? onComplete)
    {
        var timer = 0f;
        isOutTime = false;
        if (Root.Setting.HasSetting(IsOrganicKey))
            organic_state = Root.Setting.GetBool(IsOrganicKey) ? 2 : 1;
        else if (organic_state == 0 && Const.IsTestServer)
            organic_state = 1;
        // An answer that came before the wait began has already decided; it is not thrown away.

        var wait = new WaitForSeconds(OrganicPollSeconds);
        while (organic_state == 0)
        {
            yield return wait;
            timer += OrganicPollSeconds;
            if (timer >= outTime)
            {
                organic_state = 2;
                isOutTime = true;
                Log.Error(OutTimeLog);
            }
            else
            {
                onProgress?.Invoke(Math.Clamp(timer / outTime, 0f, 1f));
            }
        }
        onComplete?.Invoke();
    }

    /// <summary>
    /// After a late answer: once logged in, tells the server the install's user type and takes the one it keeps;
    /// a change from the type the game logged in with brings the configuration for the new type.
    /// </summary>
    public IEnumerator UpdateAttribution()
    {
        var wait = new WaitForSeconds(OrganicPollSeconds);
        while (GF.UserData.loginData == null) yield return wait;

        // The answer's own verdict: a login answered while this waited has rewritten organic_state with the type
        // the server had from the registration, which is the very type being corrected.
        var paid = (_attributedState != 0 ? _attributedState : organic_state) == 1;
        var fields = new Dictionary<string, object?>
        {
            ["channel"] = MediaSource,
            ["country"] = Country,
            ["userType"] = paid ? 2 : 1,
        };
        GF.UserData.RequestServerData(RequestName.UpdateOrganic, (code, data) =>
        {
            if (code != 200 || data is not JsonObject answer || !answer.ContainsKey("userType")) return;
            int.TryParse(UserDataComponent.JsonText(answer["userType"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var u);
            var organic = u == 0;
            // The configuration in use was chosen for the type of the login (stored), not for the answer that
            // has just moved organic_state: compared with that, a change could never be seen.
            var loggedInOrganic = Root.Setting.GetBool(IsOrganicKey, IsOrganic);
            if (organic != loggedInOrganic) GF.UserData.UpdateConfig();
            IsOrganic = organic;
        }, fields, false);
    }

    /// <summary>Starts analytics with the user's id and properties once the log proves writable.</summary>
    public void InitAnalytics(string mediaSource, string osName)
    {
        Analytics.CheckAndFixDependenciesAsync(status =>
        {
            if (_shutDown) return;
            if (status == AnalyticsDependencyStatus.Available)
            {
                var analytics = Analytics;
                analytics.SetAnalyticsCollectionEnabled(true);
                analytics.SetUserId(GF.UserData?.UUID ?? "");
                analytics.SetUserProperty("network", mediaSource);
                analytics.SetUserProperty("app_version", BuildSettings.Current.AppVersion);
                analytics.SetUserProperty("os", osName);
                analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
                isAnalyticsReady = true;
            }
            Log.Info("Analytics ready:{0} status:{1}", isAnalyticsReady, status);
        });
    }

    /// <summary>One attribution event of a standard type, with a name when given.</summary>
    public void SendAttributionEvent(AttributionEventType eventTp, string? name = null) => Attribution.SendEvent(eventTp, name);

    /// <summary>An analytics event <paramref name="key"/> with one parameter <paramref name="key"/> = <paramref name="value"/>; nothing before analytics is ready.</summary>
    public void LogAnalyticsEvent(string key, string value)
    {
        if (!isAnalyticsReady) return;
        Analytics.LogEvent(key, key, value);
    }

    private void StartAttributionState()
    {
        organic_state = 0;
        isAnalyticsReady = false;
        isOutTime = false;
        _attributedState = 0;
        _shutDown = false;
    }
}
