namespace Tessel.Engine.Audio;

/// <summary>
/// A capture backend with made-up devices that "hear" a given clip in real time, measured on an injected clock:
/// an open capture has delivered exactly the samples that the clock says have elapsed since it opened, the speech
/// first, silence after it (or the speech again when it loops).
/// </summary>
/// <remarks>
/// Each capture runs a periodic timer of the clock, which delivers what has fallen due; with a fake clock the
/// timers fire as the test advances it, and <see cref="Pump"/> delivers on demand. The spoken clip is resampled
/// (linearly) to the capture's rate and mixed down to mono.
/// </remarks>
public sealed class SyntheticMicrophoneBackend : IMicrophoneBackend
{
    public static readonly TimeSpan DEFAULT_DELIVERY_INTERVAL = TimeSpan.FromMilliseconds(10);

    private readonly TimeProvider _clock;
    private readonly TimeSpan _deliveryInterval;
    private readonly Lock _sync = new();
    private readonly List<Device> _devices = [];

    public SyntheticMicrophoneBackend(TimeProvider clock, TimeSpan? deliveryInterval = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _deliveryInterval = deliveryInterval ?? DEFAULT_DELIVERY_INTERVAL;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(_deliveryInterval, TimeSpan.Zero, nameof(deliveryInterval));
    }

    /// <summary>Plugs in a device; the first one added is the default. Both rates 0 accept any rate.</summary>
    public SyntheticMicrophoneBackend AddDevice(string name, int minFrequency = 0, int maxFrequency = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_sync)
        {
            if (_devices.Exists(d => d.Info.Name == name))
            {
                throw new ArgumentException($"A device \"{name}\" exists already.", nameof(name));
            }

            _devices.Add(new Device(new MicrophoneDeviceInfo(name, minFrequency, maxFrequency)));
        }

