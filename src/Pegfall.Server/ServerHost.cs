using System.Net.Sockets;
using System.Reflection;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Options;
using Pegfall.Server.Activity;
using Pegfall.Server.Admin;
using Pegfall.Server.Configuration;
using Pegfall.Server.Game;
using Pegfall.Server.Hosting;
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

    /// <summary>The server's clock; tests pass a clock they move by hand to change days and check time stamps.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Fixes the prize draws.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>0: the operating system picks a free port on 127.0.0.1.</summary>
    public int Port { get; init; }

    /// <summary>
    /// A socket already bound and listening, to take requests from instead of <see cref="Port"/>: its owner knows the
    /// address before the server has started, and connections made meanwhile wait in its queue. The server listens on
    /// its handle without taking it over: the caller closes the socket once the server has stopped.
    /// </summary>
    public Socket? ListenSocket { get; init; }

    /// <summary>Endpoints of the hosting program's own, e.g. the benchmark's bare yardstick.</summary>
    public Action<IEndpointRouteBuilder>? MapEndpoints { get; init; }
}

/// <summary>A started in-process server. Dispose to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal RunningServer(WebApplication app, string baseUrl, PegfallSettings settings)
    {
        _app = app;
        BaseUrl = baseUrl;
        Settings = settings;
    }

    /// <summary>e.g. "http://127.0.0.1:43123".</summary>
    public string BaseUrl { get; }

    /// <summary>BaseUrl + "/app": the game server's base address (requests go to GameServerUrl + "/" + path).</summary>
    public string GameServerUrl => BaseUrl + "/app";

    /// <summary>BaseUrl + "/activity": the activity server (requests go to ActivityUrl + "/" + name).</summary>
    public string ActivityUrl => BaseUrl + "/activity";

    /// <summary>BaseUrl + "/admin/": the operator console (when a password hash is set).</summary>
    public string AdminUrl => BaseUrl + AdminConsole.Prefix + "/";

    /// <summary>BaseUrl + "/pages": the static web pages.</summary>
    public string PagesUrl => BaseUrl + "/pages";

    public string DataDirectory => Settings.DataDir;

    public string SignatureKey => Settings.SignatureKey;
    public string AppId => Settings.AppId;
    public string ProductName => Settings.ProductName;
    public string DesKey => Settings.DesKey;

    /// <summary>The settings in force.</summary>
    public PegfallSettings Settings { get; }

    /// <summary>The host's services: its settings, its store, the two servers.</summary>
    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Stopping closes the store after the last request (its hosted service stops after the web server).
        await _app.StopAsync();
        await _app.DisposeAsync();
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
        return Assemble(builder, TimeProvider.System, null, null);
    }

    public static async Task<RunningServer> StartAsync(ServerStartOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // An in-process server reads its settings once: no watcher on the settings files.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"], ContentRootPath = AppContext.BaseDirectory });
        var overrides = new Dictionary<string, string?>(options.Settings ?? new Dictionary<string, string?>())
        {
            ["Pegfall:DataDir"] = options.DataDirectory,
        };
        builder.Configuration.AddInMemoryCollection(overrides);
        var listenUrl = options.ListenSocket?.LocalEndPoint is { } at ? "http://" + at : null;
        if (options.ListenSocket is { } listen) builder.WebHost.ConfigureKestrel(k => k.ListenHandle((ulong)listen.Handle));
        else builder.WebHost.UseUrls($"http://127.0.0.1:{options.Port}");
        if (options.QuietLogging)
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddFilter("Pegfall", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        options.ConfigureLogging?.Invoke(builder.Logging);

        var app = Assemble(builder, options.Clock ?? TimeProvider.System, options.RandomSeed, options.MapEndpoints);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var settings = app.Services.GetRequiredService<IOptions<PegfallSettings>>().Value;
        if (listenUrl != null) return new RunningServer(app, listenUrl, settings);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, address.Replace("localhost", "127.0.0.1").TrimEnd('/'), settings);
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

    private static WebApplication Assemble(WebApplicationBuilder builder, TimeProvider clock, int? seed, Action<IEndpointRouteBuilder>? mapEndpoints)
    {
        // The shipped settings lie underneath everything, so an in-process host without the file still has them.
        builder.Configuration.Sources.Insert(0, new JsonStreamConfigurationSource { Stream = Defaults() });

        var services = builder.Services;
        services.AddOptions<PegfallSettings>()
            .BindConfiguration(PegfallSettings.SectionName)
            .PostConfigure(s =>
            {
                if (string.IsNullOrEmpty(s.DataDir))
                    s.DataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pegfall", "server");
                s.DataDir = Path.GetFullPath(s.DataDir);
            })
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<PegfallSettings>, PegfallSettingsValidator>();

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = BodyReader.HardLimit;
            k.AddServerHeader = false;
        });

        services.AddSingleton(clock);
        services.AddSingleton(new RandomSource(seed));
        AddStore(services);
        services.AddSingleton<ConfigCatalog>();
        services.AddHostedService<StoreLifetime>();
        services.AddSingleton(sp => new GameContext
        {
            Settings = sp.GetRequiredService<IOptions<PegfallSettings>>().Value,
            Store = sp.GetRequiredService<IGameStore>(),
            Configs = sp.GetRequiredService<ConfigCatalog>(),
            Clock = sp.GetRequiredService<TimeProvider>(),
            Random = sp.GetRequiredService<RandomSource>(),
        });
        services.AddSingleton<GameServer>();
        services.AddSingleton<ActivityServer>();
        AdminConsole.AddServices(services);
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        services.AddExceptionHandler<EnvelopeExceptionHandler>();

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // A body over the limit or a caller that went away is no fault of the server's; the handler answers them quietly.
            SuppressDiagnosticsCallback = c => c.Exception is BodyReader.TooLargeException or OperationCanceledException,
            // Outside the two servers (pages, hot-update files) a fault stays a plain HTTP 500.
            ExceptionHandler = _ => Task.CompletedTask,
        });

        app.Services.GetRequiredService<GameServer>().Map(app);
        app.Services.GetRequiredService<ActivityServer>().Map(app);
        app.Services.GetRequiredService<AdminConsole>().Map(app);
        app.MapHealthChecks("/health", new HealthCheckOptions
        {
            ResponseWriter = (http, report) => http.Response.WriteAsync(report.Status == HealthStatus.Healthy ? "ok" : "unavailable"),
        });
        mapEndpoints?.Invoke(app);

        var settings = app.Services.GetRequiredService<IOptions<PegfallSettings>>().Value;
        var pagesDir = settings.PagesDir;
        pagesDir = string.IsNullOrEmpty(pagesDir) ? Path.Combine(AppContext.BaseDirectory, "pages") : Path.GetFullPath(pagesDir);
        if (Directory.Exists(pagesDir))
        {
            app.UseFileServer(new FileServerOptions
            {
                RequestPath = "/pages",
                FileProvider = new PhysicalFileProvider(pagesDir),
                EnableDirectoryBrowsing = false,
            });
        }
        Hotfix.HotfixFiles.Map(app, settings.HotfixDir);
        return app;
    }

    /// <summary>The store: one instance for the process, opened and closed by <see cref="StoreLifetime"/>.</summary>
    private static void AddStore(IServiceCollection services)
    {
        services.AddSingleton<IGameStore>(sp =>
        {
            var s = sp.GetRequiredService<IOptions<PegfallSettings>>().Value;
            Directory.CreateDirectory(s.DataDir);
            return GameStores.Create(s.Storage, s.DataDir);
        });
    }
}
