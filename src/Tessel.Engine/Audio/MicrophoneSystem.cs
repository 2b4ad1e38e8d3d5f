namespace Tessel.Engine.Audio;

/// <summary>
/// Recording into clips: a device records into a mono clip that <see cref="Start"/> returns, looping over it when
/// asked, and <see cref="GetPosition"/> tells how far the writes have come. One recording per device.
/// </summary>
/// <remarks>
/// <para>A null or empty device name means the backend's default (first) device. A missing device, a rate outside
/// the device's range or a backend that fails is reported through <see cref="Warning"/> and a null, false or 0
/// result, never an exception.</para>
/// <para>Call the members from one thread (the main thread); samples arrive from the backend on any thread and
/// land in the clip under its lock, so a reader that asks for the position and then reads up to it sees them.</para>
/// </remarks>
public sealed class MicrophoneSystem : IDisposable
{
    public const int MAX_RECORDING_SECONDS = 3600;

    private readonly IMicrophoneBackend _backend;
    private readonly Lock _sync = new();
    private readonly Dictionary<string, Recording> _recordings = new(StringComparer.Ordinal);

    public MicrophoneSystem(IMicrophoneBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
    }

    /// <summary>Problems worth a line in the log (missing device, refused rate, backend failure).</summary>
    public event Action<string>? Warning;

    /// <summary>The names of the recording devices present now, the default first.</summary>
    public string[] devices
    {
        get
        {
            var list = QueryDevices();
            var names = new string[list.Count];
            for (var i = 0; i < names.Length; i++)
            {
                names[i] = list[i].Name;
            }

            return names;
        }
    }

    /// <summary>
    /// The device's accepted rates (both 0: any rate). False, with both 0 and a warning, when there is no such device.
    /// </summary>
    public bool GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
    {
        var device = Resolve(deviceName);
        minFreq = device?.MinFrequency ?? 0;
        maxFreq = device?.MaxFrequency ?? 0;
        return device is not null;
    }

    /// <summary>
    /// Starts recording <paramref name="lengthSec"/> seconds of mono audio at <paramref name="frequency"/> into a new
    /// clip, ending any recording the device already had. With <paramref name="loop"/> the writes wrap to the clip's
    /// start; without it the recording ends when the clip is full. Null (and a warning) when it cannot start.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var found = Resolve(deviceName);
        if (found is not { } device)
        {
            return null;
        }

        if (lengthSec < 1 || lengthSec > MAX_RECORDING_SECONDS)
        {
            Warn($"Microphone recording length must be 1 to {MAX_RECORDING_SECONDS} seconds, not {lengthSec}");
            return null;
        }

        if (!device.Accepts(frequency) || frequency > AudioClip.MAX_FREQUENCY)
        {
            Warn($"Microphone device \"{device.Name}\" cannot record at {frequency} Hz " +
                 $"(range {device.MinFrequency}–{device.MaxFrequency} Hz)");
            return null;
        }

        End(device.Name);

        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        var recording = new Recording(clip, loop);
        IMicrophoneCapture? capture;
        try
        {
            capture = _backend.Open(device.Name, frequency, recording.OnSamples);
        }
        catch (Exception e)
        {
            Warn($"Microphone device \"{device.Name}\" failed to open: {e.Message}");
            return null;
        }

        if (capture is null)
        {
            Warn($"Microphone device \"{device.Name}\" could not be opened");
            return null;
        }

        recording.Attach(capture);
        lock (_sync)
        {
            _recordings[device.Name] = recording;
        }

