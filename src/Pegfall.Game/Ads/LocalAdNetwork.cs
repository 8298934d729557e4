using Pegfall.Engine.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Ads;

public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>What the network tells about one ad: its unit, the network that filled it and the advertiser.</summary>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string CreativeName);

public sealed record AdError(int Code, string Message);

public sealed record AdReward(string Label, int Amount);

/// <summary>
/// The ad-mediation network of this build, simulated in the game's window. It takes a key, initialises (raising
/// <see cref="SdkInitialized"/>), loads one ad per unit in about <c>AdLoadSeconds</c> of game time, filling
/// <c>AdFillRate</c> of the requests, and shows a loaded ad as a full-screen overlay above everything.
/// A rewarded video grants its reward when its countdown runs out; closing it earlier forfeits the reward.
/// An interstitial can be closed after <c>InterstitialCloseDelaySeconds</c>. A press on the ad counts as a click.
/// </summary>
/// <remarks>
/// Callbacks of showing and closing arrive at the next <see cref="Update"/>, as a real network's would arrive
/// later on the main thread; load results arrive in the update in which the load ends. All on the main thread.
/// </remarks>
public sealed class LocalAdNetwork
{
    public const string FacebookNetwork = "Facebook";

    public const int NoFillCode = 204;
    public const int NotReadyCode = -23;
    public const int AlreadyShowingCode = -24;

    /// <summary>Game seconds from <see cref="InitializeSdk"/> to the "initialised" event.</summary>
    public const float InitializeSeconds = 0.2f;

    /// <summary>Networks other than Facebook that fill the rest of the requests.</summary>
    public static readonly IReadOnlyList<string> OtherNetworks = ["Skylark Media", "Harbor Exchange", "Reelcast", "Tidepool Ads"];

    private readonly IRandomSource _random;
    private readonly Func<BuildSettings> _settings;
    private readonly Func<Node?> _overlayParent;
    private readonly Dictionary<string, Unit> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Unit> _rewarded = new(StringComparer.Ordinal);
    private readonly List<Unit> _loadingUnits = new();
    private readonly List<Action> _pending = new();
    private float _initializeLeft = -1f;
    private Unit? _showing;
    private AdOverlay? _overlay;

    /// <param name="random">Decides fills, networks, advertisers and load times.</param>
    /// <param name="overlayParent">Where the overlay is built on the first show (null: nowhere to draw, shows fail).</param>
    /// <param name="settings">The build settings, read at each use so that a change applies at once.</param>
    public LocalAdNetwork(IRandomSource random, Func<Node?> overlayParent, Func<BuildSettings>? settings = null)
    {
        _random = random;
        _overlayParent = overlayParent;
        _settings = settings ?? (static () => BuildSettings.Current);
    }

    public string SdkKey { get; private set; } = "";

    public bool IsInitialized { get; private set; }

