namespace Tessel.Engine.Audio;

/// <summary>
/// A voice of the mixer: plays one clip at a volume and a speed factor, resampled from the clip's rate to the
/// mixer's with linear interpolation. Made against a mixer; <see cref="Dispose"/> takes it out of the mix.
/// </summary>
/// <remarks>
/// <para>Play on a stopped source starts at <see cref="time"/> (0 unless it was set), on a paused one resumes,
/// and on a playing one restarts from the beginning. Stop, and a non-looping clip reaching its end, rewind to 0.
/// Assigning a different clip stops the source.</para>
/// <para>Position and playing state move on only while the mixer renders (or advances). Volume changes, including
/// group volume changes, glide over a few milliseconds instead of stepping, which would click.</para>
/// </remarks>
public sealed class AudioSource : IDisposable
{
    public const float MAX_PITCH = 3f;

    // One-pole glide towards a new gain: about a 5 ms time constant at 48 kHz; snaps once inaudibly close.
    private const float GAIN_GLIDE = 1f / 240f;
    private const float GAIN_SNAP = 1e-5f;

    private readonly AudioMixer _mixer;
    private readonly Lock _sync = new();

    private AudioClip? _clip;
    private AudioMixerGroup? _group;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private double _position; // in clip frames, fractional
    private PlayState _state;
    private bool _disposed;

    // Render-side state, still under _sync.
    private float _appliedGain;
    private bool _gainPrimed;

    public AudioSource(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _mixer = mixer;
        mixer.Add(this);
    }

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    public AudioMixer mixer => _mixer;

    public AudioClip? clip
    {
        get
        {
            lock (_sync)
            {
                return _clip;
            }
        }
        set
        {
            lock (_sync)
            {
                if (ReferenceEquals(_clip, value))
                {
                    return;
                }

                _clip = value;
                _state = PlayState.Stopped;
                _position = 0;
            }
        }
    }

    /// <summary>0…1; values outside are clamped, NaN counts as 0.</summary>
    public float volume
    {
        get
        {
            lock (_sync)
            {
                return _volume;
            }
        }
        set
        {
            lock (_sync)
            {
                _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Speed factor: 2 plays twice as fast and an octave higher. Clamped to 0…3; NaN is ignored.</summary>
    public float pitch
    {
        get
        {
            lock (_sync)
            {
                return _pitch;
            }
        }
        set
        {
            if (float.IsNaN(value))
            {
                return;
            }

            lock (_sync)
            {
                _pitch = Math.Clamp(value, 0f, MAX_PITCH);
            }
        }
    }

    public bool loop
    {
        get
        {
            lock (_sync)
            {
                return _loop;
            }
        }
        set
        {
            lock (_sync)
            {
                _loop = value;
            }
        }
    }

    /// <summary>
    /// Play position in seconds of the clip; setting it seeks to the nearest sample frame, wrapped into the clip.
    /// </summary>
    public float time
    {
        get
        {
            lock (_sync)
            {
                return _clip is null ? 0f : (float)(_position / _clip.frequency);
            }
        }
        set
        {
            lock (_sync)
            {
                if (_clip is null)
                {
                    return;
                }

                // Seconds in float rarely land on a frame exactly (0.02 × 48 000 = 959.99…); seek to the nearest.
                _position = WrapPosition(Math.Round((double)value * _clip.frequency), _clip.samples);
            }
        }
    }

    /// <summary>Play position in sample frames of the clip; setting it seeks (wrapped into the clip's length).</summary>
    public int timeSamples
    {
        get
        {
            lock (_sync)
            {
                return (int)_position;
            }
        }
        set
        {
            lock (_sync)
            {
                if (_clip is null)
                {
                    return;
                }

                _position = WrapPosition(value, _clip.samples);
            }
        }
    }

    /// <summary>True while playing; false when stopped, paused or ended.</summary>
    public bool isPlaying
    {
        get
        {
            lock (_sync)
            {
                return _state == PlayState.Playing;
            }
        }
    }

    /// <summary>The group this voice feeds; null feeds Master directly. Must belong to this source's mixer.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get
        {
            lock (_sync)
            {
                return _group;
            }
        }
        set
        {
            if (value is not null && value.audioMixer != _mixer)
            {
                throw new ArgumentException("The group belongs to another mixer.", nameof(value));
            }

            lock (_sync)
            {
                _group = value;
            }
        }
    }

    /// <summary>Starts playing (see the class remarks for where); nothing happens without a clip.</summary>
    public void Play()
    {
        lock (_sync)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_clip is null)
            {
                return;
            }

            if (_state == PlayState.Playing)
            {
                _position = 0;
            }

            _state = PlayState.Playing;
            _gainPrimed = false;
        }
    }

