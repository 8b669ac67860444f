using System.Numerics;
using System.Runtime.Intrinsics.X86;

namespace VellumarAR.Tracking;

/// <summary>Best and runner-up match of one query descriptor.</summary>
public readonly record struct IndexMatch(int Entry, int Distance, int SecondDistance);

/// <summary>A nearest-neighbour search over binary descriptors.</summary>
public interface IDescriptorIndex
{
    int Count { get; }
    /// <summary>Target id of an entry.</summary>
    int TargetOf(int entry);
    float XOf(int entry);
    float YOf(int entry);
    /// <summary>Searches the 256-bit descriptor at descriptors[offset..offset+4]; false when nothing is near.</summary>
    bool Search(ReadOnlySpan<ulong> descriptor, SearchScratch scratch, out IndexMatch match);
    /// <summary>Hints that this descriptor is searched soon, so its memory can load while the current one is searched:
    /// stage 0 three searches ahead, stage 1 two, stage 2 for the next one.</summary>
    void Prefetch(ReadOnlySpan<ulong> descriptor, int stage) { }
}

/// <summary>Per-thread search state, so one index serves several threads.</summary>
public sealed class SearchScratch
{
    /// <summary>Entries compared so far (for benchmarks).</summary>
    public long Compared;
}

/// <summary>
/// Multi-index hashing over all targets' descriptors: the 256 bits are cut into 16 keys of 16 bits and
/// each key value points to the entries that share it. Any entry within 15 bits of the query shares at
/// least one key exactly; true ORB matches mostly do. Candidates are then ranked with hardware popcount.
/// Built once, read by any number of threads.
/// </summary>
public sealed class MultiIndexHash : IDescriptorIndex
{
    const int Tables = 16;                      // 256 bits / 16-bit chunks
    const int Buckets = 1 << 16;
    const int MaxBucket = 1500;                 // buckets this full hold near-constant patterns; skipping them costs little recall
    const float SamePointFraction = 0.02f;      // entries closer than this share of the target's size are one physical point

    // Bits of each key. ORB's neighbouring tests share pixels, so runs of consecutive bits are correlated and
    // natural pictures pile into few buckets; these sets mix bits that vary independently (chosen greedily
    // from the bits' correlations over photographs and drawn prints), which halves the entries compared.
    internal static readonly int[][] KeyBits =
    [
        [29, 57, 63, 75, 90, 111, 136, 147, 155, 170, 180, 186, 193, 215, 231, 237],
        [17, 19, 21, 39, 49, 79, 85, 118, 129, 135, 171, 206, 219, 233, 243, 255],
        [2, 28, 33, 40, 50, 55, 61, 86, 100, 150, 164, 169, 209, 225, 249, 252],
        [10, 15, 16, 89, 134, 139, 141, 154, 174, 192, 194, 198, 208, 229, 246, 254],
        [8, 24, 42, 46, 99, 120, 123, 132, 137, 152, 161, 183, 199, 203, 205, 248],
        [4, 11, 14, 18, 22, 48, 52, 60, 73, 91, 113, 117, 122, 179, 223, 244],
        [7, 23, 53, 58, 62, 64, 69, 71, 95, 104, 125, 140, 159, 187, 201, 222],
        [26, 96, 110, 144, 146, 151, 163, 167, 173, 202, 210, 218, 224, 232, 241, 253],
        [1, 51, 56, 67, 68, 77, 81, 93, 94, 98, 115, 124, 160, 162, 166, 214],
        [35, 38, 43, 44, 47, 84, 106, 121, 145, 156, 178, 212, 216, 228, 240, 247],
        [0, 6, 12, 30, 31, 32, 92, 97, 103, 109, 131, 153, 177, 184, 190, 221],
        [13, 20, 74, 76, 107, 127, 130, 133, 138, 157, 158, 168, 181, 197, 207, 238],
        [3, 25, 27, 54, 59, 70, 72, 108, 126, 149, 165, 196, 204, 213, 226, 227],
        [34, 37, 41, 45, 82, 88, 116, 176, 185, 188, 195, 220, 230, 236, 250, 251],
        [65, 80, 83, 87, 101, 112, 114, 142, 148, 175, 182, 211, 234, 235, 239, 242],
        [5, 9, 36, 66, 78, 102, 105, 119, 128, 143, 172, 189, 191, 200, 217, 245],
    ];
    static readonly ulong[] KeyMasks = BuildMasks();

    static ulong[] BuildMasks()
    {
        var m = new ulong[Tables * 4];
        for (var t = 0; t < Tables; t++)
            foreach (var b in KeyBits[t]) m[t * 4 + (b >> 6)] |= 1UL << (b & 63);
        return m;
    }

    // An entry is (slot << shift) | the descriptor's number within its target: the index reads the targets'
    // own arrays instead of copying them (the lookups are random either way, a copy only doubles the memory).
    readonly TargetFeatures[] slots;
    readonly int[] ids;
    readonly float[] samePoint;
    readonly int shift, mask;
    readonly int[][] offsets = new int[Tables][];
    readonly int[][] items = new int[Tables][];

