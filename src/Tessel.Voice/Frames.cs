using System.Runtime.InteropServices;

namespace Tessel.Voice;

/// <summary>A frame between two voice stages: raw PCM as little-endian 32-bit floats, or one encoded Opus packet,
/// depending on the stage. An empty <see cref="samples"/> means "no output for this input".</summary>
public readonly record struct AudioFrame(int frequency, int channelCount, byte[] samples)
{
    public bool IsEmpty => samples is null || samples.Length == 0;
}

/// <summary>Interleaved float PCM, nominally in [−1, 1].</summary>
public readonly record struct AudioFrameFloat(int frequency, int channelCount, float[] samples)
{
    public AudioFrame ToAudioFrame() => new(frequency, channelCount, VCUtils.Bytes.FloatsToBytes(samples));
}

/// <summary>A source of captured frames.</summary>
public interface IAudioInput : IDisposable
{
    event Action<AudioFrameFloat>? OnFrameReady;
}

/// <summary>One stage of a voice chain; may change rate, channel count or encoding.</summary>
public interface IAudioFilter
{
    AudioFrame Run(AudioFrame frame);
}

/// <summary>Where one speaker's decoded frames go.</summary>
public interface IAudioOutput : IDisposable
{
    void Feed(AudioFrame frame);
}

public interface IAudioOutputFactory
{
    IAudioOutput Create();
}

public static class VCUtils
{
    public static class Bytes
    {
        /// <summary>The floats' bit patterns in a new array of 4 × n bytes (little-endian on every platform we run on).</summary>
        public static byte[] FloatsToBytes(ReadOnlySpan<float> floats) => MemoryMarshal.AsBytes(floats).ToArray();

        /// <summary>A new float array of ⌊bytes ÷ 4⌋ elements holding the bytes.</summary>
        public static float[] BytesToFloats(ReadOnlySpan<byte> bytes)
        {
            var floats = new float[bytes.Length / 4];
            bytes[..(floats.Length * 4)].CopyTo(MemoryMarshal.AsBytes(floats.AsSpan()));
            return floats;
        }
    }
}
