using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>
/// Nearest neighbours among 256-bit binary descriptors (ORB) by locality-sensitive hashing: each
/// table keys a descriptor by a fixed random choice of its bits; a query looks in its own bucket
/// and in the buckets one bit away, and compares the few descriptors found there by Hamming
/// distance. Much cheaper per query than a general index, and deterministic.
/// </summary>
public sealed class BinaryIndex
{
    const int Words = 4; // 256 bits
    readonly int _count;
    readonly int _bits;
    readonly int[][] _bitsOfTable;
    readonly int[][] _offsets; // per table: bucket start in _entries
    readonly int[][] _entries;
    readonly ulong[][] _rows;  // per table: the descriptors in bucket order
    readonly int[]? _groups;

    /// <param name="descriptors">One 32-byte descriptor a row (CV_8UC1).</param>
    /// <param name="groups">
    /// Rows with the same group are one thing (a point of a picture learnt in several views): the
    /// second-nearest neighbour is looked for among the other groups only, so that a point learnt
    /// twice does not fail the ratio test against itself.
    /// </param>
    public BinaryIndex(Mat descriptors, int tables = 8, int bits = 13, int seed = 12345, int[]? groups = null)
        : this(Pack(descriptors), tables, bits, seed, groups) { }

    /// <param name="data">The descriptors packed by <see cref="Pack"/>, four words a row.</param>
    public BinaryIndex(ulong[] data, int tables = 8, int bits = 13, int seed = 12345, int[]? groups = null)
    {
        _groups = groups;
        _count = data.Length / Words;
        _bits = bits;
        var rng = new Random(seed);
        _bitsOfTable = new int[tables][];
        _offsets = new int[tables][];
        _entries = new int[tables][];
        _rows = new ulong[tables][];
        int buckets = 1 << bits;
        for (int t = 0; t < tables; t++)
        {
            _bitsOfTable[t] = Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(bits).ToArray();
            var keys = new int[_count];
            var offsets = new int[buckets + 1];
            for (int i = 0; i < _count; i++)
            {
                keys[i] = Key(data.AsSpan(i * Words, Words), _bitsOfTable[t]);
                offsets[keys[i] + 1]++;
            }
            for (int b = 0; b < buckets; b++) offsets[b + 1] += offsets[b];
            var fill = (int[])offsets.Clone();
            var entries = new int[_count];
            for (int i = 0; i < _count; i++) entries[fill[keys[i]]++] = i;
            _offsets[t] = offsets;
            _entries[t] = entries;
            var rowsOfTable = new ulong[_count * Words];
            for (int e = 0; e < _count; e++) data.AsSpan(entries[e] * Words, Words).CopyTo(rowsOfTable.AsSpan(e * Words));
            _rows[t] = rowsOfTable;
        }
    }

    public int Count => _count;

    static long _sink;

    /// <summary>
    /// Reads a word of every cache line of the tables, so that a search soon after finds them in
    /// the processor's cache rather than in memory (a frame's features push them out).
    /// </summary>
    public void Warm()
    {
        long sum = 0;
        for (int t = 0; t < _rows.Length; t++)
        {
            var rows = _rows[t];
            for (int i = 0; i < rows.Length; i += 8) sum += (long)rows[i];
            var offsets = _offsets[t];
            for (int i = 0; i < offsets.Length; i += 16) sum += offsets[i];
            var entries = _entries[t];
            for (int i = 0; i < entries.Length; i += 16) sum += entries[i];
        }
        Volatile.Write(ref _sink, sum);
    }

