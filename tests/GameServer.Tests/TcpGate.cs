/*
 * Relays loopback TCP traffic to a target port while a test switches the gate between modes. The
 * accept loop started by the constructor hands each client to a relay, which connects to the
 * target and runs one pump per direction. Set changes the mode, the tracked connections and the
 * signal the pumps wait on, all under _gate. DisposeAsync cancels the loop and the pumps, then
 * closes the tracked sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Uwolnij.GameServer.Tests;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a real server, that can stand in for its outages: open
/// (relays), frozen (accepts and holds connections, relays nothing: a hung server), or down
/// (closes every connection at once). Leaving frozen or down drops every connection of that time.
/// </summary>
public sealed class TcpGate : IAsyncDisposable
{
    public enum Mode
    {
        Open,
        Frozen,
        Down,
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _connections = [];
    private readonly Lock _gate = new();
    /// <summary>
    /// Starts completed, so pumps pass straight through while the gate is open.
    /// </summary>
    private TaskCompletionSource _opened = NewOpened(true);
    private Mode _mode = Mode.Open;
    /// <summary>
    /// Goes up with each real mode change; a pump compares it with the value its relay read at the
    /// start.
    /// </summary>
    private int _generation;

    internal TcpGate(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Set(Mode mode)
    {
        List<TcpClient> drop;
        lock (_gate)
        {
            if (mode == _mode)
                return;
            var leaving = _mode;
            _mode = mode;
            // Open to Frozen drops nothing, so live connections hang; Open to Down, Frozen to Open
            // and Frozen to Down drop the whole list.
            drop = mode == Mode.Down || leaving != Mode.Open ? [.. _connections] : [];
            if (drop.Count > 0)
                _connections.Clear();
            _generation++;
            // A pending signal is kept when Frozen turns to Down, so pumps already waiting on it
            // still wake at the next opening.
            if (mode == Mode.Open)
                _opened.TrySetResult();
            else if (_opened.Task.IsCompleted)
                _opened = NewOpened(false);
        }

        foreach (var connection in drop)
            connection.Dispose();
    }

    private static TaskCompletionSource NewOpened(bool open)
    {
        // Set completes this source while holding _gate; asynchronous continuations keep the
        // waiting pumps from running inside that lock.
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (open)
            source.TrySetResult();
        return source;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            Mode mode;
            lock (_gate)
            {
                // Reading the mode and listing the client under one lock means Set either sees the
                // client in the list or has already changed the mode read here.
                mode = _mode;
                if (mode != Mode.Down)
                    _connections.Add(client);
            }

            if (mode == Mode.Down)
                client.Dispose();
            else if (mode == Mode.Open)
                _ = Task.Run(() => Relay(client));
            // Frozen: held, never answered, until the gate opens and drops it.
        }
    }

    private async Task Relay(TcpClient client)
    {
        using var upstream = new TcpClient();
        try
        {
            await upstream.ConnectAsync(IPAddress.Loopback, _target);
            lock (_gate)
                _connections.Add(upstream);
            int generation;
            lock (_gate)
                generation = _generation;
            // When either direction ends, the relay closes both sockets, which also ends the other
            // pump.
            await Task.WhenAny(Pump(client.GetStream(), upstream.GetStream(), generation), Pump(upstream.GetStream(), client.GetStream(), generation));
        }
        catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task Pump(Stream from, Stream to, int generation)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                    return;
                Task opened;
                lock (_gate)
                    opened = _opened.Task;
                // Frozen: the bytes go nowhere; the connection is dropped when the gate opens.
                await opened.WaitAsync(_stop.Token);
                // The gate may have closed again after the signal was taken; these bytes are then
                // discarded and the connection ends.
                lock (_gate)
                    if (_generation != generation && _mode != Mode.Open)
                        return;
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var connection in _connections)
                connection.Dispose();
            _connections.Clear();
        }
    }
}
