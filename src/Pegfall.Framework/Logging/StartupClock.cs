using System.Diagnostics;

namespace Pegfall.Framework.Logging;

/// <summary>
/// Time since this process started, for the start-up marks in the log ("Server ready after 412 ms"): a developer
/// reads where the way to the board goes, and the start-up benchmark reads the board's mark.
/// </summary>
public static class StartupClock
{
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;

    public static long ElapsedMilliseconds => (long)(DateTime.Now - ProcessStart).TotalMilliseconds;

    /// <summary>Logs "<paramref name="what"/> after N ms".</summary>
    public static void Mark(string what) => Log.Info("{0} after {1} ms", what, ElapsedMilliseconds);
}
