using Tessel.Engine.Audio;
using Tessel.Voice.Activity;

namespace Tessel.Voice.Playback;

/// <summary>
/// A jitter buffer over one looping mixer voice: frames are written into a ring clip as they arrive; playback starts
/// once <see cref="TargetLatency"/> seconds are written, the speed is nudged by at most <see cref="PitchMaxCorrection"/>
/// to hold the distance between write head and play head near the target, and playback stops and re-buffers when the
/// play head overtakes the writes or when no frame has come for <see cref="FrameLifetime"/> seconds.
/// </summary>
/// <remarks><see cref="Feed"/> and <see cref="Update"/> may come from different threads (the decoder's and the
/// frame loop's); the positions are guarded by one lock, the clip by its own, and the mixer's thread reads the clip.
/// Positions count samples of the fed frames; voice is mono, where they equal the clip's sample frames.</remarks>
public sealed class StreamedAudioSource : IDisposable
{
    public const float DEFAULT_TARGET_LATENCY = 0.36f;

    private readonly AudioSource _source;
    private readonly TimeProvider _time;
    private readonly Lock _sync = new();
    private AudioClip? _clip;
    private int _estimatedClipSamples;
    private int _samplesPerFrame;
    private float _secondsPerFrame;
    private int _setDataPos;
    private long _absSetDataPos;
    private int _playbackLoops;
    private int _lastPlaybackPos;
    private long _absPlaybackPos;
    private long _lastFrameTimestamp;
    private bool _disposed;
    private float[] _scratch = [];
    private float _boost = 1f;
    private float _smoothedFill = float.NaN;
    private long _lastUpdateTimestamp;

    public StreamedAudioSource(AudioMixer mixer, TimeProvider? time = null, float targetLatency = DEFAULT_TARGET_LATENCY)
    {
        _time = time ?? TimeProvider.System;
        TargetLatency = targetLatency;
        _source = mixer.CreateSource();
        _source.loop = true;
        _lastFrameTimestamp = _time.GetTimestamp();
        Speaking = new SpeakingGate(_time);
    }

    /// <summary>Whether what plays now is voice, from the level of the frame last played times the volume: a
    /// speaker turned down to 0 is not heard, so not speaking.</summary>
    public SpeakingGate Speaking { get; }

    /// <summary>Gain over 1 (up to <see cref="MAX_BOOST"/>) for a quiet speaker, applied to frames as they are
    /// written, so it is heard a buffer later; the mixer voice's volume cannot go above 1. Clipped at full scale.</summary>
    public float Boost
    {
        get => Volatile.Read(ref _boost);
        set => Volatile.Write(ref _boost, float.IsNaN(value) ? 1f : Math.Clamp(value, 1f, MAX_BOOST));
    }

    public const float MAX_BOOST = 2f;

    public float TargetLatency { get; }

    public float FrameLifetime { get; init; } = 0.5f;

    public int BufferFactor { get; init; } = 4;

    /// <summary>Speed change per second of smoothed distance from the target beyond the dead band: at 0.5, 0.1 s too
    /// much buffered (past the band) plays 5 % fast.</summary>
    public float PitchProportionalGain { get; init; } = 0.5f;

    public float PitchMaxCorrection { get; init; } = 0.1f;

    /// <summary>How far (seconds) the smoothed buffer may stray from the target before the speed moves from 1: packets
    /// of six frames, or a microphone that delivers in bursts, swing the buffer by that much between arrivals, and
    /// chasing each swing would warble the voice.</summary>
    public float DeadBand { get; init; } = 0.06f;

    /// <summary>Time constant (seconds) of the average of the buffered time the speed follows; longer than the gap
    /// between arrivals, so it reads the mean of the saw tooth rather than its teeth.</summary>
    public float FillSmoothing { get; init; } = 1f;

    /// <summary>Buffered time over the target (seconds) past which the play head skips ahead to the target at once.
    /// After a stall (a loaded machine, a network hiccup) packets arrive in a clump; working the excess off at the
    /// 10 % bound would play the voice a tone sharp for seconds, and a clump larger than the ring would let the
    /// writes lap the play head. Twice the largest swing of one packet, so a steady stream never skips.</summary>
    public float MaxExcess { get; init; } = 0.25f;

