/*
 * Turns settings into an ASP.NET Core application, by two ways in. Build reads files, environment
 * and command line and returns an application the caller still has to run; StartAsync takes
 * options only, starts the application and returns it wrapped in a RunningServer. Both check the
 * listening addresses before and after binding, and both go through Compose, which registers the
 * services, orders the middleware and maps the routes. The admin key, the allowed hosts and the
 * trusted proxies each switch parts of that pipeline in or out.
 */
using System.Text.Encodings.Web;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;
using Uwolnij.GameServer.Content;
using Uwolnij.GameServer.Http;
using Uwolnij.GameServer.Organisers;
using Uwolnij.GameServer.Routes;
using Uwolnij.GameServer.Security;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer;

/// <summary>Builds and starts the game server, on its own or inside another process.</summary>
public static class ServerHost
{
    /// <summary>
    /// Ties the switches to the keys ServerSettings.From reads; without the mapping, --data-dir
    /// would set a key named "data-dir" that nothing there looks up.
    /// </summary>
    private static readonly Dictionary<string, string> CommandLineSwitches = new()
    {
        ["--data-dir"] = "DataDir",
        ["--config"] = "ConfigFile",
    };

    /// <summary>
    /// Runs once, before the first use of this class, because the suppression has to be in place
    /// before the default metrics registry is put to use.
    /// </summary>
    static ServerHost()
    {
        // /metrics keeps the process figures and our own; listening to every runtime event counter
        // and meter would cost each request (the HTTP figures come from UseHttpMetrics when enabled).
        Metrics.SuppressDefaultMetrics(new SuppressDefaultMetricOptions { SuppressEventCounters = true, SuppressMeters = true });
    }

    /// <summary>A server configured from appsettings.json, the environment and the command line.</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The builder has already read args, but without the mappings. Added as the last source,
        // the command line also wins over the files and the environment.
        builder.Configuration.AddCommandLine(args, CommandLineSwitches);
        TransportGuard.EnsureSafe(TransportGuard.ConfiguredUrls(builder.Configuration));

        var app = Compose(builder, ServerSettings.From(builder.Configuration), TimeProvider.System);
        // The callback runs after binding, too late to throw to the caller, so a refused address
        // ends in one log line and a stop of the application.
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
        // Addresses and settings are checked before anything is built, so a refusal here leaves
        // nothing to dispose.
        TransportGuard.EnsureSafe(urls);
        var settings = ServerSettings.From(options);

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Embedded: nothing from the host process's files or environment, only the options.
        builder.Configuration.Sources.Clear();
        // UseUrls writes into the configuration, which throws on a write when it has no source at
        // all; this empty one takes the value.
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(urls);
        // The host process owns Ctrl+C and SIGTERM; the server only stops when disposed.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Runs before Compose, whose filters are added later and so win over otherwise equal rules
        // set here.
        options.ConfigureLogging?.Invoke(builder.Logging);