    public MultiIndexHash(IReadOnlyList<(int TargetId, TargetFeatures Features)> targets)
    {
        var n = targets.Sum(t => t.Features.Count);
        slots = targets.Select(t => t.Features).ToArray();
        ids = targets.Select(t => t.TargetId).ToArray();
        samePoint = slots.Select(f => { var near = SamePointFraction * Math.Max(f.Width, f.Height); return near * near; }).ToArray();
        shift = Math.Max(1, 32 - BitOperations.LeadingZeroCount((uint)Math.Max(1, slots.Select(f => f.Count).DefaultIfEmpty(1).Max() - 1)));
        if ((long)slots.Length << shift > int.MaxValue) throw new InvalidOperationException($"too many descriptors for one index ({slots.Length} targets)");
        mask = (1 << shift) - 1;
        for (var t = 0; t < Tables; t++)
        {
            var counts = new int[Buckets + 1];
            foreach (var f in slots)
                for (var i = 0; i < f.Count; i++) counts[Chunk(f.Descriptors, i * 4, t) + 1]++;
            for (var b = 0; b < Buckets; b++) counts[b + 1] += counts[b];
            var fill = (int[])counts.Clone();
            var list = new int[n];
            for (var s = 0; s < slots.Length; s++)
            {
                var f = slots[s];
                for (var i = 0; i < f.Count; i++) list[fill[Chunk(f.Descriptors, i * 4, t)]++] = (s << shift) | i;
            }
            offsets[t] = counts;
            items[t] = list;
        }
        Count = n;
    }

    public int Count { get; }
    /// <summary>What one descriptor costs in the index: a slot in every table (the descriptor stays with its target).</summary>
    public const int BytesPerEntry = Tables * 4;
    /// <summary>The bucket offsets, whatever the number of targets.</summary>
    public const long FixedBytes = (long)Tables * (Buckets + 1) * 4;
    public int TargetOf(int entry) => ids[entry >> shift];
    public float XOf(int entry) => slots[entry >> shift].X[entry & mask];
    public float YOf(int entry) => slots[entry >> shift].Y[entry & mask];

    static int Chunk(ReadOnlySpan<ulong> d, int offset, int table)
    {
        var m = table * 4;
        if (Bmi2.X64.IsSupported)
        {
            var k = Bmi2.X64.ParallelBitExtract(d[offset], KeyMasks[m]);
            var shift = BitOperations.PopCount(KeyMasks[m]);
            k |= Bmi2.X64.ParallelBitExtract(d[offset + 1], KeyMasks[m + 1]) << shift;
            shift += BitOperations.PopCount(KeyMasks[m + 1]);
            k |= Bmi2.X64.ParallelBitExtract(d[offset + 2], KeyMasks[m + 2]) << shift;
            shift += BitOperations.PopCount(KeyMasks[m + 2]);
            k |= Bmi2.X64.ParallelBitExtract(d[offset + 3], KeyMasks[m + 3]) << shift;
            return (int)k;
        }
        var key = 0;
        var bits = KeyBits[table];
        for (var i = 0; i < bits.Length; i++) key |= (int)((d[offset + (bits[i] >> 6)] >> (bits[i] & 63)) & 1) << i;
        return key;
    }

    /// <summary>
    /// Loads the bucket bounds three queries ahead, the buckets' entries two ahead and their descriptors one
    /// ahead: the tables are megabytes, each search misses the cache in every one of them, and this overlaps
    /// those misses with the search at hand.
    /// </summary>
    public unsafe void Prefetch(ReadOnlySpan<ulong> q, int stage)
    {
        if (!Sse.IsSupported) return;
        for (var t = 0; t < Tables; t++)
        {
            var key = Chunk(q, 0, t);
            var off = offsets[t];
            if (stage == 0)
            {
                fixed (int* p = &off[key]) Sse.Prefetch0(p);
                continue;
            }
            // The bounds came in on stage 0: now the bucket's entries; on stage 2 these came in: their descriptors.
            int start = off[key], end = off[key + 1];
            if (start == end || end - start > MaxBucket) continue;
            var list = items[t];
            if (stage == 1)
            {
                fixed (int* p = &list[start]) Sse.Prefetch0(p);
                continue;
            }
            for (var i = start; i < end; i++)
            {
                var e = list[i];
                fixed (ulong* p = &slots[e >> shift].Descriptors[(e & mask) * 4]) Sse.Prefetch0(p);
            }
        }
    }

    public bool Search(ReadOnlySpan<ulong> q, SearchScratch scratch, out IndexMatch match)
    {
        // No visit marks: an entry met again in another table gives the same distance and changes neither
        // the best nor the runner-up (it is its own point), and skipping the mark saves a cache miss.
        int best = -1, d1 = int.MaxValue, d2 = int.MaxValue;
        ulong q0 = q[0], q1 = q[1], q2 = q[2], q3 = q[3];
        for (var t = 0; t < Tables; t++)
        {
            var key = Chunk(q, 0, t);
            var off = offsets[t];
            int start = off[key], end = off[key + 1];
            if (end - start > MaxBucket) continue;
            var list = items[t];
            for (var i = start; i < end; i++)
            {
                var e = list[i];
                scratch.Compared++;
                var descriptors = slots[e >> shift].Descriptors;
                var o = (e & mask) * 4;
                var d = BitOperations.PopCount(descriptors[o] ^ q0) + BitOperations.PopCount(descriptors[o + 1] ^ q1)
                      + BitOperations.PopCount(descriptors[o + 2] ^ q2) + BitOperations.PopCount(descriptors[o + 3] ^ q3);
                if (d < d1)
                {
                    if (best < 0 || !SamePoint(best, e)) d2 = d1;
                    d1 = d; best = e;
                }
                else if (d < d2 && !SamePoint(best, e)) d2 = d;
            }
        }
        match = new IndexMatch(best, d1, d2);
        return best >= 0;
    }

    bool SamePoint(int a, int b)
    {
        int sa = a >> shift, sb = b >> shift;
        if (sa != sb) return false;
        var f = slots[sa];
        int ia = a & mask, ib = b & mask;
        float dx = f.X[ia] - f.X[ib], dy = f.Y[ia] - f.Y[ib];
        return dx * dx + dy * dy < samePoint[sa];
    }
}
