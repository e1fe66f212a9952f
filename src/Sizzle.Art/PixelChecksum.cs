using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sizzle.Art;

/// <summary>
/// Fast 64-bit checksum for page pixels in the cache file. It catches damaged or mixed-up bytes
/// (not tampering: anyone who can write the cache can write anything); SHA-256 over tens of MB
/// would cost more than the rest of a cache hit.
/// </summary>
internal static class PixelChecksum
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong Prime3 = 0x165667B19E3779F9UL;

    // Runs once per cache hit over megabytes: skip the unoptimised first JIT tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ulong Compute(ReadOnlySpan<byte> data)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        ulong a = unchecked(Prime1 + Prime2), b = Prime2, c = 0, d = unchecked(0 - Prime1);
        var i = 0;
        // Four independent lanes keep the multiplier busy.
        for (; i + 4 <= words.Length; i += 4)
        {
            a = Round(a, words[i]);
            b = Round(b, words[i + 1]);
            c = Round(c, words[i + 2]);
            d = Round(d, words[i + 3]);
        }
        var hash = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
        for (; i < words.Length; i++)
        {
            hash = Round(hash, words[i]);
        }
        // Bytes past the last whole word, then the length, so that trailing zeros still count.
        Span<byte> tail = stackalloc byte[8];
        tail.Clear();
        data[(words.Length * 8)..].CopyTo(tail);
        hash = Round(hash, BinaryPrimitives.ReadUInt64LittleEndian(tail));
        hash = Round(hash, (ulong)data.Length);
        hash ^= hash >> 33;
        hash *= Prime2;
        hash ^= hash >> 29;
        hash *= Prime3;
        return hash ^ (hash >> 32);
    }

    private static ulong Round(ulong acc, ulong value) => BitOperations.RotateLeft(acc + (value * Prime2), 31) * Prime1;
}
