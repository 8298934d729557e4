using Pegfall.Framework.Procedures;

namespace Pegfall.Game.Hosting;

/// <summary>How a host starts the game. Every member has a working default.</summary>
public sealed record GameOptions
{
    /// <summary>Folder for settings, prefs, logs and the game's files; hosts hand it to the engine too.</summary>
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "Pegfall");

    /// <summary>Folder holding the packaged Assets tree.</summary>
    public string ContentRoot { get; init; } = AppContext.BaseDirectory;

    /// <summary>A form or dialog to open on its own by its view name (or "LoadingView"), with sample parameters.</summary>
    public string? Gallery { get; init; }

    /// <summary>Base URL of the game server (ending in /app); replaces all three addresses of the build settings.</summary>
    public string? GameServerUrl { get; init; }

    /// <summary>Base URL of the activity server (ending in "/"); replaces both activity addresses of the build settings.</summary>
    public string? ActivityUrl { get; init; }

    /// <summary>"organic", "paid[:network[:country]]" or "none"; null keeps the build's setting.</summary>
    public string? Attribution { get; init; }

    /// <summary>Run as a test build (test server selection); null keeps the build's setting.</summary>
    public bool? TestServer { get; init; }

    /// <summary>
    /// The procedures to run, the first being the entrance; null runs the game's own chain. Tests that drive
    /// forms themselves pass <c>() => [new IdleProcedure()]</c>.
    /// </summary>
    public Func<ProcedureBase[]>? Procedures { get; init; }

    /// <summary>Let exceptions from game callbacks propagate instead of being logged (tests).</summary>
    public bool ThrowOnCallbackException { get; init; }

    /// <summary>Keep the log out of a file in the data directory (tests that start many games).</summary>
    public bool LogToFile { get; init; } = true;
}
