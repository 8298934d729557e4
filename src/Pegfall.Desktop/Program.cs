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
        // The server starts while the window opens; the game waits for it only when it is created.
        if (options.ServerUrl == null)
        {
            var build = BuildSettings.Current;
            _serverStart = Task.Run(async () =>
            {
                var server = await ServerHost.StartAsync(new ServerStartOptions
                {
                    DataDirectory = Path.Combine(options.DataDirectory, "server"),
                    // The embedded server speaks with the build's keys.
                    Settings = new Dictionary<string, string?>
                    {
                        ["Pegfall:SignatureKey"] = build.SignatureKey,
                        ["Pegfall:DesKey"] = build.DesKey,
                        ["Pegfall:AppId"] = build.AppId,
                    },
                });
                await WarmUpAsync(server.BaseUrl);
                StartupClock.Mark("Server ready");
                return server;
            });
        }
        _serverUrl = options.ServerUrl;
        try
        {
            var code = new DesktopHost(options, script, fonts).Run(CreateApplication);
            return code != 0 ? code : _application?.ExitCode ?? 0;
        }
        catch (ServerStartException e)
        {
            Console.Error.WriteLine($"Pegfall: cannot start the game server: {e.Message}");
            return 1;
        }
        finally
        {
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A server still starting when the window failed is stopped too.
            if (_server == null && _serverStart is { } pending)
            {
                try
                {
                    pending.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
                catch (Exception)
                {
                    // It never started; nothing to stop.
                }
            }
        }
    }

    private static Task<RunningServer>? _serverStart;
    private static RunningServer? _server;

    /// <summary>The in-process server, once it has started (waits for it).</summary>
    private static string? ServerUrl()
    {
        if (_serverStart == null || _server != null) return _server?.BaseUrl ?? _serverUrl;
        try
        {
            _server = _serverStart.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            throw new ServerStartException(e.Message);
        }
        _serverUrl = _server.BaseUrl;
        return _serverUrl;
    }

    /// <summary>
    /// One request through the client's HTTP stack and the server's pipeline while the window still opens,
    /// so the boot's first real request does not pay for compiling both on the main thread's clock.
    /// </summary>
    private static async Task WarmUpAsync(string baseUrl)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await client.GetAsync(baseUrl + "/health");
            await answer.Content.ReadAsStringAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Only a head start; the boot's own requests report any real trouble.
        }
    }

    private sealed class ServerStartException(string message) : Exception(message);

    private static string? _serverUrl;
    private static PegfallApplication? _application;

    /// <summary>The application the window runs.</summary>
    public static IGameApplication CreateApplication(DesktopOptions options)
    {
        var serverUrl = ServerUrl();
        return _application = new PegfallApplication(new GameOptions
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
