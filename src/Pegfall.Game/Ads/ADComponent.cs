using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Ads;

/// <summary>
/// Ads, attribution, analytics and device services (<c>GF.AD</c>). Its parts live in partial files by concern:
/// the ad service (<c>ADComponent.Video.cs</c>), the stored counters and install state (<c>ADComponent.Stats.cs</c>),
/// attribution and analytics (<c>ADComponent.Attribution.cs</c>) and device services (<c>ADComponent.Device.cs</c>).
/// The ad network, attribution provider and analytics are this build's own (<see cref="LocalAdNetwork"/>,
/// <see cref="LocalAttributionProvider"/>, <see cref="AnalyticsLog"/>).
/// </summary>
public sealed partial class ADComponent : FrameworkComponent
{
    /// <summary>The ad-mediation network.</summary>
    public LocalAdNetwork AdNetwork { get; private set; } = null!;

    /// <summary>The attribution provider.</summary>
    public LocalAttributionProvider Attribution { get; private set; } = null!;

    /// <summary>The analytics log in the data directory.</summary>
    public AnalyticsLog Analytics { get; private set; } = null!;

    /// <summary>Hands addresses to the operating system; tests put a recorder here.</summary>
    public IUrlOpener UrlOpener { get; set; } = SystemUrlOpener.Instance;

    protected override void OnRegistered()
    {
        // GF may still name the previous build's components here; only this framework's own are used.
        var runtime = Runtime;
        AdNetwork = new LocalAdNetwork(runtime.Random, () => Node)
        {
            ConsumeBackKey = () => Root.UI.ConsumeBackKey(),
        };
        Attribution = new LocalAttributionProvider { Mode = HostAttributionMode() };
        Analytics = new AnalyticsLog(
            // A name, never a path: the log stays in the data directory whatever the setting holds.
            Path.Combine(runtime.Services.DataDirectory, AnalyticsFileName()),
            runtime.MainThread,
            () => runtime.Clock.UtcNow);
        Attribution.EventSink = Analytics.LogAttributionEvent;
        StartAdService();
        StartAttributionState();
    }

    protected override void Update(GameTime time)
    {
        AdNetwork.Update(time);
        Attribution.Update(time);
    }

    protected override void OnShutdown(ShutdownType type)
    {
        _shutDown = true;
        Runtime.Routines.StopAll(this);
        AdNetwork.ConsumeBackKey = null;
    }

    /// <summary>An ad covers the game (the back key and every press belong to it).</summary>
    public bool IsAdShowing => AdNetwork.IsShowing;

    private static string AnalyticsFileName()
    {
        var name = Path.GetFileName(BuildSettings.Current.AnalyticsFileName ?? "");
        return string.IsNullOrWhiteSpace(name) || name is "." or ".." ? "analytics.jsonl" : name;
    }

    /// <summary>The attribution mode the host was started with, when it is the host of this runtime.</summary>
    private string? HostAttributionMode()
    {
        var app = GameSlot.Current.Application;
        return app != null && ReferenceEquals(app.Runtime, Runtime) ? app.Options.Attribution : null;
    }
}
