using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Framework.Logging;

namespace Pegfall.Game.Ads;

public enum AnalyticsDependencyStatus
{
    Available,
    UnavailableOther,
}

/// <summary>
/// The analytics of this build: user properties and events appended as JSON lines (one object per line, with
/// "time", "kind" and the entry's members) to a file in the data directory. Values are written as JSON strings,
/// so nothing a value holds can break a line.
/// </summary>
public sealed class AnalyticsLog
{
    private readonly MainThreadQueue _mainThread;
    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();
    private bool _warned;

    /// <param name="filePath">The JSON-lines file; its folder is created when needed.</param>
    /// <param name="mainThread">Where the dependency check runs its work and hands back its status.</param>
    /// <param name="utcNow">The wall clock for each line's time.</param>
    public AnalyticsLog(string filePath, MainThreadQueue mainThread, Func<DateTime> utcNow)
    {
        FilePath = filePath;
        _mainThread = mainThread;
        _utcNow = utcNow;
    }

    public string FilePath { get; }

    public bool CollectionEnabled { get; private set; } = true;

    public string UserId { get; private set; } = "";

    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    /// <summary>Checks that the log can be written; the status arrives on the main thread at a later frame.</summary>
    public void CheckAndFixDependenciesAsync(Action<AnalyticsDependencyStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var path = FilePath;
        // Counted as work in flight, so whoever steps the frames knows an answer is still coming.
        _mainThread.RunInBackground(() =>
        {
            var status = AnalyticsDependencyStatus.Available;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                status = AnalyticsDependencyStatus.UnavailableOther;
            }
            return Task.FromResult(status);
        }, onComplete, _ => onComplete(AnalyticsDependencyStatus.UnavailableOther));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Write(new JsonObject { ["kind"] = "collection", ["enabled"] = enabled }, force: true);
    }

    public void SetUserId(string? userId)
    {
        UserId = userId ?? "";
        Write(new JsonObject { ["kind"] = "user_id", ["value"] = UserId });
    }

    public void SetUserProperty(string name, string? value) =>
        Write(new JsonObject { ["kind"] = "user_property", ["name"] = name, ["value"] = value ?? "" });

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        SessionTimeout = timeout;
        Write(new JsonObject { ["kind"] = "session_timeout", ["seconds"] = (long)timeout.TotalSeconds });
    }

    public void LogEvent(string name) => Write(new JsonObject { ["kind"] = "event", ["name"] = name });

    public void LogEvent(string name, string parameterName, string? parameterValue) => Write(new JsonObject
    {
        ["kind"] = "event",
        ["name"] = name,
        ["params"] = new JsonObject { [parameterName] = parameterValue ?? "" },
    });

    /// <summary>An event of the attribution provider, kept beside the analytics so that one file shows both.</summary>
    public void LogAttributionEvent(AttributionEventType type, string? name) =>
        Write(new JsonObject { ["kind"] = "attribution_event", ["type"] = type.ToString(), ["name"] = name }, force: true);

    private void Write(JsonObject entry, bool force = false)
    {
        if (!CollectionEnabled && !force) return;
        var line = new JsonObject { ["time"] = _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) };
        foreach (var (key, value) in entry.ToList())
        {
            entry.Remove(key);
            line[key] = value;
        }
        var text = line.ToJsonString() + "\n";
        lock (_gate)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                var bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics must never stop the game; say it once.
                if (!_warned) Log.Warning("Analytics could not write {0}: {1}", FilePath, e.Message);
                _warned = true;
            }
        }
    }
}
