using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Tests.Support;

/// <summary>A completion callback that remembers every finished request it was given.</summary>
public sealed class Calls
{
    readonly List<WebRequest> _got = new();
    public IReadOnlyList<WebRequest> Got => _got;
    public int Count => _got.Count;
    public WebRequest Last => _got[^1];
    public void Callback(WebRequest request) => _got.Add(request);
    public static implicit operator Action<WebRequest>(Calls c) => c.Callback;
}