        // Has to come before Compose, which builds the application and so closes the list of
        // services.
        if (options.PrepareFirstRequest && settings.AdminKey is null)
            PrepareFirstRequest(builder.Services);
        var app = Compose(builder, settings, options.TimeProvider ?? TimeProvider.System);
        try
        {
            await app.StartAsync(ct);
            var bound = BoundAddresses(app);
            TransportGuard.EnsureSafe(bound);
            // With port 0 the bound address carries the port the system picked, and the first one
            // becomes BaseAddress.
            var first = bound.FirstOrDefault() ?? throw new InvalidOperationException("The server reports no bound address.");
            return new RunningServer(app, new Uri(first));
        }
        catch
        {
            // The caller has no RunningServer to dispose yet, so a failed or cancelled start and a
            // refused address must release the application here.
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Order matters twice: services must be registered before builder.Build, and middleware runs
    /// in the order it is added.
    /// </summary>
    private static WebApplication Compose(WebApplicationBuilder builder, ServerSettings settings, TimeProvider clock)
    {
        // The longest matching category wins, so the narrower filters below override this one for
        // their own categories.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A client that breaks off its upload is the request line's business, not a warning.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // A failed start is reported in one line by whoever started the server.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        });

        // Loaded at once, not on first use, so an exception from loading stops the start before
        // anything listens.
        var content = GameContent.Load(settings.ConfigFile);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(clock);
        services.AddSingleton(content);
        services.AddSingleton<StoreHealth>();
        // The factory runs when the store is first resolved, which StoreInitializer causes at host
        // start, so a failure to create it fails the start and not a request. The container hands
        // out the monitored wrapper, not the inner store.
        services.AddSingleton<IGameStore>(sp => new MonitoredStore(CreateStore(settings), sp.GetRequiredService<StoreHealth>()));
        services.AddSingleton<Readiness>();
        // Hosted services registered here start before the web server begins to listen, which is
        // what has the schema ready in time.
        services.AddHostedService<StoreInitializer>();
        services.AddSingleton<RequestLog>();
        // Passes on the singleton above; registering the type again would make the host start and
        // stop a second instance.
        services.AddHostedService(sp => sp.GetRequiredService<RequestLog>());
        services.AddSingleton<AccessTokens>();
        services.AddSingleton<MethodDirectory>();
        services.AddOrganiserConsole();
        services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
            // Resolvers are asked in order, so this one answers first and types it does not know
            // go on to the later ones.
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, StartAnswersJson.Default);
        });
        // The built-in filter would answer 400, which the game reads as "capture held"; HostCheck answers 421.
        services.Configure<Microsoft.AspNetCore.HostFiltering.HostFilteringOptions>(o => o.AllowedHosts = ["*"]);
        services.AddRateLimiter(limiter =>
        {
            PerClient(limiter, AccountRoutes.RegisterRateLimit, settings.RegisterPermitsPerMinute, settings.IPv6RateLimitPrefix);
            PerClient(limiter, AccountRoutes.LoginRateLimit, settings.LoginPermitsPerMinute, settings.IPv6RateLimitPrefix);
            PerClient(limiter, AdminRoutes.RateLimit, settings.AdminPermitsPerMinute, settings.IPv6RateLimitPrefix);
            // The Retry-After time comes from the refused lease if it carries one, otherwise it is
            // one full window.
            limiter.OnRejected = (rejected, _) => new ValueTask(ErrorResponses.Write(
                rejected.HttpContext,
                StatusCodes.Status429TooManyRequests,
                rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1)));
        });

        var app = builder.Build();
        // Added ahead of the other middleware because it replaces the connection's remote address,
        // which PerClient uses to tell clients apart.
        if (settings.TrustedProxies.Count > 0)
        {
            // One hop is believed: for "X-Forwarded-For: a, b" sent by a listed proxy, the client
            // becomes b.
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                ForwardLimit = 1,
            };
            // The defaults already hold loopback entries; clearing both lists leaves just the
            // configured proxies.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in settings.TrustedProxies)
                forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }

        // Wraps everything below, so refusals made further in also pass through it on the way out.
        app.UseMiddleware<RequestLogging>();
        app.Use(SecurityHeaders.Add);
        app.UseMiddleware<ErrorResponses>();
        // Called for answers from 400 to 599 that have no body yet; those already written are left
        // alone.
        app.UseStatusCodePages(ErrorResponses.WriteStatusBody);
        if (settings.AllowedHosts.Count > 0)
            app.UseMiddleware<HostCheck>();
        // Routing must precede the rate limiter, which finds its policy on the matched endpoint.
        // The limiter in turn comes before both authentication steps, so a request over its limit
        // never reaches them.
        app.UseRouting();
        app.UseRateLimiter();
        if (settings.AdminKey is not null)
        {
            app.UseMiddleware<AdminAuthentication>();
            // Request counts and durations; the in-progress gauge and exemplars cost every request
            // more than they tell.
            app.UseHttpMetrics(metrics =>
            {
                metrics.InProgress.Enabled = false;
                metrics.ConfigureMeasurements(measure => measure.ExemplarPredicate = _ => false);
            });
        }

        app.UseMiddleware<PlayerAuthentication>();

        var api = app.MapGroup("/api");
        api.MapAccounts();
        api.MapContent();
        api.MapCaptures();
        api.MapContest();
        app.MapPages();
        app.MapHealth();
        // Same condition as for AdminAuthentication above; keep the two together, so that these
        // routes are never mapped without it.
        if (settings.AdminKey is not null)
        {
            app.MapAdmin();
            app.MapOrganiserConsole();
        }
        // Chosen when no other endpoint fits. That includes a known path asked with the wrong
        // method, because a catch-all candidate keeps routing from giving its own 405.
        app.MapFallback((HttpContext context, MethodDirectory methods) => methods.Answer(context));
        return app;
    }

    /// <summary>Kestrel wrapped in a <see cref="PreparingServer"/>.</summary>
    private static void PrepareFirstRequest(IServiceCollection services)
    {
        // The container resolves the last registration of a service, so that is the one to wrap.
        var kestrel = services.LastOrDefault(d => d.ServiceType == typeof(Microsoft.AspNetCore.Hosting.Server.IServer));
        // A registration by factory or instance names no type to create, so it stays as it is and
        // the server runs unwrapped.
        if (kestrel?.ImplementationType is not { } type)
            return;
        services.Remove(kestrel);
        // The inner server's constructor arguments still come from the container, but the
        // container tracks only the wrapper for disposal.
        services.AddSingleton<Microsoft.AspNetCore.Hosting.Server.IServer>(sp =>
            new PreparingServer((Microsoft.AspNetCore.Hosting.Server.IServer)ActivatorUtilities.CreateInstance(sp, type)));
    }

    /// <summary>
    /// Gives each client key its own one-minute window under each policy, so logins do not use up
    /// registrations. With 20 permits the 21st request in a window is refused at once, as nothing
    /// queues.
    /// </summary>
    private static void PerClient(RateLimiterOptions limiter, string policy, int permitsPerMinute, int ipv6Prefix) =>
        limiter.AddPolicy(policy, context =>
            RateLimitPartition.GetFixedWindowLimiter(
                ClientKey.Of(context.Connection.RemoteIpAddress, ipv6Prefix),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = permitsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));

    /// <summary>
    /// The connection string cannot be null for Postgres, because ServerSettings.Checked refuses
    /// that pair. For SQLite the folder is prepared before the store is given its path.
    /// </summary>
    private static IGameStore CreateStore(ServerSettings settings)
    {
        if (settings.Store == StoreKind.Postgres)
            return new PostgresGameStore(settings.PostgresConnectionString!);
        DataFolder.Prepare(settings.DataDir, settings.DatabasePath);
        return new SqliteGameStore(settings.DatabasePath, settings.SqliteBusyTimeoutMs);
    }

    /// <summary>Failures of a start that deserve one line, not a stack trace: bad settings, a busy port, no certificate, a refused database.</summary>
    public static bool IsStartFailure(Exception ex) =>
        ex is InvalidOperationException or IOException or UnauthorizedAccessException
            or System.Net.Sockets.SocketException or System.Security.Cryptography.CryptographicException
            or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or System.Text.Json.JsonException
            or TimeoutException;

    /// <summary>
    /// Cuts at the first CR or LF: "busy\r\nat X" gives "busy", and a message without a break comes
    /// back whole.
    /// </summary>
    public static string FirstLine(Exception ex)
    {
        var message = ex.Message;
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    /// <summary>
    /// Useful only after the start, when the server has put the bound addresses in place of the
    /// requested ones. A missing feature gives an empty list, which StartAsync turns into a
    /// failure.
    /// </summary>
    private static List<string> BoundAddresses(WebApplication app) =>
        app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>A lifetime that leaves the process's signals alone.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        /// <summary>
        /// Completes at once so the host goes on starting; being registered last, this lifetime
        /// replaces the default one that listens for signals.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Creates the schema before the server takes requests.</summary>
    private sealed class StoreInitializer(IGameStore store) : IHostedService
    {
        /// <summary>
        /// The host awaits this task, so an exception from the store aborts the start.
        /// </summary>
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