        return clip;
    }

    /// <summary>The write position in the recording clip, in samples (wraps with a looping recording); 0 when the
    /// device is not recording.</summary>
    public int GetPosition(string? deviceName)
    {
        var recording = Current(deviceName);
        return recording?.Position ?? 0;
    }

    public bool IsRecording(string? deviceName) => Current(deviceName) is not null;

    /// <summary>Stops the device's recording; the clip keeps what was written. Nothing for a device not recording.</summary>
    public void End(string? deviceName)
    {
        var name = string.IsNullOrEmpty(deviceName) ? DefaultDeviceName() : deviceName;
        if (name is null)
        {
            return;
        }

        Recording? recording;
        lock (_sync)
        {
            if (_recordings.Remove(name, out recording) is false)
            {
                return;
            }
        }

        Close(name, recording);
    }

    public void Dispose()
    {
        KeyValuePair<string, Recording>[] all;
        lock (_sync)
        {
            all = [.. _recordings];
            _recordings.Clear();
        }

        foreach (var (name, recording) in all)
        {
            Close(name, recording);
        }
    }

    /// <summary>The device's recording if it is still live; one that filled up or lost its device is retired.</summary>
    private Recording? Current(string? deviceName)
    {
        var name = string.IsNullOrEmpty(deviceName) ? DefaultDeviceName() : deviceName;
        if (name is null)
        {
            return null;
        }

        Recording? recording;
        lock (_sync)
        {
            if (!_recordings.TryGetValue(name, out recording))
            {
                return null;
            }

            if (recording.IsLive)
            {
                return recording;
            }

            _recordings.Remove(name);
        }

        if (!recording.IsFull)
        {
            Warn($"Microphone device \"{name}\" stopped recording");
        }

        Close(name, recording);
        return null;
    }

    private void Close(string name, Recording recording)
    {
        var capture = recording.Close();
        try
        {
            capture?.Dispose();
        }
        catch (Exception e)
        {
            Warn($"Microphone device \"{name}\" failed to close: {e.Message}");
        }
    }

    private MicrophoneDeviceInfo? Resolve(string? deviceName)
    {
        var list = QueryDevices();
        if (string.IsNullOrEmpty(deviceName))
        {
            if (list.Count > 0)
            {
                return list[0];
            }

            Warn("No microphone device is available");
            return null;
        }

        foreach (var device in list)
        {
            if (device.Name == deviceName)
            {
                return device;
            }
        }

        Warn($"Microphone device \"{deviceName}\" not found");
        return null;
    }

    private string? DefaultDeviceName()
    {
        var list = QueryDevices();
        return list.Count > 0 ? list[0].Name : null;
    }

    private IReadOnlyList<MicrophoneDeviceInfo> QueryDevices()
    {
        try
        {
            return _backend.GetDevices();
        }
        catch (Exception e)
        {
            Warn($"Microphone devices could not be listed: {e.Message}");
            return [];
        }
    }

    private void Warn(string message) => Warning?.Invoke(message);

    /// <summary>One recording: the clip, the write head and the open capture. Samples arrive on any thread.</summary>
    private sealed class Recording(AudioClip clip, bool loop)
    {
        private readonly Lock _sync = new();
        private IMicrophoneCapture? _capture;
        private int _position;
        private bool _closed;
        private bool _full;

        public int Position
        {
            get
            {
                lock (_sync)
                {
                    return _position;
                }
            }
        }

        public bool IsFull
        {
            get
            {
                lock (_sync)
                {
                    return _full;
                }
            }
        }

        public bool IsLive
        {
            get
            {
                IMicrophoneCapture? capture;
                lock (_sync)
                {
                    if (_closed || _full)
                    {
                        return false;
                    }

                    capture = _capture;
                }

                // Asked outside this lock: a backend delivers samples (into OnSamples, which takes it) while
                // holding its own, so asking it under this one would take the two in the opposite order.
                return capture is { IsOpen: true };
            }
        }

        public void Attach(IMicrophoneCapture capture)
        {
            lock (_sync)
            {
                _capture = capture;
            }
        }

        public IMicrophoneCapture? Close()
        {
            lock (_sync)
            {
                _closed = true;
                var capture = _capture;
                _capture = null;
                return capture;
            }
        }

        public void OnSamples(ReadOnlySpan<float> samples)
        {
            lock (_sync)
            {
                if (_closed || _full || samples.IsEmpty)
                {
                    return;
                }

                var length = clip.samples;
                if (!loop && samples.Length >= length - _position)
                {
                    samples = samples[..(length - _position)];
                    _full = true;
                }

                clip.SetData(samples, _position);
                _position = (int)((_position + (long)samples.Length) % length);
            }
        }
    }
}
