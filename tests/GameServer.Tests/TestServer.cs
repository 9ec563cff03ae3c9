/*
 * Runs a real server for tests and talks to it over HTTP. StartAsync gives the server a data
 * folder, a hand-moved clock and a log collector, and returns an object whose Http client points
 * at its address. The request helpers all end in Send, which turns a response into a Reply for the
 * test to check. SharedServer wraps one such server for a test class, starting it before the tests
 * and disposing it after them.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Uwolnij.GameServer.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2024, 3, 5, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall-clock reading is replaced; timers and timestamps from the base TimeProvider
    /// still follow the system clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>An answer: status, parsed JSON body (default when the body is not JSON), raw text and headers.</summary>
internal sealed record Reply(HttpStatusCode Status, JsonElement Json, string Text, string? ContentType)
{
    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Null when the answer had no such header; the lookup ignores case.
    /// </summary>
    public string? Header(string name) => Headers.GetValueOrDefault(name);

    /// <summary>
    /// Throws when the body was not JSON or has no "message", so a test reading it fails at once on
    /// an answer of another shape.
    /// </summary>
    public string Message => Json.GetProperty("message").GetString()!;

    public JsonElement Data => Json.GetProperty("data");

    /// <summary>Names of the fields reported under "data" of an error answer.</summary>
    public string[] ErrorFields => Data.EnumerateObject().Select(p => p.Name).Order().ToArray();
}

/// <summary>A real server on 127.0.0.1 with its own temporary data folder, and a client for it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Given to the server as its account password and used as the default in Register, so both
    /// sides agree unless a test passes another one.
    /// </summary>
    public const string Password = "test-shared-secret";

    /// <summary>
    /// True only when StartAsync created the folder. A folder passed in by the caller outlives this
    /// object, so another server can be started on the same data.
    /// </summary>
    private readonly bool _ownsDataDir;

    private TestServer(RunningServer server, string dataDir, bool ownsDataDir, ManualClock clock, LogSink logs)
    {
        _ownsDataDir = ownsDataDir;
        Server = server;
        DataDir = dataDir;
        Clock = clock;
        Logs = logs;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public RunningServer Server { get; }
    public string DataDir { get; }
    public ManualClock Clock { get; }
    public LogSink Logs { get; }
    public HttpClient Http { get; }

    /// <summary>
    /// The high default permits keep ordinary tests clear of rate limits; a test of a limit passes
    /// its own small number. Null values are handed to the server options as they are.
    /// </summary>
    public static async Task<TestServer> StartAsync(
        int registerPermitsPerMinute = 10_000,
        long? maxRequestBodyBytes = null,
        int? tokenLifetimeDays = null,
        string? configFile = null,
        string? dataDir = null,
        int loginPermitsPerMinute = 10_000,
        int? maxTokensPerAccount = null,
        string? publicBaseAddress = null,
        string? allowedHosts = null,
        string? adminKey = null,
        int? adminPermitsPerMinute = null,
        string? postgres = null,
        string? trustedProxies = null,
        int? sqliteBusyTimeoutMs = null,
        int? ipv6RateLimitPrefix = null,
        string? mapTileTemplate = null,
        string? mapTileAttribution = null,
        bool prepareFirstRequest = false)
    {
        // Must be read before the next line, after which dataDir is never null.
        var ownsDataDir = dataDir is null;
        dataDir ??= NewTempDir();
        var clock = new ManualClock();
        var logs = new LogSink();
        RunningServer server;
        try
        {
            server = await ServerHost.StartAsync(new ServerStartOptions
            {
                DataDir = dataDir,
                ConfigFile = configFile,
                AccountPassword = Password,
                RegisterPermitsPerMinute = registerPermitsPerMinute,
                MaxRequestBodyBytes = maxRequestBodyBytes,
                TokenLifetimeDays = tokenLifetimeDays,
                LoginPermitsPerMinute = loginPermitsPerMinute,
                MaxTokensPerAccount = maxTokensPerAccount,
                PublicBaseAddress = publicBaseAddress,
                AllowedHosts = allowedHosts,
                AdminKey = adminKey,
                AdminPermitsPerMinute = adminPermitsPerMinute,
                Store = postgres is null ? StoreKind.Sqlite : StoreKind.Postgres,
                PostgresConnectionString = postgres,
                TrustedProxies = trustedProxies,
                SqliteBusyTimeoutMs = sqliteBusyTimeoutMs,
                IPv6RateLimitPrefix = ipv6RateLimitPrefix,
                MapTileTemplate = mapTileTemplate,
                MapTileAttribution = mapTileAttribution,
                TimeProvider = clock,
                PrepareFirstRequest = prepareFirstRequest,
                ConfigureLogging = logging =>
                {
                    // With the other providers removed, log lines go to the sink alone.
                    logging.ClearProviders();
                    logging.AddProvider(logs);
                },
            });
        }
        catch when (ownsDataDir)
        {
            // A failed start returns no object to dispose, so the new folder is removed here; the
            // filter leaves a caller's folder alone.
            DeleteDir(dataDir);
            throw;
        }

        return new TestServer(server, dataDir, ownsDataDir, clock, logs);
    }

    public static string NewTempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "uwolnij-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public Task<Reply> Get(string path, string? token = null) =>
        Send(new HttpRequestMessage(HttpMethod.Get, path), token);

    /// <summary>
    /// The token comes before the fields, so a call with fields but no token must pass null first,
    /// as Register does.
    /// </summary>
    public Task<Reply> Post(string path, string? token = null, params (string Name, string Value)[] fields) =>
        Send(new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        }, token);

    public async Task<Reply> Send(HttpRequestMessage request, string? token = null)
    {
        request.Headers.Accept.ParseAdd("application/json");
        // Skips the header format check, so a test can also send a token of an unusual form.
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var type = response.Content.Headers.ContentType?.MediaType;
        // The media type has no parameters, so "application/json; charset=utf-8" still matches.
        // Clone detaches the element from its JsonDocument, so it can outlive this method.
        var json = type == "application/json" && text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Content headers such as Content-Type live in a separate collection, so both are merged;
        // repeated values are joined, as in "a, b".
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return new Reply(response.StatusCode, json, text, response.Content.Headers.ContentType?.ToString()) { Headers = headers };
    }

    public Task<Reply> Register(string name, string password = Password) =>
        Post("/api/register", null, ("name", name), ("password", password));

    /// <summary>Registers a fresh device account, as the game does, and returns its token.</summary>
    public async Task<string> NewPlayer()
    {
        // A GUID as the name keeps players apart when tests share one server.
        var reply = await Register(Guid.NewGuid().ToString());
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        return reply.Data.GetProperty("token").GetString()!;
    }

    public Task<Reply> Capture(string token, int characterId, string time) =>
        Post($"/api/characters/{characterId}/add-for-user", token, ("real_datetime", time));

    /// <summary>Request lines are written in the background: waits until one matching line is there.</summary>
    public async Task<string> WaitForLog(Func<string, bool> match)
    {
        // 200 tries, 25 ms apart, give the line about 5 seconds to appear before the test fails
        // with all collected lines.
        for (var i = 0; i < 200; i++)
        {
            if (Logs.Lines.FirstOrDefault(match) is { } line)
                return line;
            await Task.Delay(25);
        }

        throw new Xunit.Sdk.XunitException("No such log line in:\n" + string.Join("\n", Logs.Lines));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // Runs after the server has stopped, so its files are no longer in use.
        if (_ownsDataDir)
            DeleteDir(DataDir);
    }

    public static void DeleteDir(string dir)
    {
        try
        {
            // A missing folder also raises an IOException and is ignored; other failures, such as
            // denied access, reach the caller.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleanup.
        }
    }
}

/// <summary>Free loopback ports for servers started on a fixed address.</summary>
internal static class LoopbackPort
{
    public static int Free()
    {
        // Port 0 makes the system pick a free port. The listener must stop before the number is
        // returned, or the server could not bind it.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>Keeps every log line written by the server.</summary>
internal sealed class LogSink : ILoggerProvider
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy, so a test can search the lines while the server goes on logging.
            lock (_lines) return _lines.ToList();
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Gives lines such as "Information Some.Category: text ", with the exception's full
            // text at the end when there is one.
            lock (sink._lines) sink._lines.Add($"{logLevel} {category}: {formatter(state, exception)} {exception}");
        }
    }
}

/// <summary>One server for a whole test class; every test makes its own players.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    internal TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