        return this;
    }

    /// <summary>Unplugs a device; its open captures close. False when there was no such device.</summary>
    public bool RemoveDevice(string name)
    {
        Device? device;
        lock (_sync)
        {
            device = _devices.Find(d => d.Info.Name == name);
            if (device is null)
            {
                return false;
            }

            _devices.Remove(device);
        }

        foreach (var capture in device.TakeCaptures())
        {
            capture.Dispose();
        }

        return true;
    }

    /// <summary>
    /// From now on the device hears <paramref name="clip"/> from its start (captures opened later hear it from
    /// their own start); <paramref name="loop"/> repeats it, otherwise silence follows.
    /// </summary>
    public void Speak(string deviceName, AudioClip clip, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        FindOrThrow(deviceName).SetSpeech(new Speech(clip, loop));
    }

    /// <summary>As <see cref="Speak(string, AudioClip, bool)"/> with mono samples at <paramref name="frequency"/>.</summary>
    public void Speak(string deviceName, ReadOnlySpan<float> mono, int frequency, bool loop = false) =>
        Speak(deviceName, AudioClip.FromSamples("Speech", mono, 1, frequency), loop);

    /// <summary>The device hears nothing from now on.</summary>
    public void Silence(string deviceName) => FindOrThrow(deviceName).SetSpeech(null);

    /// <summary>Delivers, on the calling thread, every sample that has fallen due on every open capture.</summary>
    public void Pump()
    {
        Device[] devices;
        lock (_sync)
        {
            devices = [.. _devices];
        }

        foreach (var device in devices)
        {
            foreach (var capture in device.Captures())
            {
                capture.Pump();
            }
        }
    }

    public IReadOnlyList<MicrophoneDeviceInfo> GetDevices()
    {
        lock (_sync)
        {
            return _devices.ConvertAll(d => d.Info);
        }
    }

    public IMicrophoneCapture? Open(string deviceName, int frequency, MicrophoneSamplesCallback onSamples)
    {
        ArgumentNullException.ThrowIfNull(onSamples);
        Device? device;
        lock (_sync)
        {
            device = _devices.Find(d => d.Info.Name == deviceName);
        }

        if (device is null || !device.Info.Accepts(frequency))
        {
            return null;
        }

        var capture = new Capture(this, device, frequency, onSamples);
        device.AddCapture(capture);
        capture.StartTimer();
        return capture;
    }

    private Device FindOrThrow(string deviceName)
    {
        lock (_sync)
        {
            return _devices.Find(d => d.Info.Name == deviceName)
                ?? throw new ArgumentException($"No device \"{deviceName}\".", nameof(deviceName));
        }
    }

    private sealed record Speech(AudioClip Clip, bool Loop);

    private sealed class Device(MicrophoneDeviceInfo info)
    {
        private readonly Lock _sync = new();
        private readonly List<Capture> _captures = [];
        private Speech? _speech;

        public MicrophoneDeviceInfo Info => info;

        public Speech? CurrentSpeech
        {
            get
            {
                lock (_sync)
                {
                    return _speech;
                }
            }
        }

        public void SetSpeech(Speech? speech)
        {
            Capture[] captures;
            lock (_sync)
            {
                _speech = speech;
                captures = [.. _captures];
            }

            foreach (var capture in captures)
            {
                capture.SetSpeech(speech);
            }
        }

        public void AddCapture(Capture capture)
        {
            lock (_sync)
            {
                _captures.Add(capture);
            }
        }

        public void RemoveCapture(Capture capture)
        {
            lock (_sync)
            {
                _captures.Remove(capture);
            }
        }

        public Capture[] Captures()
        {
            lock (_sync)
            {
                return [.. _captures];
            }
        }

        public Capture[] TakeCaptures()
        {
            lock (_sync)
            {
                Capture[] all = [.. _captures];
                _captures.Clear();
                return all;
            }
        }
    }

    private sealed class Capture : IMicrophoneCapture
    {
        private const int CHUNK = 4096;

        private readonly SyntheticMicrophoneBackend _owner;
        private readonly Device _device;
        private readonly int _frequency;
        private readonly MicrophoneSamplesCallback _onSamples;
        private readonly DateTimeOffset _openedAt;
        private readonly float[] _buffer = new float[CHUNK];
        private readonly Lock _sync = new();
        private ITimer? _timer;
        private long _delivered;
        private Speech? _speech;
        private long _speechStart;
        private bool _open = true;

        public Capture(SyntheticMicrophoneBackend owner, Device device, int frequency, MicrophoneSamplesCallback onSamples)
        {
            _owner = owner;
            _device = device;
            _frequency = frequency;
            _onSamples = onSamples;
            _openedAt = owner._clock.GetUtcNow();
            _speech = device.CurrentSpeech;
        }

        public bool IsOpen
        {
            get
            {
                lock (_sync)
                {
                    return _open;
                }
            }
        }

        public void StartTimer()
        {
            var interval = _owner._deliveryInterval;
            var timer = _owner._clock.CreateTimer(static state => ((Capture)state!).Pump(), this, interval, interval);
            lock (_sync)
            {
                if (_open)
                {
                    _timer = timer;
                    return;
                }
            }

            timer.Dispose();
        }

        public void SetSpeech(Speech? speech)
        {
            lock (_sync)
            {
                // What fell due before this moment was heard with the old speech.
                DeliverDue();
                _speech = speech;
                _speechStart = _delivered;
            }
        }

        public void Pump()
        {
            lock (_sync)
            {
                DeliverDue();
            }
        }

        private void DeliverDue()
        {
            if (!_open)
            {
                return;
            }

            var due = Due();
            while (_delivered < due)
            {
                var n = (int)Math.Min(due - _delivered, CHUNK);
                Fill(_buffer.AsSpan(0, n), _delivered);
                _delivered += n;
                _onSamples(_buffer.AsSpan(0, n));
            }
        }

        public void Dispose()
        {
            ITimer? timer;
            lock (_sync)
            {
                if (!_open)
                {
                    return;
                }

                _open = false;
                timer = _timer;
                _timer = null;
            }

            timer?.Dispose();
            _device.RemoveCapture(this);
        }

        /// <summary>How many samples the clock says this capture has heard since it opened.</summary>
        private long Due()
        {
            var elapsed = _owner._clock.GetUtcNow() - _openedAt;
            if (elapsed <= TimeSpan.Zero)
            {
                return 0;
            }

            return (long)((Int128)elapsed.Ticks * _frequency / TimeSpan.TicksPerSecond);
        }

        /// <summary>Writes the heard samples number <paramref name="first"/> onwards of this capture.</summary>
        private void Fill(Span<float> target, long first)
        {
            var speech = _speech;
            if (speech is null)
            {
                target.Clear();
                return;
            }

            var clip = speech.Clip;
            var length = clip.samples;
            var channels = clip.channels;
            var ratio = (double)clip.frequency / _frequency;
            lock (clip.Sync)
            {
                var data = clip.Data;
                for (var i = 0; i < target.Length; i++)
                {
                    var heard = first + i - _speechStart;
                    var position = heard * ratio;
                    if (heard < 0 || (!speech.Loop && position >= length))
                    {
                        target[i] = 0f;
                        continue;
                    }

                    position %= length;
                    var index = (int)position;
                    var frac = (float)(position - index);
                    var next = index + 1 < length ? index + 1 : (speech.Loop ? 0 : index);
                    var sum = 0f;
                    for (var c = 0; c < channels; c++)
                    {
                        var a = data[(index * channels) + c];
                        var b = data[(next * channels) + c];
                        sum += a + ((b - a) * frac);
                    }

                    target[i] = sum / channels;
                }
            }
        }
    }
}
