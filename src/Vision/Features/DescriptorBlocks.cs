using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Feria.Vision.Features;

/// <summary>
/// 256-bit descriptors stored eight to a block, each block word by word (the first 64 bits of all eight, then the
/// next 64 bits of all eight, and so on), so that one frame descriptor is compared with eight stored ones by a few
/// 512-bit vector instructions where the processor has them (bits counted by nibble look-up, as there is no vector
/// bit count to call), and one by one where it does not. The lanes of
/// the last block past <see cref="Count"/> hold zeros and are never reported.
/// </summary>
internal sealed class DescriptorBlocks
{
    public const int Lanes = 8;

    private const int Words = PlaneFeatures.WordsPerDescriptor;
    private const int BlockLength = Lanes * Words;

    /// <summary>How much of the blocks <see cref="Prefetch"/> asks for: two blocks.</summary>
    private const int PrefetchedBytes = 2 * BlockLength * sizeof(ulong);

    private readonly ulong[] _bits;

    /// <param name="descriptors">Four words per descriptor, one descriptor after another.</param>
    public DescriptorBlocks(ReadOnlySpan<ulong> descriptors)
    {
        Count = descriptors.Length / Words;
        _bits = new ulong[BlockCount * BlockLength];
        for (var i = 0; i < Count; i++)
            for (var w = 0; w < Words; w++)
                _bits[i / Lanes * BlockLength + w * Lanes + i % Lanes] = descriptors[i * Words + w];
    }

    public static DescriptorBlocks Empty { get; } = new([]);

    /// <summary>Whether this processor compares eight descriptors at once.</summary>
    public static bool Vectorised => Avx512BW.IsSupported;

    public int Count { get; }

    public int BlockCount => (Count + Lanes - 1) / Lanes;

    /// <summary>Bytes the blocks take.</summary>
    public long Bytes => _bits.Length * 8L;

    /// <summary>Asks for the first blocks to be brought into the cache, to be read a little later; the processor fetches the rest as they are read.</summary>
    public unsafe void Prefetch()
    {
        if (!Sse.IsSupported || _bits.Length == 0) return;
        fixed (ulong* bits = _bits)
        {
            var bytes = Math.Min(_bits.Length * sizeof(ulong), PrefetchedBytes);
            for (var offset = 0; offset < bytes; offset += 64) Sse.Prefetch0((byte*)bits + offset);
        }
    }

    /// <summary>Writes descriptor <paramref name="index"/> (four words) into <paramref name="into"/>.</summary>
    public void CopyDescriptor(int index, Span<ulong> into)
    {
        var at = index / Lanes * BlockLength + index % Lanes;
        for (var w = 0; w < Words; w++) into[w] = _bits[at + w * Lanes];
    }

    /// <summary>All descriptors, four words each, one after another.</summary>
    public ulong[] ToDescriptors()
    {
        var plain = new ulong[Count * Words];
        for (var i = 0; i < Count; i++) CopyDescriptor(i, plain.AsSpan(i * Words, Words));
        return plain;
    }

    /// <summary>
    /// Which descriptors of block <paramref name="block"/> lie within <paramref name="limit"/> bits of the descriptor
    /// (a0 to a3): one bit per lane, lane 0 lowest. Their distances are written to <paramref name="distances"/>
    /// (eight long), the others' may be too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Within(int block, ulong a0, ulong a1, ulong a2, ulong a3, int limit, Span<ulong> distances)
    {
        var at = block * BlockLength;
        var valid = Math.Min(Lanes, Count - block * Lanes);
        var lanes = valid == Lanes ? 0xFFu : (1u << valid) - 1;
        if (Avx512BW.IsSupported)
        {
            ref var bits = ref MemoryMarshal.GetArrayDataReference(_bits);
            var counts = NibbleCounts(Vector512.LoadUnsafe(ref bits, (nuint)at) ^ Vector512.Create(a0)) +
                         NibbleCounts(Vector512.LoadUnsafe(ref bits, (nuint)(at + Lanes)) ^ Vector512.Create(a1)) +
                         NibbleCounts(Vector512.LoadUnsafe(ref bits, (nuint)(at + 2 * Lanes)) ^ Vector512.Create(a2)) +
                         NibbleCounts(Vector512.LoadUnsafe(ref bits, (nuint)(at + 3 * Lanes)) ^ Vector512.Create(a3));
            // Each byte holds at most 32 bits counted; summing the eight bytes of each lane gives its distance.
            var d = Avx512BW.SumAbsoluteDifferences(counts, Vector512<byte>.Zero).AsUInt64();
            d.StoreUnsafe(ref MemoryMarshal.GetReference(distances));
            return (uint)Vector512.LessThanOrEqual(d, Vector512.Create((ulong)limit)).ExtractMostSignificantBits() & lanes;
        }
        return CompareOneByOne(at, a0, a1, a2, a3, limit, valid, distances);
    }

