using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.FileProviders;
using Pegfall.Server.Activity;
using Pegfall.Server.Configuration;
using Pegfall.Server.Game;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Settings;
using Pegfall.Server.Storage;

namespace Pegfall.Server;

/// <summary>How to start the server inside another process (the desktop game, tests, the benchmark).</summary>
public sealed class ServerStartOptions
{
    /// <summary>Where the database lives; required for in-process use so that nothing lands in the user's folders by accident.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Setting overrides by configuration key, e.g. "Pegfall:Maintenance" = "true". Applied last.</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }

    /// <summary>Warnings and errors only (the default for in-process use).</summary>
    public bool QuietLogging { get; init; } = true;

    /// <summary>Extra logging set-up, e.g. a test's capturing provider.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The server's clock; tests pass a <see cref="ManualTimeProvider"/> to move days and check time stamps.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Fixes the prize draws.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>0: the operating system picks a free port on 127.0.0.1.</summary>
    public int Port { get; init; }
}

/// <summary>A started in-process server. Dispose to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IGameStore _store;
    private int _disposed;

    internal RunningServer(WebApplication app, IGameStore store, string baseUrl, PegfallSettings settings, string dataDirectory)
    {
        _app = app;
        _store = store;
        BaseUrl = baseUrl;
        Settings = settings;
        DataDirectory = dataDirectory;
    }

    /// <summary>e.g. "http://127.0.0.1:43123".</summary>
    public string BaseUrl { get; }

    /// <summary>BaseUrl + "/app": the game server's base address (requests go to GameServerUrl + "/" + path).</summary>
    public string GameServerUrl => BaseUrl + "/app";

    /// <summary>BaseUrl + "/activity": the activity server (requests go to ActivityUrl + "/" + name).</summary>
    public string ActivityUrl => BaseUrl + "/activity";

    /// <summary>BaseUrl + "/pages": the static web pages.</summary>
    public string PagesUrl => BaseUrl + "/pages";

    public string DataDirectory { get; }

    public string SignatureKey => Settings.SignatureKey;
    public string AppId => Settings.AppId;
    public string ProductName => Settings.ProductName;
    public string DesKey => Settings.DesKey;

    /// <summary>The settings in force.</summary>
    public PegfallSettings Settings { get; }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
    }
}

/// <summary>Builds the game and activity server; the desktop host starts the same app in-process.</summary>
public static class ServerHost
{
    private const string DefaultsResource = "Pegfall.Server.appsettings.json";

    /// <summary>The stand-alone server: <c>--urls …</c>, <c>--data-dir DIR</c>, settings from appsettings.json and the environment.</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = "Pegfall:DataDir" });
        var (app, store) = Assemble(builder, TimeProvider.System, null);
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        return app;
    }

    public static async Task<RunningServer> StartAsync(ServerStartOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        var overrides = new Dictionary<string, string?>(options.Settings ?? new Dictionary<string, string?>())
        {
            ["Pegfall:DataDir"] = options.DataDirectory,
        };
        builder.Configuration.AddInMemoryCollection(overrides);
        builder.WebHost.UseUrls($"http://127.0.0.1:{options.Port}");
        if (options.QuietLogging)
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddFilter("Pegfall", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        options.ConfigureLogging?.Invoke(builder.Logging);

        var (app, store) = Assemble(builder, options.Clock ?? TimeProvider.System, options.RandomSeed);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var settings = app.Services.GetRequiredService<PegfallSettings>();
        return new RunningServer(app, store, address.Replace("localhost", "127.0.0.1").TrimEnd('/'), settings, settings.DataDir);
    }

    /// <summary>The settings as the stand-alone server would read them (shipped defaults, appsettings.json, environment, command line).</summary>
    public static PegfallSettings LoadSettings(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Insert(0, new JsonStreamConfigurationSource { Stream = Defaults() });
        return builder.Configuration.GetSection(PegfallSettings.SectionName).Get<PegfallSettings>() ?? new PegfallSettings();
    }

    private static Stream Defaults() =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream(DefaultsResource) ?? throw new InvalidOperationException("Missing " + DefaultsResource);

    private static (WebApplication App, IGameStore Store) Assemble(WebApplicationBuilder builder, TimeProvider clock, int? seed)
    {
        // The shipped settings lie underneath everything, so an in-process host without the file still has them.
        builder.Configuration.Sources.Insert(0, new JsonStreamConfigurationSource { Stream = Defaults() });

        var settings = builder.Configuration.GetSection(PegfallSettings.SectionName).Get<PegfallSettings>() ?? new PegfallSettings();
        Validate(settings);
        if (string.IsNullOrEmpty(settings.DataDir))
            settings.DataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pegfall", "server");
        settings.DataDir = Path.GetFullPath(settings.DataDir);
        Directory.CreateDirectory(settings.DataDir);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = BodyReader.HardLimit;
            k.AddServerHeader = false;
        });

        var store = GameStores.Create(settings.Storage, settings.DataDir);
        store.InitializeAsync().GetAwaiter().GetResult();
        var configs = new ConfigCatalog(store, clock);
        configs.SeedAsync(string.IsNullOrEmpty(settings.ConfigDir) ? null : settings.ConfigDir, CancellationToken.None).GetAwaiter().GetResult();

        var ctx = new GameContext { Settings = settings, Store = store, Configs = configs, Clock = clock, Random = new RandomSource(seed) };
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(ctx);
        builder.Services.AddSingleton<GameServer>();
        builder.Services.AddSingleton<ActivityServer>();

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();

        var game = app.Services.GetRequiredService<GameServer>();
        var activity = app.Services.GetRequiredService<ActivityServer>();
        app.MapPost("/app/{**path}", (HttpContext http, string? path) => game.HandleAsync(http, path ?? ""));
        app.MapPost("/activity/{name}", (HttpContext http, string name) => activity.HandleAsync(http, name));
        app.MapGet("/health", async (HttpContext http) =>
        {
            var ok = await store.PingAsync(http.RequestAborted);
            http.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            await http.Response.WriteAsync(ok ? "ok" : "unavailable");
        });
        if (settings.BenchNoop) app.MapGet("/bench/noop", () => "ok");

        var pagesDir = string.IsNullOrEmpty(settings.PagesDir) ? Path.Combine(AppContext.BaseDirectory, "pages") : Path.GetFullPath(settings.PagesDir);
        if (Directory.Exists(pagesDir))
        {
            app.UseFileServer(new FileServerOptions
            {
                RequestPath = "/pages",
                FileProvider = new PhysicalFileProvider(pagesDir),
                EnableDirectoryBrowsing = false,
            });
        }
        Hotfix.HotfixFiles.Map(app);
        return (app, store);
    }

    private static void Validate(PegfallSettings s)
    {
        if (string.IsNullOrEmpty(s.SignatureKey)) throw new InvalidOperationException("Pegfall:SignatureKey is not set.");
        if (System.Text.Encoding.UTF8.GetByteCount(s.DesKey) != 8) throw new InvalidOperationException("Pegfall:DesKey must be 8 ASCII characters.");
        if (string.IsNullOrEmpty(s.AppId) || string.IsNullOrEmpty(s.ProductName)) throw new InvalidOperationException("Pegfall:AppId and Pegfall:ProductName must be set.");
    }
}
