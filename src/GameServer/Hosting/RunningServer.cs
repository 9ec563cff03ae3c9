/*
 * Wraps a started web application so that its owner can learn the bound address, reach its
 * services and stop it by disposing it.
 */
using Microsoft.AspNetCore.Builder;

namespace Uwolnij.GameServer;

/// <summary>A started server; dispose it to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address actually bound, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        // The first caller stops the server; a second or concurrent call returns at once, without
        // waiting for that stop to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