    /// <summary>Seconds written but not played yet, averaged over <see cref="FillSmoothing"/>; what the speed holds near
    /// the target.</summary>
    public float SmoothedFill
    {
        get
        {
            lock (_sync)
            {
                return _smoothedFill;
            }
        }
    }

    /// <summary>Times the play head skipped ahead because far too much was buffered.</summary>
    public int Skips { get; private set; }

    /// <summary>Frames arrive but playback has not started.</summary>
    public bool IsBuffering { get; private set; }

    public bool IsPlaying => _source.isPlaying;

    /// <summary>The mixer voice, for its volume (per-player volume and mute).</summary>
    public AudioSource Source => _source;

    /// <summary>The speed factor now applied (1 ± at most <see cref="PitchMaxCorrection"/>).</summary>
    public float Pitch => _source.pitch;

    public int SamplingFrequency => _clip?.frequency ?? 0;

    /// <summary>Length of the ring clip in sample frames, 0 before the first frame.</summary>
    public int BufferSamples => _clip?.samples ?? 0;

    public int ChannelCount => _clip?.channels ?? 0;

    public float TimeSinceLastFrame => (float)_time.GetElapsedTime(Interlocked.Read(ref _lastFrameTimestamp)).TotalSeconds;

    /// <summary>Times playback started after buffering.</summary>
    public int Starts { get; private set; }

    /// <summary>Writes one frame of decoded samples.</summary>
    public void Feed(int frequency, int channels, ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty || frequency <= 0 || channels <= 0)
        {
            return;
        }

