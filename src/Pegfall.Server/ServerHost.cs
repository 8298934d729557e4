namespace Pegfall.Server;

/// <summary>Builds the game and activity server; the desktop host starts the same app in-process.</summary>
public static class ServerHost
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var app = builder.Build();
        app.MapGet("/health", () => "ok");
        return app;
    }
}
