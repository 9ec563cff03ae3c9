/*
 * Answers a readiness request with 200 or 503 by racing a probe of the store against a short
 * timer. The running probe is kept in a field under a lock, so requests that arrive meanwhile
 * await the same task. The outcome is also reported to StoreHealth, by Probe when it finishes and
 * by Answer when the timer wins.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Http;

/// <summary>
/// /readyz: asks the store, but answers within <see cref="Limit"/> whatever the store does; a
/// store that hangs is not ready. Concurrent probes share one question to the store.
/// </summary>
internal sealed class Readiness(IGameStore store, StoreHealth health)
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(0.8);
    private static readonly TimeSpan ProbeGivesUp = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private Task<bool>? _probe;

    public async Task<IResult> Answer()
    {
        Task<bool> probe;
        lock (_gate)
        {
            // Only a running probe is shared; once it has completed, the next request starts a new
            // one, so a finished result is not cached.
            if (_probe is null || _probe.IsCompleted)
                _probe = Probe();
            probe = _probe;
        }

        // Losing the race does not cancel the probe: it runs on until the store answers or
        // ProbeGivesUp cancels it. Result below cannot block, as it is read only after the probe
        // has completed.
        var answered = await Task.WhenAny(probe, Task.Delay(Limit)) == probe;
        if (answered && probe.Result)
            return Results.Json(new { status = "ready" });
        if (!answered)
            health.Failed($"no answer to the readiness probe within {Limit.TotalSeconds:0.0} s");
        return Results.Json(new { status = "store unreachable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    private async Task<bool> Probe()
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var giveUp = new CancellationTokenSource(ProbeGivesUp);
            if (await store.IsReachableAsync(giveUp.Token))
            {
                health.Succeeded(started);
                return true;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException || StoreFailures.IsOutage(ex))
        {
        }

        health.Failed("the readiness probe found the store unreachable");
        return false;
    }
}
