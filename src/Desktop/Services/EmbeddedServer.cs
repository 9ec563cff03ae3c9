using Microsoft.Extensions.Logging;
using Uwolnij.GameServer;

namespace Uwolnij.Desktop.Services;

/// <summary>The game server running inside the game's process, on a free loopback port.</summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string FolderName = "server";
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    readonly RunningServer _server;
    readonly Task _warmUp;

    EmbeddedServer(RunningServer server, string dataDir)
    {
        _server = server;
        DataDir = dataDir;
        // In the background: the game goes on opening while the server's request path is compiled.
        _warmUp = Task.Run(() => WarmUp(server.BaseAddress));
    }

    /// <summary>Base address without a trailing slash, e.g. http://127.0.0.1:41234.</summary>
    public string BaseAddress => _server.BaseAddress.GetLeftPart(UriPartial.Authority);

    public string DataDir { get; }

    /// <summary>Starts the server with its database in the "server" folder of <paramref name="dataFolder"/>; blocks until it listens.</summary>
    public static EmbeddedServer Start(string dataFolder, string accountPassword)
    {
        string dir = Path.Combine(dataFolder, FolderName);
        DataFolder.CreatePrivate(dir);
        var options = new ServerStartOptions
        {
            DataDir = dir,
            AccountPassword = accountPassword,
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        };
        using var cancel = new CancellationTokenSource(StartTimeout);
        try
        {
            var server = ServerHost.StartAsync(options, cancel.Token).GetAwaiter().GetResult();
            return new EmbeddedServer(server, dir);
        }
        catch (Exception e) when (e is not DesktopStartupException)
        {
            throw new DesktopStartupException($"The embedded game server did not start: {e.Message}", e);
        }
    }

    /// <summary>
    /// One refused request through the whole pipeline (HTTP client, routing, token check against the
    /// database), so that the game's first real request does not wait for all of it to be compiled.
    /// </summary>
    static void WarmUp(Uri baseAddress)
    {
        try
        {
            using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(5) };
            using var request = new HttpRequestMessage(HttpMethod.Get, "/api/data");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "warm-up");
            using var response = http.Send(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
    }

    public void Dispose()
    {
        _warmUp.Wait(StartTimeout);
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