    public void Stop()
    {
        lock (_sync)
        {
            _state = PlayState.Stopped;
            _position = 0;
        }
    }

    /// <summary>Holds the position; <see cref="UnPause"/> or <see cref="Play"/> continue from it.</summary>
    public void Pause()
    {
        lock (_sync)
        {
            if (_state == PlayState.Playing)
            {
                _state = PlayState.Paused;
            }
        }
    }

    /// <summary>Continues a paused source; does nothing to one that is not paused.</summary>
    public void UnPause()
    {
        lock (_sync)
        {
            if (_state == PlayState.Paused)
            {
                _state = PlayState.Playing;
                _gainPrimed = false;
            }
        }
    }

    public void Dispose()
    {
        lock (_sync)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _state = PlayState.Stopped;
        }

        _mixer.Remove(this);
    }

    /// <summary>Adds this voice's next <c>output.Length / 2</c> frames into <paramref name="output"/>.</summary>
    internal void MixInto(Span<float> output, int outputRate)
    {
        lock (_sync)
        {
            if (_state != PlayState.Playing || _clip is null)
            {
                return;
            }

            var clip = _clip;
            var target = _volume * (_group ?? _mixer.master).ChainGain;
            if (!_gainPrimed)
            {
                // A voice that starts begins at its level; only changes while sounding glide.
                _appliedGain = target;
                _gainPrimed = true;
            }

            var frames = output.Length / AudioMixer.OUTPUT_CHANNELS;
            var length = clip.samples;
            var channels = clip.channels;
            var step = _pitch * (double)clip.frequency / outputRate;
            var position = _position;
            var gain = _appliedGain;
            var ended = false;

            lock (clip.Sync)
            {
                var data = clip.Data;
                for (var i = 0; i < frames; i++)
                {
                    if (position >= length)
                    {
                        if (!_loop)
                        {
                            ended = true;
                            break;
                        }

                        position %= length;
                    }

                    var index = (int)position;
                    var frac = (float)(position - index);
                    var next = index + 1;
                    if (next >= length)
                    {
                        next = _loop ? 0 : index;
                    }

                    var a = index * channels;
                    var b = next * channels;
                    var left = data[a] + ((data[b] - data[a]) * frac);
                    var right = channels > 1 ? data[a + 1] + ((data[b + 1] - data[a + 1]) * frac) : left;

                    if (gain != target)
                    {
                        gain += (target - gain) * GAIN_GLIDE;
                        if (MathF.Abs(target - gain) < GAIN_SNAP)
                        {
                            gain = target;
                        }
                    }

                    output[2 * i] += left * gain;
                    output[(2 * i) + 1] += right * gain;
                    position += step;
                }
            }

            _appliedGain = gain;
            if (ended || (!_loop && position >= length))
            {
                _state = PlayState.Stopped;
                _position = 0;
            }
            else
            {
                _position = _loop && position >= length ? position % length : position;
            }
        }
    }

    private static double WrapPosition(double frames, int length)
    {
        if (double.IsNaN(frames) || double.IsInfinity(frames) || frames < 0)
        {
            return 0;
        }

        return frames % length;
    }
}
