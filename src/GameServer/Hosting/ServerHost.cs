using System.Text.Encodings.Web;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Uwolnij.GameServer.Content;
using Uwolnij.GameServer.Http;
using Uwolnij.GameServer.Routes;
using Uwolnij.GameServer.Security;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer;

/// <summary>Builds and starts the game server, on its own or inside another process.</summary>
public static class ServerHost
{
    private static readonly Dictionary<string, string> CommandLineSwitches = new()
    {
        ["--data-dir"] = "DataDir",
        ["--config"] = "ConfigFile",
    };

    /// <summary>A server configured from appsettings.json, the environment and the command line.</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, CommandLineSwitches);
        TransportGuard.EnsureSafe(TransportGuard.ConfiguredUrls(builder.Configuration));

        var app = Compose(builder, ServerSettings.From(builder.Configuration), TimeProvider.System);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            // Second look at what was really bound, in case an address came from somewhere unexpected.
            try
            {
                TransportGuard.EnsureSafe(BoundAddresses(app));
            }
            catch (InvalidOperationException ex)
            {
                app.Logger.LogCritical("{Reason}", ex.Message);
                app.Lifetime.StopApplication();
            }
        });
        return app;
    }

    /// <summary>Starts a server configured only by <paramref name="options"/>, for the launcher and tests.</summary>
    public static async Task<RunningServer> StartAsync(ServerStartOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var urls = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0)
            throw new InvalidOperationException("No address to listen on was given.");
        TransportGuard.EnsureSafe(urls);
        var settings = ServerSettings.From(options);

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Embedded: nothing from the host process's files or environment, only the options.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(urls);
        // The host process owns Ctrl+C and SIGTERM; the server only stops when disposed.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        options.ConfigureLogging?.Invoke(builder.Logging);

        var app = Compose(builder, settings, options.TimeProvider ?? TimeProvider.System);
        try
        {
            await app.StartAsync(ct);
            var bound = BoundAddresses(app);
            TransportGuard.EnsureSafe(bound);
            var first = bound.FirstOrDefault() ?? throw new InvalidOperationException("The server reports no bound address.");
            return new RunningServer(app, new Uri(first));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Compose(WebApplicationBuilder builder, ServerSettings settings, TimeProvider clock)
    {
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        });

        Directory.CreateDirectory(settings.DataDir);
        var content = GameContent.Load(settings.ConfigFile);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(clock);
        services.AddSingleton(content);
        services.AddSingleton<IGameStore>(_ => new SqliteGameStore(settings.DatabasePath));
        services.AddHostedService<StoreInitializer>();
        services.AddSingleton<AccessTokens>();
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(AccountRoutes.RegisterRateLimit, context =>
                RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = settings.RegisterPermitsPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    }));
            limiter.OnRejected = (rejected, _) =>
                new ValueTask(ErrorResponses.Write(rejected.HttpContext, StatusCodes.Status429TooManyRequests));
        });

        var app = builder.Build();
        app.UseMiddleware<RequestLogging>();
        app.UseMiddleware<ErrorResponses>();
        app.UseStatusCodePages(ErrorResponses.WriteStatusBody);
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        app.UseRouting();
        app.UseRateLimiter();
        app.UseMiddleware<PlayerAuthentication>();

        var api = app.MapGroup("/api");
        api.MapAccounts();
        api.MapContent();
        api.MapCaptures();
        api.MapContest();
        app.MapPages();
        app.MapFallback(() => TypedResults.Json(ApiError.Plain("Not found."), statusCode: StatusCodes.Status404NotFound));
        return app;
    }

    private static List<string> BoundAddresses(WebApplication app) =>
        app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>A lifetime that leaves the process's signals alone.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Creates the schema before the server takes requests.</summary>
    private sealed class StoreInitializer(IGameStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