    /// <summary>Packs a CV_8UC1 matrix of 32-byte rows into 64-bit words.</summary>
    public static ulong[] Pack(Mat descriptors)
    {
        int rows = descriptors.Rows;
        if (rows == 0) return [];
        if (descriptors.Cols != 32 || descriptors.Type() != MatType.CV_8UC1) throw new ArgumentException("expected 32-byte binary descriptors");
        var bytes = new byte[rows * 32];
        if (descriptors.IsContinuous()) Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        else
            using (var c = descriptors.Clone()) Marshal.Copy(c.Data, bytes, 0, bytes.Length);
        var words = new ulong[rows * Words];
        Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
        return words;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Key(ReadOnlySpan<ulong> d, int[] bits)
    {
        int key = 0;
        for (int i = 0; i < bits.Length; i++)
        {
            int b = bits[i];
            key |= (int)((d[b >> 6] >> (b & 63)) & 1) << i;
        }
        return key;
    }

    /// <summary>
    /// For each query row: the nearest and second-nearest indexed rows among those hashed near it
    /// (index and Hamming distance; -1 when none), optionally only among rows <paramref name="allowed"/> marks.
    /// </summary>
    public (int Best, int BestDistance, int Second, int SecondDistance)[] Match(ulong[] queries, bool[]? allowed = null)
    {
        int n = queries.Length / Words;
        var result = new (int, int, int, int)[n];
        Match(queries, result, allowed);
        return result;
    }

    /// <inheritdoc cref="Match(ulong[], bool[])"/>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Match(ReadOnlySpan<ulong> queries, Span<(int Best, int BestDistance, int Second, int SecondDistance)> result, bool[]? allowed = null)
    {
        int n = queries.Length / Words;
        if (n == 0) return;
        int tables = _bitsOfTable.Length;
        ref int groups = ref _groups is null ? ref Unsafe.NullRef<int>() : ref MemoryMarshal.GetArrayDataReference(_groups);
        bool grouped = _groups is not null;
        // One table at a time over all the queries, taken in the order of their keys, so that the
        // table's buckets are read in one sweep rather than at random; each query still meets its
        // candidates in the same order as when looked up alone.
        var pool = System.Buffers.ArrayPool<int>.Shared;
        int[] state = pool.Rent(4 * n), keys = pool.Rent(n), order = pool.Rent(n);
        int coarseBits = Math.Min(_bits, 10), shift = _bits - coarseBits;
        int[] bins = pool.Rent((1 << coarseBits) + 1);
        try
        {
            for (int q = 0; q < n; q++) { state[4 * q] = -1; state[4 * q + 1] = int.MaxValue; state[4 * q + 2] = -1; state[4 * q + 3] = int.MaxValue; }
            for (int t = 0; t < tables; t++)
            {
                var bitsOfTable = _bitsOfTable[t];
                Array.Clear(bins, 0, (1 << coarseBits) + 1);
                for (int q = 0; q < n; q++)
                {
                    keys[q] = Key(queries.Slice(q * Words, Words), bitsOfTable);
                    bins[(keys[q] >> shift) + 1]++;
                }
                for (int b = 0; b < 1 << coarseBits; b++) bins[b + 1] += bins[b];
                for (int q = 0; q < n; q++) order[bins[keys[q] >> shift]++] = q;
                ref int offsets = ref MemoryMarshal.GetArrayDataReference(_offsets[t]);
                ref int entries = ref MemoryMarshal.GetArrayDataReference(_entries[t]);
                ref ulong rows = ref MemoryMarshal.GetArrayDataReference(_rows[t]);
                for (int flip = -1; flip < _bits; flip++)
                {
                    int mask = flip < 0 ? 0 : 1 << flip;
                    for (int o = 0; o < n; o++)
                    {
                        int q = order[o];
                        int k = keys[q] ^ mask;
                        int e = Unsafe.Add(ref offsets, k), end = Unsafe.Add(ref offsets, k + 1);
                        if (e == end) continue;
                        ulong d0 = queries[q * Words], d1 = queries[q * Words + 1], d2 = queries[q * Words + 2], d3 = queries[q * Words + 3];
                        ref int st = ref state[4 * q];
                        int best = st, bestD = Unsafe.Add(ref st, 1), second = Unsafe.Add(ref st, 2), secondD = Unsafe.Add(ref st, 3);
                        for (; e < end; e++)
                        {
                            ref ulong row = ref Unsafe.Add(ref rows, e * Words);
                            int dist = BitOperations.PopCount(d0 ^ row) + BitOperations.PopCount(d1 ^ Unsafe.Add(ref row, 1))
                                     + BitOperations.PopCount(d2 ^ Unsafe.Add(ref row, 2)) + BitOperations.PopCount(d3 ^ Unsafe.Add(ref row, 3));
                            // A row met again in another table changes nothing: ties keep the first.
                            if (dist >= secondD) continue;
                            int i = Unsafe.Add(ref entries, e);
                            if (allowed is not null && !allowed[i]) continue;
                            if (!grouped)
                            {
                                if (dist < bestD) { second = best; secondD = bestD; best = i; bestD = dist; }
                                else if (i != best) { second = i; secondD = dist; }
                            }
                            else if (dist < bestD)
                            {
                                if (best >= 0 && Unsafe.Add(ref groups, best) != Unsafe.Add(ref groups, i)) { second = best; secondD = bestD; }
                                best = i; bestD = dist;
                            }
                            else if (Unsafe.Add(ref groups, i) != Unsafe.Add(ref groups, best)) { second = i; secondD = dist; }
                        }
                        st = best; Unsafe.Add(ref st, 1) = bestD; Unsafe.Add(ref st, 2) = second; Unsafe.Add(ref st, 3) = secondD;
                    }
                }
            }
            for (int q = 0; q < n; q++)
            {
                int best = state[4 * q], second = state[4 * q + 2];
                result[q] = (best, best < 0 ? -1 : state[4 * q + 1], second, second < 0 ? -1 : state[4 * q + 3]);
            }
        }
        finally
        {
            pool.Return(state); pool.Return(keys); pool.Return(order); pool.Return(bins);
        }
    }
}
