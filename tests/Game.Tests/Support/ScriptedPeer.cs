using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Uwolnij.Game.Tests.Support;

/// <summary>A request as the peer received it.</summary>
public sealed record PeerRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, IReadOnlyList<KeyValuePair<string, string>> Form)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    public string? Field(string name) => Form.FirstOrDefault(f => f.Key == name).Value;
    public string Key => $"{Method} {Path}";
    public override string ToString() => Key;
}

/// <summary>
/// An answer the script gives; <see cref="Gate"/>, when set, holds it until the test releases it.
/// <see cref="Bytes"/>, when set, is sent instead of <see cref="Body"/>, as it is (not UTF-8, say).
/// </summary>
public sealed record PeerAnswer(int Status, string Body, PeerGate? Gate = null, byte[]? Bytes = null)
{
    public static PeerAnswer Json(int status, string body) => new(status, body);
    public static PeerAnswer Raw(int status, byte[] body) => new(status, "", Bytes: body);
}

/// <summary>Holds an answer back until <see cref="Release"/>: a delay without sleeping.</summary>
public sealed class PeerGate
{
    readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public void Release() => _open.TrySetResult();
    internal Task WhenOpen => _open.Task;
}

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that answers what the test scripts, per "METHOD /path", in
/// order (the last answer of a route repeats), and records every request.
/// </summary>
public sealed class ScriptedPeer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, ConcurrentQueue<PeerAnswer>> _script = new();
    readonly ConcurrentDictionary<string, PeerAnswer> _last = new();
    readonly List<PeerRequest> _received = new();
    readonly List<PeerGate> _gates = new();

    ScriptedPeer(WebApplication app) => _app = app;

    public string BaseAddress { get; private set; } = "";

    public IReadOnlyList<PeerRequest> Received { get { lock (_received) return _received.ToList(); } }
    public IReadOnlyList<string> Keys => Received.Select(r => r.Key).ToList();
    public int Count(string key) => Received.Count(r => r.Key == key);

    public static async Task<ScriptedPeer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var peer = new ScriptedPeer(app);
        app.Run(peer.Handle);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.BaseAddress = address.TrimEnd('/');
        return peer;
    }

    /// <summary>Queues answers for "METHOD /path"; once used up, the last one repeats.</summary>
    public ScriptedPeer On(string key, params PeerAnswer[] answers)
    {
        var q = _script.GetOrAdd(key, _ => new ConcurrentQueue<PeerAnswer>());
        foreach (var a in answers) q.Enqueue(a);
        return this;
    }

    public ScriptedPeer On(string key, int status, string body) => On(key, new PeerAnswer(status, body));

    /// <summary>Scripts a route only when it has no answers yet.</summary>
    public ScriptedPeer Default(string key, int status, string body) => _script.ContainsKey(key) ? this : On(key, status, body);

    async Task Handle(HttpContext context)
    {
        var r = context.Request;
        var form = new List<KeyValuePair<string, string>>();
        if (r.HasFormContentType)
            foreach (var f in await r.ReadFormAsync()) form.Add(new(f.Key, f.Value.ToString()));
        var headers = r.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var request = new PeerRequest(r.Method, r.Path.Value ?? "", headers, form);
        lock (_received) _received.Add(request);

        PeerAnswer answer;
        if (_script.TryGetValue(request.Key, out var q) && q.TryDequeue(out var next)) _last[request.Key] = answer = next;
        else if (_last.TryGetValue(request.Key, out var last)) answer = last;
        else answer = new PeerAnswer(404, "{\"message\":\"Not scripted.\"}");

        if (answer.Gate is { } gate)
        {
            lock (_gates) _gates.Add(gate);
            await gate.WhenOpen;
        }
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json";
        if (answer.Bytes is { } bytes) await context.Response.Body.WriteAsync(bytes);
        else await context.Response.WriteAsync(answer.Body);
    }

    public async ValueTask DisposeAsync()
    {
        lock (_gates) foreach (var g in _gates) g.Release();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
