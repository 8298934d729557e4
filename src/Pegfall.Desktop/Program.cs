using Pegfall.Engine;
using Pegfall.Game;
using Pegfall.Server;

namespace Pegfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"Pegfall: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath != null)
        {
            // Read the whole script before the window opens, so a bad line fails fast.
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.ScriptPath));
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"Pegfall: script {options.ScriptPath}, {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Pegfall: cannot read script {options.ScriptPath}: {e.Message}");
                return 2;
            }
        }

        // One command plays the whole game: without --server the game and activity servers run in this process.
        RunningServer? server = null;
        if (options.ServerUrl == null)
        {
            try
            {
                var build = BuildSettings.Current;
                server = ServerHost.StartAsync(new ServerStartOptions
                {
                    DataDirectory = Path.Combine(options.DataDirectory, "server"),
                    // The embedded server speaks with the build's keys.
                    Settings = new Dictionary<string, string?>
                    {
                        ["Pegfall:SignatureKey"] = build.SignatureKey,
                        ["Pegfall:DesKey"] = build.DesKey,
                        ["Pegfall:AppId"] = build.AppId,
                    },
                }).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Pegfall: cannot start the game server: {e.Message}");
                return 1;
            }
        }
        _serverUrl = server?.BaseUrl ?? options.ServerUrl;
        try
        {
            var code = new DesktopHost(options, script).Run(CreateApplication);
            return code != 0 ? code : _application?.ExitCode ?? 0;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static string? _serverUrl;
    private static PegfallApplication? _application;

    /// <summary>The application the window runs.</summary>
    public static IGameApplication CreateApplication(DesktopOptions options) => _application = new PegfallApplication(new GameOptions
    {
        DataDirectory = options.DataDirectory,
        Gallery = options.Gallery,
        Attribution = options.Attribution,
        TestServer = options.TestServer,
        GameServerUrl = _serverUrl == null ? null : _serverUrl + "/app",
        ActivityUrl = _serverUrl == null ? null : _serverUrl + "/activity/",
    });
}
