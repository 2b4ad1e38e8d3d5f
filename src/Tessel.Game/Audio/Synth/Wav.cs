/*
 * Turns float samples into a complete WAV stream: a 44-byte header sized from the sample count,
 * then the samples as little-endian 16-bit values sent in blocks. The path overload only opens the
 * file and hands over to the stream overload, which leaves its stream open for the caller.
 */
using System.Buffers.Binary;

namespace Tessel.Game.Audio.Synth;

/// <summary>Writes samples as a 16-bit PCM WAV file, for listening to and measuring what the synthesiser makes.</summary>
public static class Wav
{
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var dataBytes = interleaved.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes, so it counts 44 - 8 = 36 header bytes
        // plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);

        // The length must stay even: samples advance by 2 bytes, and the flush waits for an exact
        // match.
        var block = new byte[8192];
        var at = 0;
        foreach (var v in interleaved)
        {
            // Clamping first keeps loud samples from wrapping round; -1 becomes -32767, and 0.5
            // gives 16383.5, rounded to 16384.
            var s = (short)Math.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(at), s);
            at += 2;
            if (at == block.Length)
            {
                stream.Write(block, 0, at);
                at = 0;
            }
        }

        // Sends the partly filled last block.
        stream.Write(block, 0, at);
    }

    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        using var file = File.Create(path);
        Write(file, interleaved, channels, rate);
    }
}