    /// <summary>
    /// Every stored descriptor within <paramref name="limit"/> bits of the given one, in order: their indices and
    /// distances are written to the spans (at least <see cref="Count"/> long); returns how many.
    /// </summary>
    public int AllWithin(ReadOnlySpan<ulong> descriptor, int limit, Span<int> indices, Span<int> distances)
    {
        ulong a0 = descriptor[0], a1 = descriptor[1], a2 = descriptor[2], a3 = descriptor[3];
        var found = 0;
        if (Avx512BW.IsSupported)
        {
            // The frame descriptor's words spread over all lanes once, not once per block.
            Vector512<ulong> q0 = Vector512.Create(a0), q1 = Vector512.Create(a1), q2 = Vector512.Create(a2), q3 = Vector512.Create(a3);
            var bound = Vector512.Create((ulong)limit);
            ref var bits = ref MemoryMarshal.GetArrayDataReference(_bits);
            for (var at = 0; at < _bits.Length; at += BlockLength)
            {
                var counts = NibbleCounts(Vector512.LoadUnsafe(ref bits, (nuint)at) ^ q0) +
                             NibbleCounts(Vector512.LoadUnsafe(ref bits, (nuint)(at + Lanes)) ^ q1) +
                             NibbleCounts(Vector512.LoadUnsafe(ref bits, (nuint)(at + 2 * Lanes)) ^ q2) +
                             NibbleCounts(Vector512.LoadUnsafe(ref bits, (nuint)(at + 3 * Lanes)) ^ q3);
                var d = Avx512BW.SumAbsoluteDifferences(counts, Vector512<byte>.Zero).AsUInt64();
                var near = (uint)Vector512.LessThanOrEqual(d, bound).ExtractMostSignificantBits();
                for (var first = at / Words; near != 0; near &= near - 1)
                {
                    var lane = BitOperations.TrailingZeroCount(near);
                    if (first + lane >= Count) break;
                    indices[found] = first + lane;
                    distances[found++] = (int)d.GetElement(lane);
                }
            }
            return found;
        }
        Span<ulong> blockDistances = stackalloc ulong[Lanes];
        for (var block = 0; block < BlockCount; block++)
        {
            for (var near = WithinOneByOne(block, a0, a1, a2, a3, limit, blockDistances); near != 0; near &= near - 1)
            {
                var lane = BitOperations.TrailingZeroCount(near);
                indices[found] = block * Lanes + lane;
                distances[found++] = (int)blockDistances[lane];
            }
        }
        return found;
    }

    /// <summary>The bits set in each byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<byte> NibbleCounts(Vector512<ulong> words)
    {
        var bytes = words.AsByte();
        var table = Vector512.Create((byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4, 0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4,
            0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4, 0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4);
        var low = Vector512.Create((byte)0x0F);
        return Avx512BW.Shuffle(table, bytes & low) + Avx512BW.Shuffle(table, Vector512.ShiftRightLogical(bytes.AsUInt16(), 4).AsByte() & low);
    }

    /// <summary><see cref="Within"/> without vector instructions, as on processors that lack them.</summary>
    public uint WithinOneByOne(int block, ulong a0, ulong a1, ulong a2, ulong a3, int limit, Span<ulong> distances) =>
        CompareOneByOne(block * BlockLength, a0, a1, a2, a3, limit, Math.Min(Lanes, Count - block * Lanes), distances);

    private uint CompareOneByOne(int at, ulong a0, ulong a1, ulong a2, ulong a3, int limit, int valid, Span<ulong> distances)
    {
        var found = 0u;
        for (var lane = 0; lane < valid; lane++)
        {
            var distance = BitOperations.PopCount(a0 ^ _bits[at + lane]) + BitOperations.PopCount(a1 ^ _bits[at + Lanes + lane]) +
                           BitOperations.PopCount(a2 ^ _bits[at + 2 * Lanes + lane]) + BitOperations.PopCount(a3 ^ _bits[at + 3 * Lanes + lane]);
            distances[lane] = (ulong)distance;
            if (distance <= limit) found |= 1u << lane;
        }
        return found;
    }
}
