using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Audio;

namespace Tessel.Voice.Capture;

/// <summary>
/// The microphone pump: each device that records loops over a one-second clip of the engine's microphones, and once
/// per frame (<see cref="Update"/>, main thread) the samples written since the last frame are handed, in order, to
/// the device's <see cref="Device.OnSamples"/>. Cutting them into frames and everything after happens on the capture
/// worker (<see cref="VoiceCapture"/>), so the frame loop only copies what arrived.
/// </summary>
public sealed class Mic(MicrophoneSystem microphones, Logger? log = null)
{
    private readonly Logger _log = log ?? EngineContext.Current.Logger;
    private readonly Dictionary<string, Device> _deviceMap = new(StringComparer.Ordinal);
    private readonly Dictionary<Device, Recording> _recordings = [];
    private float[] _scratch = [];

    /// <summary>The devices present now, the default first; a device object lives as long as the pump (its volume
    /// multiplier with it).</summary>
    public IReadOnlyList<Device> AvailableDevices
    {
        get
        {
            var names = microphones.devices;
            foreach (var name in names)
            {
                if (!_deviceMap.ContainsKey(name))
                {
                    microphones.GetDeviceCaps(name, out var min, out var max);
                    _deviceMap[name] = new Device(this, name, min, max);
                }
            }

            foreach (var gone in _deviceMap.Keys.Except(names).ToList())
            {
                _deviceMap.Remove(gone);
            }

            return [.. names.Select(n => _deviceMap[n])];
        }
    }

    /// <summary>Hands every recording device's new samples on.</summary>
    public void Update()
    {
        foreach (var (device, recording) in _recordings)
        {
            if (!microphones.IsRecording(device.Name))
            {
                continue;
            }

            var pos = microphones.GetPosition(device.Name);
            if (pos == recording.PrevPos)
            {
                continue;
            }

            var clip = recording.Clip;
            var count = pos > recording.PrevPos ? pos - recording.PrevPos : clip.samples - recording.PrevPos + pos;
            if (_scratch.Length < count)
            {
                _scratch = new float[clip.samples];
            }

            // A read that runs past the clip's end continues at its start.
            var samples = _scratch.AsSpan(0, count);
            clip.GetData(samples, recording.PrevPos);
            recording.PrevPos = pos;
            device.Raise(samples);
        }
    }

    internal bool StartRecording(Device device)
    {
        StopRecording(device);
        var clip = microphones.Start(device.Name, loop: true, lengthSec: 1, device.SamplingFrequency);
        if (clip is null)
        {
            return false;
        }

        _recordings[device] = new Recording(clip);
        return true;
    }

    internal void StopRecording(Device device)
    {
        if (_recordings.Remove(device))
        {
            microphones.End(device.Name);
        }
    }

    internal bool IsRecording(Device device) => _recordings.ContainsKey(device) && microphones.IsRecording(device.Name);

    private sealed class Recording(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;

        public int PrevPos { get; set; }
    }

    /// <summary>One recording device.</summary>
    public sealed class Device
    {
        public const int DEFAULT_FRAME_DURATION_MS = 20;
        public const int DEFAULT_SAMPLING_FREQUENCY = 48_000;

        private readonly Mic _mic;
        private int _samplingFrequency = DEFAULT_SAMPLING_FREQUENCY;
        private int _frameDurationMS = DEFAULT_FRAME_DURATION_MS;

        internal Device(Mic mic, string name, int minFrequency, int maxFrequency)
        {
            _mic = mic;
            Name = name;
            MinFrequency = minFrequency;
            MaxFrequency = maxFrequency;
        }

        /// <summary>Samples captured since the last frame, mono at <see cref="SamplingFrequency"/>; valid during the call.</summary>
        public event MicrophoneSamplesCallback? OnSamples;

        public event Action? OnStartRecording;

        public event Action? OnStopRecording;

        public string Name { get; }

        public int MinFrequency { get; }

        public int MaxFrequency { get; }

        public bool SupportsAnyFrequency => MinFrequency == 0 && MaxFrequency == 0;

        /// <summary>Gain the capture applies to every frame; 3 for a new device, 0 while a mute is forced.</summary>
        public float VolumeMultiplier { get; set; } = 3f;

        public int SamplingFrequency
        {
            get => _samplingFrequency;
            set
            {
                if (!SupportsAnyFrequency && (value < MinFrequency || value > MaxFrequency))
                {
                    throw new ArgumentOutOfRangeException(nameof(value), "Sampling frequency cannot be set outside of min and max range");
                }

                _samplingFrequency = value;
            }
        }

        public int FrameDurationMS
        {
            get => _frameDurationMS;
            set
            {
                if (value <= 0)
                {
                    throw new ArgumentOutOfRangeException(nameof(value), "FrameDurationMS cannot be zero or negative");
                }

                _frameDurationMS = value;
            }
        }

        public bool IsRecording => _mic.IsRecording(this);

        /// <summary>The rate a recording would use: 48 kHz where the device allows it, else the nearest it has.</summary>
        public int PreferredFrequency => SupportsAnyFrequency ? DEFAULT_SAMPLING_FREQUENCY
            : MinFrequency <= DEFAULT_SAMPLING_FREQUENCY ? Math.Min(MaxFrequency, DEFAULT_SAMPLING_FREQUENCY) : MinFrequency;

        public bool StartRecording(int frameDurationMS)
        {
            _mic._log.Write(LogLevel.Information, string.Format(CultureInfo.InvariantCulture, "Starting vc at {0} Hz", PreferredFrequency));
            return StartRecording(PreferredFrequency, frameDurationMS);
        }

        /// <summary>Starts (or keeps) recording; a running recording at the same rate and frame length is kept.</summary>
        public bool StartRecording(int samplingFrequency, int frameDurationMS)
        {
            if (samplingFrequency == _samplingFrequency && frameDurationMS == _frameDurationMS && IsRecording)
            {
                return true;
            }

            StopRecording();
            SamplingFrequency = samplingFrequency;
            FrameDurationMS = frameDurationMS;
            if (!_mic.StartRecording(this))
            {
                return false;
            }

            OnStartRecording?.Invoke();
            return true;
        }

        public void StopRecording()
        {
            if (!_mic._recordings.ContainsKey(this))
            {
                return;
            }

            _mic.StopRecording(this);
            OnStopRecording?.Invoke();
        }

        internal void Raise(ReadOnlySpan<float> samples) => OnSamples?.Invoke(samples);

        public override string ToString() => Name;
    }
}
