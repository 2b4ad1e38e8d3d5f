namespace Tessel.Voice.Activity;

/// <summary>
/// Says whether a voice is speaking from the levels of what it sends or plays: open once a frame's level passes
/// <see cref="Threshold"/>, and held open for <see cref="Hold"/> after the last such frame, so the gaps between
/// syllables do not make an indicator flicker. Fed from a voice worker, read from the frame loop: one timestamp,
/// read and written whole; nothing allocates.
/// </summary>
public sealed class SpeakingGate
{
    /// <summary>Root mean square of a frame that counts as voice: about −42 dBFS, above what the noise suppressor
    /// leaves of a quiet room and below soft speech.</summary>
    public const float DEFAULT_THRESHOLD = 0.008f;

    public static readonly TimeSpan DefaultHold = TimeSpan.FromMilliseconds(300);

    private readonly TimeProvider _time;
    private long _lastLoud = long.MinValue;
    private float _level;

    public SpeakingGate(TimeProvider? time = null, float threshold = DEFAULT_THRESHOLD, TimeSpan? hold = null)
    {
        _time = time ?? TimeProvider.System;
        Threshold = threshold;
        Hold = hold ?? DefaultHold;
    }

    public float Threshold { get; }

    public TimeSpan Hold { get; }

    /// <summary>The level of the last frame observed (root mean square).</summary>
    public float Level => Volatile.Read(ref _level);

    /// <summary>Takes the level of one frame.</summary>
    public void Observe(float rms)
    {
        Volatile.Write(ref _level, rms);
        if (rms >= Threshold) Interlocked.Exchange(ref _lastLoud, _time.GetTimestamp());
    }

    /// <summary>Takes the level of <paramref name="samples"/>.</summary>
    public void Observe(ReadOnlySpan<float> samples) => Observe(Rms(samples));

    /// <summary>A frame at or over the threshold came less than <see cref="Hold"/> ago.</summary>
    public bool IsSpeaking
    {
        get
        {
            var last = Interlocked.Read(ref _lastLoud);
            return last != long.MinValue && _time.GetElapsedTime(last) < Hold;
        }
    }

    /// <summary>Forgets what was heard: closed at once (a mute, a stop).</summary>
    public void Reset()
    {
        Interlocked.Exchange(ref _lastLoud, long.MinValue);
        Volatile.Write(ref _level, 0f);
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0f;
        var sum = 0.0;
        foreach (var s in samples) sum += s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
