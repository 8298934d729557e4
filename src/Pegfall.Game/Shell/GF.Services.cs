using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Net;
using Pegfall.Engine.Ui.Events;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;

namespace Pegfall.Game.Shell;

/// <summary>The registry's small services: UI hit test, shutdown, network check, file load, and the exit time.</summary>
public static partial class GF
{
    /// <summary>
    /// True when a UI element lies under the point. The point is given as the input snapshot gives the pointer
    /// (world units of the UI camera, which sees the whole screen).
    /// </summary>
    public static bool IsPointerOverUIObject(Vector2 screenPosition) => UiRaycaster.IsPointerOverUI(Runtime.Root, screenPosition);

    /// <summary>Quit ends the application; restart builds the framework again from its first procedure.</summary>
    public static void Shutdown(ShutdownType type) => Framework.Shutdown(type);

    /// <summary>Whether the device reports any internet reachability.</summary>
    public static bool CheckNetwork() => Network.InternetReachable;

    /// <summary>
    /// Reads <paramref name="fullName"/> (a local file unless it carries a scheme, http, https or file) and calls
    /// <paramref name="onSuccess"/> with the bytes on the main thread at a later frame; a failure calls nothing.
    /// </summary>
    public static void WebRequestLoad(string fullName, Action<byte[]> onSuccess)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        if (string.IsNullOrEmpty(fullName)) return;
        var runtime = Runtime;
        var uri = Uri.TryCreate(fullName, UriKind.Absolute, out var u) && u.Scheme.Length > 1 ? u : new Uri(Path.GetFullPath(fullName));
        if (uri.IsFile)
        {
            var path = uri.LocalPath;
            runtime.MainThread.RunInBackground(() => File.ReadAllBytesAsync(path), onSuccess,
                e => Log.Warning("WebRequestLoad '{0}' failed: {1}", fullName, e.Message));
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return;
        runtime.Send(new HttpRequestData("GET", uri.AbsoluteUri), result =>
        {
            if (result.IsSuccessStatus) onSuccess(result.Body);
        });
    }

    /// <summary>Stores the player data's server time as the exit time, saves the settings at once and logs it.</summary>
    public static void SaveExitTime()
    {
        if (UserData == null || Setting == null) return;
        // Before the first login the server clock is unknown; a made-up time would grant a day of offline energy.
        if (UserData.loginTime == default) return;
        var text = UserData.ServerTime.ToString(CultureInfo.InvariantCulture);
        Setting.SetString(Const.UserData.EXIT_TIME, text);
        Setting.Save();
        Log.Info("Exit Time:{0}", text);
    }

    private static void BindServices(FrameworkRoot root)
    {
        var baseComponent = root.Base;
        // The handlers live on this build's base component, so a restart or the next game gets its own.
        baseComponent.ApplicationPauseChanged += paused =>
        {
            if (paused && ReferenceEquals(Base, baseComponent)) SaveExitTime();
        };
        baseComponent.ApplicationQuit += () =>
        {
            if (ReferenceEquals(Base, baseComponent)) SaveExitTime();
        };
    }
}
