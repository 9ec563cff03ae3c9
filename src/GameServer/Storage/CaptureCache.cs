using System.Collections.Concurrent;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// The players' captures as last read, for a store whose every write passes through this
/// process. A write for a player drops that player's entry; a read that overlapped a write is
/// not kept.
/// </summary>
internal sealed class CaptureCache
{
    private const int MaxPlayers = 200_000;

    private readonly ConcurrentDictionary<long, CaptureRecord[]> _known = new();
    // Counted by hand: the dictionary's own Count takes every one of its locks.
    private int _count;
    private long _version;

    /// <summary>Taken before a read; the read is kept only if no write came in between.</summary>
    public long Version => Volatile.Read(ref _version);

    public bool TryGet(long userId, out CaptureRecord[] captures) => _known.TryGetValue(userId, out captures!);

    public void Keep(long userId, IReadOnlyList<CaptureRecord> captures, long seen)
    {
        if (Volatile.Read(ref _version) != seen)
            return;
        if (Volatile.Read(ref _count) >= MaxPlayers)
            Clear();
        var entry = captures.ToArray();
        if (_known.TryAdd(userId, entry))
            Interlocked.Increment(ref _count);
        // A write that finished while this was added: what was kept may be older than it.
        if (Volatile.Read(ref _version) != seen && _known.TryRemove(KeyValuePair.Create(userId, entry)))
            Interlocked.Decrement(ref _count);
    }

    /// <summary>After (or instead of) a write for the player, successful or not.</summary>
    public void Invalidate(long userId)
    {
        Interlocked.Increment(ref _version);
        if (_known.TryRemove(userId, out _))
            Interlocked.Decrement(ref _count);
    }

    private void Clear()
    {
        Interlocked.Increment(ref _version);
        _known.Clear();
        Volatile.Write(ref _count, 0);
    }
}
