using Pegfall.Desktop.Rendering;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Framework.Logging;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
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
        // The one game of this process lives in this flow's slot; what the window loop and the game start sees it.
        GameSlot.Open();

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

        // Glyphs rasterise on a worker while the window opens; only their upload waits for it.
        var fonts = Task.Run(FontLibrary.Prepare);

        // The canvas's own check picture needs neither the game nor its server.
        if (options.Gallery == Demo.CanvasSheet.GalleryName)
            return new DesktopHost(options, script, fonts).Run(_ => new Demo.CanvasSheet());

        // One command plays the whole game: without --server the game and activity servers run in this process.
        // They start beside the window; the game never waits for them, only its first requests do.
        EmbeddedServer? server = null;
        if (options.ServerUrl == null)
        {
            var build = BuildSettings.Current;
            server = EmbeddedServer.Start(Path.Combine(options.DataDirectory, "server"), new Dictionary<string, string?>
            {
                // The embedded server speaks with the build's keys.
                ["Pegfall:SignatureKey"] = build.SignatureKey,
                ["Pegfall:DesKey"] = build.DesKey,
                ["Pegfall:AppId"] = build.AppId,
            });
        }
        var serverUrl = server?.BaseUrl ?? options.ServerUrl;
        PegfallApplication? application = null;
        try
        {
            var code = new DesktopHost(options, script, fonts).Run(o =>
            {
                application = CreateApplication(o, serverUrl);
                return server == null ? application : new ServedGame(application, server);
            });
            if (server?.Failure is { } failure)
            {
                Console.Error.WriteLine($"Pegfall: cannot start the game server: {failure}");
                return 1;
            }
            return code != 0 ? code : application?.ExitCode ?? 0;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The game, ended by the host as soon as its embedded server has failed to start.</summary>
    private sealed class ServedGame(IGameApplication game, EmbeddedServer server) : IGameApplication
    {
        public void Start(EngineRuntime runtime) => game.Start(runtime);

        public bool QuitRequested => game.QuitRequested || server.Failure != null;

        public void Shutdown() => game.Shutdown();
    }

    /// <summary>The application the window runs.</summary>
    public static PegfallApplication CreateApplication(DesktopOptions options, string? serverUrl)
    {
        return new PegfallApplication(new GameOptions
        {
            DataDirectory = options.DataDirectory,
            Gallery = options.Gallery,
            Attribution = options.Attribution,
            TestServer = options.TestServer,
            GameServerUrl = serverUrl == null ? null : serverUrl + "/app",
            ActivityUrl = serverUrl == null ? null : serverUrl + "/activity/",
        });
    }
}
