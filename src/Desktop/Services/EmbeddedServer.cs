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
        _warmUp = WarmUp(server.BaseAddress);
    }

    /// <summary>Base address without a trailing slash, e.g. http://127.0.0.1:41234.</summary>
    public string BaseAddress => _server.BaseAddress.GetLeftPart(UriPartial.Authority);

    public string DataDir { get; }

    /// <summary>A loopback port free at this moment, so the server's address is known before it listens.</summary>
    public static int ReservePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        try { return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    /// <summary>
    /// Starts the server with its database in the "server" folder of <paramref name="dataFolder"/>,
    /// on <paramref name="port"/> (any free one when 0, or when that one has been taken meanwhile); blocks until it listens.
    /// </summary>
    public static EmbeddedServer Start(string dataFolder, string accountPassword, int port = 0)
    {
        if (port != 0)
        {
            try { return Start(dataFolder, accountPassword, $"http://127.0.0.1:{port}"); }
            // Taken by another program since it was reserved: any free port then (what else fails, fails again there).
            catch (DesktopStartupException) { }
        }
        return Start(dataFolder, accountPassword, "http://127.0.0.1:0");
    }

    static EmbeddedServer Start(string dataFolder, string accountPassword, string urls)
    {
        string dir = Path.Combine(dataFolder, FolderName);
        DataFolder.CreatePrivate(dir);
        var options = new ServerStartOptions
        {
            DataDir = dir,
            AccountPassword = accountPassword,
            Urls = urls,
            // Routing is made by a request inside the process while the first connections open.
            PrepareFirstRequest = true,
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
    static async Task WarmUp(Uri baseAddress)
    {
        await Task.Yield();
        try
        {
            using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(5) };
            using var request = new HttpRequestMessage(HttpMethod.Get, "/api/data");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "warm-up");
            using var response = await http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
    }

    public void Dispose()
    {
        _warmUp.Wait(StartTimeout);
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
