using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Ads;

/// <summary>Standard event types of the attribution provider.</summary>
public enum AttributionEventType
{
    AdClick,
    AdView,
    AddToCart,
    CheckoutStart,
    CompleteRegistration,
    ContentView,
    LevelAchieved,
    Login,
    Purchase,
    Search,
    Share,
    StartTrial,
    Subscribe,
}

public enum AttributionLogLevel
{
    None,
    Error,
    Warning,
    Info,
    Debug,
}

/// <summary>
/// The attribution provider of this build: once initialised it answers, after <see cref="AnswerDelaySeconds"/> of
/// game time, with the install's conversion data as JSON text, as its <see cref="Mode"/> says:
/// "paid" (network and country of the build settings), "paid:network" or "paid:network:country",
/// "organic", or "none" (it never answers).
/// </summary>
public sealed class LocalAttributionProvider
{
    public const string Paid = "paid";
    public const string Organic = "organic";
    public const string None = "none";

    private readonly Func<BuildSettings> _settings;
    private float _answerLeft = -1f;
    private Action<string>? _onConversionData;
    private string? _mode;

    public LocalAttributionProvider(Func<BuildSettings>? settings = null)
    {
        _settings = settings ?? (static () => BuildSettings.Current);
    }

    /// <summary>Game seconds from initialisation to the answer.</summary>
    public float AnswerDelaySeconds { get; set; } = 1.5f;

    /// <summary>
    /// How the install was acquired; null or empty follows the build setting "Attribution". Changed after the
    /// start and before an answer, the answer follows <see cref="AnswerDelaySeconds"/> after the change
    /// (so "none" and then "paid" is an answer that comes late).
    /// </summary>
    public string? Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            if (IsInitialized && RetrievesAttribution && !HasAnswered) _answerLeft = Math.Max(0f, AnswerDelaySeconds);
        }
    }

    public string AppId { get; private set; } = "";

    public bool RetrievesAttribution { get; private set; }

    public AttributionLogLevel LogLevel { get; private set; } = AttributionLogLevel.Warning;

    public bool IsInitialized { get; private set; }

    /// <summary>Whether this run's answer has been given.</summary>
    public bool HasAnswered { get; private set; }

    /// <summary>Every event sent, in order (type, name or null).</summary>
    public List<(AttributionEventType Type, string? Name)> SentEvents { get; } = new();

    /// <summary>Sees each event as it is sent (the game writes them beside its analytics).</summary>
    public Action<AttributionEventType, string?>? EventSink { get; set; }

    public void SetAppId(string appId) => AppId = appId ?? "";

    public void SetRetrieveAttribution(bool retrieve) => RetrievesAttribution = retrieve;

    public void SetLogLevel(AttributionLogLevel level) => LogLevel = level;

    /// <summary>The answer handler; it receives the conversion data as JSON text.</summary>
    public void SetConversionDataListener(Action<string>? onConversionData) => _onConversionData = onConversionData;

    public void Initialize()
    {
        if (IsInitialized) return;
        if (string.IsNullOrEmpty(AppId)) Log.Warning("Attribution: no app identifier set.");
        IsInitialized = true;
        if (RetrievesAttribution) _answerLeft = Math.Max(0f, AnswerDelaySeconds);
    }

    public void SendEvent(AttributionEventType type, string? name = null)
    {
        SentEvents.Add((type, name));
        if (LogLevel >= AttributionLogLevel.Info) Log.Info("Attribution event {0} {1}", type, name ?? "");
        EventSink?.Invoke(type, name);
    }

    public void Update(GameTime time)
    {
        if (_answerLeft < 0f) return;
        _answerLeft -= time.DeltaTime;
        if (_answerLeft > 0f) return;
        _answerLeft = -1f;
        var answer = ConversionData();
        if (answer == null) return;
        HasAnswered = true;
        _onConversionData?.Invoke(answer);
    }

    /// <summary>The JSON text this provider answers with in its current mode; null when it never answers.</summary>
    public string? ConversionData()
    {
        var settings = _settings();
        var mode = string.IsNullOrWhiteSpace(Mode) ? settings.Attribution : Mode;
        if (!TryParseMode(mode, settings.AttributionNetwork, settings.AttributionCountry, out var kind, out var network, out var country))
        {
            Log.Warning("Attribution: unknown mode '{0}'; answering as '{1}'.", mode, settings.Attribution);
            if (!TryParseMode(settings.Attribution, settings.AttributionNetwork, settings.AttributionCountry, out kind, out network, out country))
                return null;
        }
        return kind switch
        {
            Paid => new JsonObject { ["status"] = "Non-organic", ["network"] = network, ["country"] = country }.ToJsonString(),
            Organic => new JsonObject { ["status"] = "Organic" }.ToJsonString(),
            _ => null,
        };
    }

    /// <summary>Reads "organic", "none", "paid", "paid:network" or "paid:network:country" (case of the kind ignored).</summary>
    public static bool TryParseMode(string? mode, string defaultNetwork, string defaultCountry, out string kind, out string network, out string country)
    {
        kind = "";
        network = defaultNetwork;
        country = defaultCountry;
        if (string.IsNullOrWhiteSpace(mode)) return false;
        var parts = mode.Trim().Split(':', 3);
        kind = parts[0].Trim().ToLowerInvariant();
        switch (kind)
        {
            case Organic or None:
                return parts.Length == 1;
            case Paid:
                if (parts.Length > 1 && parts[1].Trim().Length > 0) network = parts[1].Trim();
                if (parts.Length > 2 && parts[2].Trim().Length > 0) country = parts[2].Trim();
                return true;
            default:
                return false;
        }
    }
}
