namespace Uwolnij.Vision;

/// <summary>
/// Where a search looks its descriptors up: an index, the rows it may answer with, its rows' numbers
/// in the whole set, and which of the whole set's rows an answer may name after the ratio test (null: any).
/// </summary>
readonly record struct RowLookup(BinaryIndex Index, bool[]? Allowed, int[]? Rows, bool[]? Keep = null);

public sealed partial class TargetTracker
{
    int[] _groups = [];
    ulong[] _packed = [];
    readonly object _nearGate = new();
    readonly List<(string Key, BinaryIndex Index, int[] Rows)> _nearIndexes = new();
    string? _nearBuilding;

    /// <summary>
    /// The index of only the named targets' descriptors, when one was built for this set; else the
    /// whole index with the others' rows masked, and an index for the set is built in the background.
    /// Both answer the same.
    /// </summary>
    RowLookup Lookup(IReadOnlyCollection<string>? near)
    {
        if (near is null) return new(_index, null, null);
        var allowed = AllowedRows(near)!;
        // Every picture competes in the ratio test; the answers outside the set are dropped after it.
        if (_options.NearSetWholeRatio) return new(_index, null, null, allowed);
        if (!_options.NearSetIndex) return new(_index, allowed, null);
        string key = _allowedKey!;
        lock (_nearGate)
        {
            int i = _nearIndexes.FindIndex(x => x.Key == key);
            if (i >= 0) return new(_nearIndexes[i].Index, null, _nearIndexes[i].Rows);
            if (_nearBuilding is null)
            {
                _nearBuilding = key;
                Task.Run(() => BuildNear(key, allowed));
            }
        }
        return new(_index, allowed, null);
    }

    /// <summary>Builds the index for these targets now (as the background would), so the next search with them uses it.</summary>
    public void PrepareNear(IReadOnlyCollection<string> near)
    {
        if (_options.NearSetWholeRatio) return;
        var allowed = AllowedRows(near)!;
        string key = _allowedKey!;
        lock (_nearGate)
            if (_nearIndexes.Any(x => x.Key == key)) return;
        BuildNear(key, allowed, background: false);
    }

    void BuildNear(string key, bool[] allowed, bool background = true)
    {
        try
        {
            int n = allowed.Count(a => a);
            var rows = new int[n];
            var data = new ulong[n * 4];
            var groups = new int[n];
            for (int i = 0, j = 0; i < allowed.Length; i++)
            {
                if (!allowed[i]) continue;
                rows[j] = i;
                groups[j] = _groups[i];
                Array.Copy(_packed, i * 4, data, j * 4, 4);
                j++;
            }
            // The same hashing as the whole index, the rows in the same order: the same answers.
            var index = new BinaryIndex(data, _options.LshTables, _options.LshBits, groups: groups);
            lock (_nearGate)
            {
                _nearIndexes.Insert(0, (key, index, rows));
                if (_nearIndexes.Count > 4) _nearIndexes.RemoveAt(_nearIndexes.Count - 1);
            }
        }
        finally
        {
            if (background) lock (_nearGate) _nearBuilding = null;
        }
    }

    (int Best, int BestDistance, int Second, int SecondDistance)[] MatchOn(RowLookup lookup, ulong[] queries)
    {
        var result = new (int, int, int, int)[queries.Length / 4];
        MatchOn(lookup, queries, result);
        return result;
    }

    void MatchOn(RowLookup lookup, ReadOnlySpan<ulong> queries, Span<(int Best, int BestDistance, int Second, int SecondDistance)> result)
    {
        lookup.Index.Match(queries, result, lookup.Allowed);
        if (lookup.Rows is { } rows)
            for (int q = 0; q < result.Length; q++)
            {
                var (b, bd, s, sd) = result[q];
                result[q] = (b < 0 ? -1 : rows[b], bd, s < 0 ? -1 : rows[s], sd);
            }
        if (lookup.Keep is { } keep)
            for (int q = 0; q < result.Length; q++)
                if (result[q].Best >= 0 && !keep[result[q].Best]) result[q] = (-1, -1, -1, -1);
    }
}
