using System.Buffers.Binary;
using System.Text;

namespace Sizzle.Desktop.Audio;

/// <summary>
/// Where the samples of a 16-bit PCM WAV file lie, so that a long clip can be read piece by piece while it
/// plays instead of being decoded whole before its first sample.
/// </summary>
public sealed record WavLayout(string Path, int SampleRate, int Channels, long DataOffset, long DataLength)
{
    /// <summary>Bytes of one sample frame (all channels).</summary>
    public int FrameBytes => 2 * Channels;

    /// <summary>The layout of a plain 16-bit PCM file with one or two channels, or null for anything else.</summary>
    public static WavLayout? Read(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (file.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            return null;
        }
        int rate = 0, channels = 0, bits = 0, format = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (file.Read(chunk) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var id = Encoding.ASCII.GetString(chunk[..4]);
            var start = file.Position;
            if (id == "fmt " && size >= 16)
            {
                if (file.Read(fmt) != 16)
                {
                    return null;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
            }
            else if (id == "data")
            {
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate is < 8000 or > 192000)
                {
                    return null;
                }
                var length = Math.Min(size, file.Length - start);
                length -= length % (2 * channels);
                return length > 0 ? new WavLayout(path, rate, channels, start, length) : null;
            }
            file.Position = start + size + (size & 1);
        }
        return null;
    }
}
