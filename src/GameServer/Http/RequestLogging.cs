using System.Diagnostics;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Uwolnij.GameServer.Http;

/// <summary>One line per request: method, path (never the query), status and time taken. Headers and bodies stay out.</summary>
internal sealed class RequestLogging(RequestDelegate next, RequestLog log)
{
    private static readonly object AbortedKey = new();

    /// <summary>For a client found gone before the server has noticed the closed connection.</summary>
    public static void MarkAborted(HttpContext context) => context.Items[AbortedKey] = true;

    public async Task InvokeAsync(HttpContext context)
    {
        if (!log.Enabled || PreparingServer.IsOwn(context))
        {
            await next(context);
            return;
        }

        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var request = context.Request;
            log.Add(new RequestLine(
                request.Method,
                request.PathBase.HasValue ? request.PathBase.Value + request.Path.Value : request.Path.Value ?? "",
                context.RequestAborted.IsCancellationRequested || context.Items.ContainsKey(AbortedKey) ? null : context.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds));
        }
    }
}

/// <summary>A finished request; no status when the client went away first.</summary>
internal readonly record struct RequestLine(string Method, string Path, int? Status, double ElapsedMs);

/// <summary>
/// The request lines, written by a background task several times a second, so that formatting,
/// console output and waking a writer stay off the request path (a request only enqueues). When
/// the queue is full a line is dropped and counted, never waited for.
/// </summary>
internal sealed partial class RequestLog : BackgroundService
{
    private const int Capacity = 65_536;
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(100);

    private readonly ILogger<RequestLog> _logger;
    private readonly ConcurrentQueue<RequestLine> _lines = new();
    private int _queued;
    private long _dropped;

    public RequestLog(ILogger<RequestLog> logger)
    {
        _logger = logger;
        Enabled = logger.IsEnabled(LogLevel.Information);
    }

    public bool Enabled { get; }

    public void Add(RequestLine line)
    {
        if (Interlocked.Increment(ref _queued) > Capacity)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return;
        }

        _lines.Enqueue(line);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                Drain();
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }

        Drain();
    }

    private void Drain()
    {
        while (_lines.TryDequeue(out var line))
        {
            Interlocked.Decrement(ref _queued);
            if (line.Status is { } status)
                Finished(_logger, line.Method, line.Path, status, line.ElapsedMs);
            else
                Aborted(_logger, line.Method, line.Path, line.ElapsedMs);
        }

        var dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0)
            Dropped(_logger, dropped);
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs:0.0} ms")]
    private static partial void Finished(ILogger logger, string method, string path, int status, double elapsedMs);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "{Method} {Path} aborted by the client after {ElapsedMs:0.0} ms")]
    private static partial void Aborted(ILogger logger, string method, string path, double elapsedMs);

    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "{Count} request lines dropped: the log could not keep up")]
    private static partial void Dropped(ILogger logger, long count);
}