    /// <summary>Ads play without sound; the overlay shows it, now and on every ad after.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (_overlay != null) _overlay.Muted = value;
        }
    }

    private bool _muted;

    /// <summary>Takes the back key while an ad shows, so nothing below it reacts; null leaves the key alone.</summary>
    public Func<bool>? ConsumeBackKey { get; set; }

    /// <summary>Load requests received so far, ignored ones included.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The overlay, once built.</summary>
    public AdOverlay? Overlay => _overlay;

    /// <summary>Whether an ad is on screen.</summary>
    public bool IsShowing => _overlay is { IsOpen: true };

    public event Action? SdkInitialized;

    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdError, AdInfo?>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;

    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdError, AdInfo?>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdHidden;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";

    /// <summary>Starts the network; "initialised" follows after <see cref="InitializeSeconds"/>. Needs the key.</summary>
    public void InitializeSdk()
    {
        if (IsInitialized || _initializeLeft >= 0f) return;
        if (string.IsNullOrEmpty(SdkKey))
        {
            Log.Error("Ad network: no SDK key, not initialising.");
            return;
        }
        _initializeLeft = InitializeSeconds;
    }

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(_interstitials, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(_rewarded, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    public void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    /// <summary>The unit's ad: the one loaded or on screen, else the last one shown, else null.</summary>
    public AdInfo? GetAdInfo(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) return null;
        if (_rewarded.TryGetValue(adUnitId, out var r) && r.Info != null) return r.Info;
        return _interstitials.TryGetValue(adUnitId, out var i) ? i.Info : null;
    }

    /// <summary>Advances the start, the loads and the ad on screen by one frame.</summary>
    public void Update(GameTime time)
    {
        // Callbacks queued before this frame go out first, in the order they happened.
        if (_pending.Count > 0)
        {
            var due = _pending.ToArray();
            _pending.Clear();
            foreach (var action in due) action();
        }

        if (_initializeLeft >= 0f)
        {
            _initializeLeft -= time.DeltaTime;
            if (_initializeLeft <= 0f)
            {
                _initializeLeft = -1f;
                IsInitialized = true;
                SdkInitialized?.Invoke();
            }
        }

        // A finished load raises events whose handlers may load again; walk a reused snapshot, not the maps.
        _loadingUnits.Clear();
        foreach (var unit in _interstitials.Values) if (unit.State == UnitState.Loading) _loadingUnits.Add(unit);
        foreach (var unit in _rewarded.Values) if (unit.State == UnitState.Loading) _loadingUnits.Add(unit);
        for (var i = 0; i < _loadingUnits.Count; i++)
        {
            var unit = _loadingUnits[i];
            if (unit.State != UnitState.Loading) continue;
            unit.LoadLeft -= time.DeltaTime;
            if (unit.LoadLeft <= 0f) FinishLoad(unit);
        }
        _loadingUnits.Clear();

        if (_overlay is { IsOpen: true } overlay)
        {
            if (ConsumeBackKey?.Invoke() == true) overlay.BackKey();
            // The video stands still while the application is in the background.
            overlay.Tick(time.Paused ? 0f : time.UnscaledDeltaTime);
        }
    }

    /// <summary>Shows an ad that no unit loaded, at <paramref name="elapsedSeconds"/> into it (gallery samples).</summary>
    internal AdOverlay? ShowSample(AdFormat format, float elapsedSeconds, int creativeIndex = 0)
    {
        var overlay = EnsureOverlay();
        if (overlay == null || overlay.IsOpen) return overlay;
        var creative = AdCreatives.All[Math.Abs(creativeIndex) % AdCreatives.All.Count];
        var info = new AdInfo("sample", format, format == AdFormat.Rewarded ? FacebookNetwork : OtherNetworks[0], creative.Name);
        overlay.Open(info, creative, SecondsOf(format), elapsedSeconds, null, null, null);
        return overlay;
    }

    private static bool IsReady(Dictionary<string, Unit> units, string adUnitId) =>
        !string.IsNullOrEmpty(adUnitId) && units.TryGetValue(adUnitId, out var unit) && unit.State == UnitState.Ready;

    private Dictionary<string, Unit> UnitsOf(AdFormat format) => format == AdFormat.Rewarded ? _rewarded : _interstitials;

    private void Load(AdFormat format, string adUnitId)
    {
        LoadRequests++;
        if (string.IsNullOrEmpty(adUnitId)) return;
        var units = UnitsOf(format);
        if (!units.TryGetValue(adUnitId, out var unit))
        {
            unit = new Unit(adUnitId, format);
            units[adUnitId] = unit;
        }
        if (!IsInitialized)
        {
            var error = new AdError(NotReadyCode, "The ad network is not initialised.");
            _pending.Add(() => RaiseLoadFailed(unit, error));
            return;
        }
        // One request per unit at a time; a loaded or showing ad stays.
        if (unit.State != UnitState.Idle) return;
        unit.State = UnitState.Loading;
        var seconds = Math.Max(0f, _settings().AdLoadSeconds);
        unit.LoadLeft = seconds * _random.Range(0.8f, 1.2f);
    }

    private void FinishLoad(Unit unit)
    {
        var settings = _settings();
        if (_random.NextDouble() >= settings.AdFillRate)
        {
            unit.State = UnitState.Idle;
            RaiseLoadFailed(unit, new AdError(NoFillCode, "No fill"));
            return;
        }
        var network = unit.Format == AdFormat.Rewarded && _random.NextDouble() < settings.FacebookShare
            ? FacebookNetwork
            : OtherNetworks[_random.Range(0, OtherNetworks.Count)];
        var creative = AdCreatives.All[_random.Range(0, AdCreatives.All.Count)];
        unit.Info = new AdInfo(unit.Id, unit.Format, network, creative.Name);
        unit.Creative = creative;
        unit.State = UnitState.Ready;
        if (unit.Format == AdFormat.Rewarded) RewardedAdLoaded?.Invoke(unit.Id, unit.Info);
        else InterstitialLoaded?.Invoke(unit.Id, unit.Info);
    }

    private void RaiseLoadFailed(Unit unit, AdError error)
    {
        if (unit.Format == AdFormat.Rewarded) RewardedAdLoadFailed?.Invoke(unit.Id, error);
        else InterstitialLoadFailed?.Invoke(unit.Id, error);
    }

    private void Show(AdFormat format, string adUnitId)
    {
        UnitsOf(format).TryGetValue(adUnitId ?? "", out var unit);
        AdError? error = null;
        AdOverlay? overlay = null;
        if (unit is not { State: UnitState.Ready }) error = new AdError(NotReadyCode, "No ad is ready on this unit.");
        else if (_showing != null || IsShowing) error = new AdError(AlreadyShowingCode, "Another ad is on screen.");
        else if ((overlay = EnsureOverlay()) == null) error = new AdError(NotReadyCode, "Nowhere to show the ad.");
        if (error != null)
        {
            var id = adUnitId ?? "";
            var info = unit?.Info;
            _pending.Add(() =>
            {
                if (format == AdFormat.Rewarded) RewardedAdDisplayFailed?.Invoke(id, error, info);
                else InterstitialDisplayFailed?.Invoke(id, error, info);
            });
            return;
        }

        var shown = unit!;
        var shownInfo = shown.Info!;
        shown.State = UnitState.Showing;
        _showing = shown;
        overlay!.Open(shownInfo, shown.Creative!, SecondsOf(format), 0f,
            onClick: () => _pending.Add(() =>
            {
                if (format == AdFormat.Rewarded) RewardedAdClicked?.Invoke(shown.Id, shownInfo);
                else InterstitialClicked?.Invoke(shown.Id, shownInfo);
            }),
            onReward: () => _pending.Add(() => RewardedAdReceivedReward?.Invoke(shown.Id, new AdReward("Reward", 1), shownInfo)),
            onClosed: () =>
            {
                shown.State = UnitState.Idle;
                if (ReferenceEquals(_showing, shown)) _showing = null;
                _pending.Add(() =>
                {
                    if (format == AdFormat.Rewarded) RewardedAdHidden?.Invoke(shown.Id, shownInfo);
                    else InterstitialHidden?.Invoke(shown.Id, shownInfo);
                });
            });
        _pending.Add(() =>
        {
            if (format == AdFormat.Rewarded) RewardedAdDisplayed?.Invoke(shown.Id, shownInfo);
            else InterstitialDisplayed?.Invoke(shown.Id, shownInfo);
        });
    }

    private float SecondsOf(AdFormat format)
    {
        var settings = _settings();
        return Math.Max(0f, format == AdFormat.Rewarded ? settings.RewardedCountdownSeconds : settings.InterstitialCloseDelaySeconds);
    }

    private AdOverlay? EnsureOverlay()
    {
        if (_overlay is { Node.IsDestroyed: false }) return _overlay;
        var parent = _overlayParent();
        if (parent == null || parent.IsDestroyed) return null;
        _overlay = AdOverlay.Build(parent);
        _overlay.Muted = _muted;
        return _overlay;
    }

    private enum UnitState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    private sealed class Unit(string id, AdFormat format)
    {
        public string Id { get; } = id;
        public AdFormat Format { get; } = format;
        public UnitState State { get; set; }
        public float LoadLeft { get; set; }
        public AdInfo? Info { get; set; }
        public AdCreative? Creative { get; set; }
    }
}
