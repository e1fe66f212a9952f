using System.Buffers.Binary;
using System.Numerics;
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

    public static ulong Compute(ReadOnlySpan<byte> data)
    {
        var hasher = new Hasher();
        hasher.Append(data);
        return hasher.Finish();
    }

    /// <summary>The same checksum fed in pieces of any size (pages are read and uploaded in row strips).</summary>
    public sealed class Hasher
    {
        private const int Block = 32;
        private readonly byte[] _pending = new byte[Block];
        private int _pendingCount;
        private ulong _a, _b, _c, _d;
        private long _length;

        /// <summary>Different seeds give independent checksums of the same bytes.</summary>
        public Hasher(ulong seed = 0)
        {
            _a = unchecked(seed + Prime1 + Prime2);
            _b = unchecked(seed + Prime2);
            _c = seed;
            _d = unchecked(seed - Prime1);
        }

        // Runs over megabytes per cache hit. Not marked for aggressive optimisation: that would keep it out of the
        // precompiled image and JIT it on every start, which costs more than the precompiled code loses.
        public void Append(ReadOnlySpan<byte> data)
        {
            _length += data.Length;
            if (_pendingCount > 0)
            {
                var take = Math.Min(Block - _pendingCount, data.Length);
                data[..take].CopyTo(_pending.AsSpan(_pendingCount));
                _pendingCount += take;
                data = data[take..];
                if (_pendingCount < Block)
                {
                    return;
                }
                Blocks(_pending);
                _pendingCount = 0;
            }
            var whole = data.Length / Block * Block;
            Blocks(data[..whole]);
            data[whole..].CopyTo(_pending);
            _pendingCount = data.Length - whole;
        }

        public ulong Finish()
        {
            var hash = BitOperations.RotateLeft(_a, 1) + BitOperations.RotateLeft(_b, 7) + BitOperations.RotateLeft(_c, 12) + BitOperations.RotateLeft(_d, 18);
            var rest = _pending.AsSpan(0, _pendingCount);
            var words = MemoryMarshal.Cast<byte, ulong>(rest);
            foreach (var word in words)
            {
                hash = Round(hash, word);
            }
            // Bytes past the last whole word, then the length, so that trailing zeros still count.
            Span<byte> tail = stackalloc byte[8];
            tail.Clear();
            rest[(words.Length * 8)..].CopyTo(tail);
            hash = Round(hash, BinaryPrimitives.ReadUInt64LittleEndian(tail));
            hash = Round(hash, (ulong)_length);
            hash ^= hash >> 33;
            hash *= Prime2;
            hash ^= hash >> 29;
            hash *= Prime3;
            return hash ^ (hash >> 32);
        }

        private void Blocks(ReadOnlySpan<byte> data)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(data);
            ulong a = _a, b = _b, c = _c, d = _d;
            // Four independent lanes keep the multiplier busy.
            for (var i = 0; i + 4 <= words.Length; i += 4)
            {
                a = Round(a, words[i]);
                b = Round(b, words[i + 1]);
                c = Round(c, words[i + 2]);
                d = Round(d, words[i + 3]);
            }
            (_a, _b, _c, _d) = (a, b, c, d);
        }
    }

    /// <summary>
    /// 128 bits from two independently seeded checksums: the cache key and the cache file's own check. Not a
    /// cryptographic hash (nothing here is a security boundary), but it needs no native crypto library at start-up.
    /// </summary>
    public sealed class Wide
    {
        public const int Bytes = 16;
        private readonly Hasher _low = new(0);
        private readonly Hasher _high = new(0x9FB21C651E98DF25UL);

        public void Append(ReadOnlySpan<byte> data)
        {
            _low.Append(data);
            _high.Append(data);
        }

        public byte[] Finish()
        {
            var bytes = new byte[Bytes];
            BinaryPrimitives.WriteUInt64LittleEndian(bytes, _low.Finish());
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(8), _high.Finish());
            return bytes;
        }
    }

    private static ulong Round(ulong acc, ulong value) => BitOperations.RotateLeft(acc + (value * Prime2), 31) * Prime1;
}
