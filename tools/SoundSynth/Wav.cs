/*
 * Builds a complete WAV file in memory, a fixed header followed by the samples, which Write then
 * saves in one call.
 */
using System.Buffers.Binary;

namespace Sizzle.SoundSynth;

/// <summary>Mono 16-bit PCM WAV at 44.1 kHz: the one format the game loads.</summary>
public static class Wav
{
    public const int HeaderSize = 44;
    public const short Channels = 1;
    public const short BitsPerSample = 16;

    public static byte[] Encode(ReadOnlySpan<short> pcm)
    {
        // The 2 is BitsPerSample / 8 for one channel, so it must change along with those
        // constants. Empty input gives a bare 44-byte header.
        int dataSize = pcm.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, so two samples give 40.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        // Length of the format fields at offsets 20 to 35; the 1 that follows marks uncompressed
        // PCM.
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], Dsp.SampleRate);
        // Bytes per second: 44100 * 1 * 16 / 8 = 88200.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], Dsp.SampleRate * Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], BitsPerSample);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataSize);
        for (int i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderSize + (2 * i))..], pcm[i]);
        }

        return bytes;
    }

    public static void Write(string path, ReadOnlySpan<short> pcm) => File.WriteAllBytes(path, Encode(pcm));
}