        lock (_sync)
        {
            if (_disposed)
            {
                return;
            }

            _estimatedClipSamples = (int)MathF.Ceiling((TargetLatency + FrameLifetime) * BufferFactor * frequency);
            _samplesPerFrame = samples.Length;
            _secondsPerFrame = (float)samples.Length / frequency;
            if (_clip is null || _clip.frequency != frequency || _clip.channels != channels || _clip.samples != _estimatedClipSamples)
            {
                StopPlaybackLocked();
                _clip = AudioClip.Create("StreamedClip", _estimatedClipSamples, channels, frequency);
                _source.clip = _clip;
            }

            var boost = Boost;
            if (boost != 1f)
            {
                if (_scratch.Length < samples.Length)
                {
                    _scratch = new float[samples.Length];
                }

                var boosted = _scratch.AsSpan(0, samples.Length);
                for (var i = 0; i < samples.Length; i++)
                {
                    boosted[i] = Math.Clamp(samples[i] * boost, -1f, 1f);
                }

                samples = boosted;
            }

            _clip.SetData(samples, _setDataPos);
            _absSetDataPos += samples.Length;
            _setDataPos = (int)(_absSetDataPos % _clip.samples);
            Interlocked.Exchange(ref _lastFrameTimestamp, _time.GetTimestamp());
            if (!_source.isPlaying)
            {
                IsBuffering = true;
            }

            if ((float)_absSetDataPos / (frequency * channels) >= TargetLatency && !_source.isPlaying)
            {
                // Start at the oldest of the buffered frames, so the whole target stays ahead of the play head as
                // the cushion against late packets. (Starting at the newest frame would leave one frame of cushion,
                // and packets of six frames would overtake it every time.)
                var buffered = (long)MathF.Round(TargetLatency / _secondsPerFrame);
                _source.pitch = 1f;
                _smoothedFill = float.NaN;
                _source.time = GetWrappedTime(Math.Max(0, (_absSetDataPos / _samplesPerFrame) - buffered));
                _source.Play();
                IsBuffering = false;
                Starts++;
            }
        }
    }

    /// <summary>Follows the play head and nudges the speed; call once per frame of the game (or of the tool).</summary>
    public void Update()
    {
        lock (_sync)
        {
            if (_clip is null || !_source.isPlaying)
            {
                return;
            }

            var t = _source.timeSamples;
            if (t < _lastPlaybackPos)
            {
                _playbackLoops++;
            }

            _lastPlaybackPos = t;
            _absPlaybackPos = t + ((long)_playbackLoops * _clip.samples);
            if (_absSetDataPos < _absPlaybackPos)
            {
                StopPlaybackLocked();
                return;
            }

            var perSecond = (float)(_clip.frequency * _clip.channels);
            var fill = (_absSetDataPos - _absPlaybackPos) / perSecond;
            if (fill > TargetLatency + MaxExcess)
            {
                SkipToTargetLocked();
                fill = TargetLatency;
                t = _lastPlaybackPos;
            }

            _source.pitch = NextPitchLocked(fill);
            ObservePlayedLocked(t);
            if (TimeSinceLastFrame > FrameLifetime)
            {
                StopPlaybackLocked();
            }
        }
    }

    /// <summary>Seconds between what is written and what plays, plus the time since the last frame.</summary>
    public float GetLatency()
    {
        lock (_sync)
        {
            return GetLatencyLocked();
        }
    }

    public void StopPlayback()
    {
        lock (_sync)
        {
            StopPlaybackLocked();
        }
    }

    public void Dispose()
    {
        lock (_sync)
        {
            _disposed = true;
        }

        _source.Dispose();
    }

    private float GetLatencyLocked()
    {
        if (_clip is null || _samplesPerFrame == 0)
        {
            return 0f;
        }

        var clipLength = _clip.length;
        var w = GetWrappedTime(_absSetDataPos / _samplesPerFrame) - _source.time;
        if (w < 0)
        {
            w += clipLength;
        }

        if (w > clipLength - FrameLifetime)
        {
            w -= clipLength;
        }

        return w + TimeSinceLastFrame;
    }

    /// <summary>The speed for the buffered time <paramref name="fill"/> now: 1 while its average is within the dead band
    /// of the target, otherwise proportional to how far beyond the band it is, within the bounds.</summary>
    private float NextPitchLocked(float fill)
    {
        var now = _time.GetTimestamp();
        if (float.IsNaN(_smoothedFill))
        {
            _smoothedFill = fill;
        }
        else
        {
            var dt = (float)_time.GetElapsedTime(_lastUpdateTimestamp, now).TotalSeconds;
            _smoothedFill += (fill - _smoothedFill) * (1f - MathF.Exp(-dt / FillSmoothing));
        }

        _lastUpdateTimestamp = now;
        var error = _smoothedFill - TargetLatency;
        if (MathF.Abs(error) <= DeadBand)
        {
            return 1f;
        }

        var beyond = error - MathF.CopySign(DeadBand, error);
        return 1f + Math.Clamp(PitchProportionalGain * beyond, -PitchMaxCorrection, PitchMaxCorrection);
    }

    /// <summary>Moves the play head to <see cref="TargetLatency"/> behind the writes, dropping what lay between.</summary>
    private void SkipToTargetLocked()
    {
        var clip = _clip!;
        var target = (long)MathF.Round(TargetLatency * clip.frequency) * clip.channels;
        _absPlaybackPos = Math.Max(0, _absSetDataPos - target);
        _playbackLoops = (int)(_absPlaybackPos / clip.samples);
        _lastPlaybackPos = (int)(_absPlaybackPos % clip.samples);
        _source.timeSamples = _lastPlaybackPos;
        _smoothedFill = TargetLatency;
        Skips++;
    }

    /// <summary>The level of the frame that ended at the play head, as loud as the mixer voice plays it.</summary>
    private void ObservePlayedLocked(int playHead)
    {
        if (_clip is null || _samplesPerFrame == 0 || _clip.channels != 1)
        {
            return;
        }

        if (_scratch.Length < _samplesPerFrame)
        {
            _scratch = new float[_samplesPerFrame];
        }

        var frame = _scratch.AsSpan(0, _samplesPerFrame);
        var start = playHead - _samplesPerFrame;
        _clip.GetData(frame, start < 0 ? start + _clip.samples : start);
        Speaking.Observe(SpeakingGate.Rms(frame) * _source.volume);
    }

    private float GetWrappedTime(long frameIndex) => _clip is null ? 0f : (_secondsPerFrame * frameIndex) % _clip.length;

    private void StopPlaybackLocked()
    {
        IsBuffering = false;
        _setDataPos = 0;
        _absSetDataPos = 0;
        _playbackLoops = 0;
        _lastPlaybackPos = 0;
        _absPlaybackPos = 0;
        _source.Stop();
    }
}
