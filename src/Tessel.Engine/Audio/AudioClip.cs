namespace Tessel.Engine.Audio;

/// <summary>
/// Float PCM held in memory, interleaved by channel. A clip is a ring: reads and writes that run past its end
/// continue at its start, so a looping clip can be written while a source plays it (streamed voice, recording).
/// </summary>
/// <remarks>
/// <see cref="SetData(ReadOnlySpan{float}, int)"/> and <see cref="GetData(Span{float}, int)"/> may be called from
/// any thread. The mixer reads a clip under the same lock as the writes, so it never sees half of one write.
/// The sample storage is allocated once and never replaced.
/// </remarks>
public sealed class AudioClip
{
    public const int MAX_CHANNELS = 8;
    public const int MAX_FREQUENCY = 384_000;

    private readonly float[] _data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSamples, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, MAX_CHANNELS);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frequency, MAX_FREQUENCY);
        if ((long)lengthSamples * channels > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "The clip does not fit in one array.");
        }

        this.name = name ?? string.Empty;
        this.channels = channels;
        this.frequency = frequency;
        this.stream = stream;
        samples = lengthSamples;
        _data = new float[lengthSamples * channels];
    }

    public string name { get; set; }

    /// <summary>Interleaved channels per sample frame.</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (one frame holds one value per channel).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>
    /// What the creator asked for; kept for callers that branch on it. Every clip can be written while it plays.
    /// </summary>
    public bool stream { get; }

    /// <summary>Serialises writes against the mixer's and other readers' reads.</summary>
    internal Lock Sync { get; } = new();

    /// <summary>The raw interleaved samples; read or write only while holding <see cref="Sync"/>.</summary>
    internal float[] Data => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false) =>
        new(name, lengthSamples, channels, frequency, stream);

    /// <summary>A clip holding a copy of <paramref name="interleaved"/>, whose length must be whole frames.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (interleaved.Length == 0 || interleaved.Length % channels != 0)
        {
            throw new ArgumentException("The samples must hold at least one whole frame.", nameof(interleaved));
        }

        var clip = new AudioClip(name, interleaved.Length / channels, channels, frequency, false);
        interleaved.CopyTo(clip._data);
        return clip;
    }

    /// <summary>
    /// Writes interleaved samples starting at frame <paramref name="offsetSamples"/> (taken modulo the length);
    /// what runs past the end continues at the start. False for a negative offset.
    /// </summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (offsetSamples < 0)
        {
            return false;
        }

        var total = _data.Length;
        var at = (int)((long)(offsetSamples % samples) * channels);
        if (data.Length > total)
        {
            // Only the last lap survives; skip the rest but keep every value where a full write would put it.
            var skip = data.Length - total;
            at = (int)((at + (long)skip) % total);
            data = data[skip..];
        }

        lock (Sync)
        {
            while (!data.IsEmpty)
            {
                var n = Math.Min(data.Length, total - at);
                data[..n].CopyTo(_data.AsSpan(at, n));
                data = data[n..];
                at = 0;
            }
        }

        return true;
    }

    public bool SetData(float[] data, int offsetSamples) => SetData(data.AsSpan(), offsetSamples);

    /// <summary>
    /// Reads interleaved samples starting at frame <paramref name="offsetSamples"/> (taken modulo the length);
    /// a read longer than what remains wraps to the start, as often as needed. False for a negative offset.
    /// </summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (offsetSamples < 0)
        {
            return false;
        }

        var total = _data.Length;
        var at = (int)((long)(offsetSamples % samples) * channels);
        lock (Sync)
        {
            while (!data.IsEmpty)
            {
                var n = Math.Min(data.Length, total - at);
                _data.AsSpan(at, n).CopyTo(data);
                data = data[n..];
                at = 0;
            }
        }

        return true;
    }

    public bool GetData(float[] data, int offsetSamples) => GetData(data.AsSpan(), offsetSamples);

    public override string ToString() => $"{name} ({samples} frames, {channels} ch, {frequency} Hz)";
}
