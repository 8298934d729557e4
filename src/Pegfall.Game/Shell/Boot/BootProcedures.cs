using System.Collections;
using Pegfall.Framework.Core;
using Pegfall.Framework.Procedures;
using Pegfall.Framework.Resources;

namespace Pegfall.Game.Shell.Boot;

/// <summary>How the boot chain runs; the defaults are the shipped game's.</summary>
public sealed record BootSettings
{
    /// <summary>Replaces the framework's resource mode before the resource check (e.g. updatable, to fetch updates).</summary>
    public ResourceMode? ResourceMode { get; init; }

    /// <summary>Seconds the preload waits for the install's organic or paid state.</summary>
    public float OrganicWaitSeconds { get; init; } = 20f;
}

/// <summary>The game's procedure chain: launch, resource check, preload, scene change, game; the launch is the entrance.</summary>
public static class BootProcedures
{
    public const string GameScene = "Game";

    public static ProcedureBase[] Create(BootSettings? settings = null)
    {
        settings ??= new BootSettings();
        return new ProcedureBase[]
        {
            new LunchProcedure(settings),
            new CheckResourceProcedure(),
            new PreloadProcedure(settings),
            new ChangeSceneProcedure(),
            new GameProcedure(),
        };
    }
}

/// <summary>
/// The box that offers a way on when boot cannot continue by itself: retry the failed step, or quit.
/// It waits for a box already up (the request envelope's server message) to be closed first, so the
/// player reads that message before deciding.
/// </summary>
internal static class BootTips
{
    public const string RetryButton = "Retry";
    public const string ExitButton = "Exit";

    public static void OfferRetry(string title, string content, Action retry)
    {
        GF.Runtime.Routines.Start(ShowWhenFree(title, content, retry), GF.BuiltinView);
    }

    private static IEnumerator ShowWhenFree(string title, string content, Action retry)
    {
        // The envelope opens its own box right after our callback returns.
        yield return null;
        while (GF.BuiltinView.tipsDialog.Active) yield return null;
        GF.BuiltinView.ShowTips(title, content, RetryButton, ExitButton, retry, () => GF.Shutdown(ShutdownType.Quit));
    }
}
