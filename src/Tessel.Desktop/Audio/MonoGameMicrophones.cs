/*
 * Lists the recording devices for the engine and turns each opened one into a stream of float
 * blocks at the requested rate. Open finds the device by name and wraps it in a Capture, whose
 * handler then runs on each buffer event: it drains the device's bytes, converts them with
 * PcmConvert, passes them through a LinearResampler and hands the result to the callback. The
 * resampler carries its position from block to block, so each Capture owns one. Missing audio
 * hardware shows up as an empty list or a null capture, not as an exception.
 */
using Microsoft.Xna.Framework.Audio;
using Tessel.Engine.Audio;
using XnaMicrophone = Microsoft.Xna.Framework.Audio.Microphone;

namespace Tessel.Desktop.Audio;

/// <summary>
/// The engine's capture backend over MonoGame's OpenAL microphones. MonoGame records each device at one fixed
/// rate; captures are resampled to the rate the game asks for, so every device offers the same range.
/// MonoGame raises its buffer events on the game thread (in its per-frame dispatch), and samples are delivered
/// from there.
/// </summary>
public sealed class MonoGameMicrophones : IMicrophoneBackend
{
    public const int MIN_FREQUENCY = 8_000;
    public const int MAX_FREQUENCY = 48_000;

    /// <summary>
    /// The preferred device goes first and is skipped in the loop below, so callers may take entry
    /// 0 as the default and no device is listed twice.
    /// </summary>
    public IReadOnlyList<MicrophoneDeviceInfo> GetDevices()
    {
        IReadOnlyList<XnaMicrophone> all;
        XnaMicrophone? preferred;
        try
        {
            all = XnaMicrophone.All;
            preferred = XnaMicrophone.Default;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or NoMicrophoneConnectedException)
        {
            return [];
        }
        var list = new List<MicrophoneDeviceInfo>(all.Count);
        if (preferred is not null) list.Add(new MicrophoneDeviceInfo(preferred.Name, MIN_FREQUENCY, MAX_FREQUENCY));
        foreach (var m in all)
            if (m != preferred) list.Add(new MicrophoneDeviceInfo(m.Name, MIN_FREQUENCY, MAX_FREQUENCY));
        return list;
    }

    public IMicrophoneCapture? Open(string deviceName, int frequency, MicrophoneSamplesCallback onSamples)
    {
        XnaMicrophone? mic;
        try
        {
            // Matching is by exact name; when two devices share a name, the first one listed wins.
            mic = XnaMicrophone.All.FirstOrDefault(m => m.Name == deviceName);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException)
        {
            return null;
        }
        if (mic is null) return null;
        var capture = new Capture(mic, frequency, onSamples);
        // A capture that failed to start has already removed its event handler, so it can simply
        // be dropped.
        return capture.Start() ? capture : null;
    }

    private sealed class Capture : IMicrophoneCapture
    {
        private readonly XnaMicrophone _mic;
        private readonly MicrophoneSamplesCallback _onSamples;
        private readonly LinearResampler _resampler;
        private byte[] _pcm = new byte[4096];
        private float[] _floats = new float[2048];

        public Capture(XnaMicrophone mic, int frequency, MicrophoneSamplesCallback onSamples)
        {
            _mic = mic;
            _onSamples = onSamples;
            _resampler = new LinearResampler(mic.SampleRate, frequency);
        }

        public bool IsOpen { get; private set; }

        public bool Start()
        {
            try
            {
                // Room for half a second on the device's side, so a slow frame loses nothing.
                _mic.BufferDuration = TimeSpan.FromMilliseconds(500);
                // Subscribed before starting, so no buffer event can fall between the two; a
                // failed start unsubscribes below.
                _mic.BufferReady += OnBufferReady;
                _mic.Start();
                IsOpen = _mic.State == MicrophoneState.Started;
            }
            catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException or ArgumentOutOfRangeException)
            {
                IsOpen = false;
            }
            if (!IsOpen) _mic.BufferReady -= OnBufferReady;
            return IsOpen;
        }

        private void OnBufferReady(object? sender, EventArgs e)
        {
            // An event already being raised can still reach this handler after Dispose has
            // unsubscribed it.
            if (!IsOpen) return;
            try
            {
                int bytes;
                // A completely filled buffer means more may be waiting, so it doubles and reads
                // again. With 6000 bytes pending, the first read takes 4096, the second takes 1904
                // into 8192 bytes and ends the loop.
                while ((bytes = _mic.GetData(_pcm)) > 0)
                {
                    var n = bytes / 2;
                    if (_floats.Length < n) _floats = new float[n];
                    PcmConvert.Pcm16ToFloat(_pcm.AsSpan(0, bytes), _floats);
                    // The span points into a buffer that the next block reuses, so the callback
                    // must copy what it wants to keep.
                    _onSamples(_resampler.Process(_floats.AsSpan(0, n)));
                    if (bytes < _pcm.Length) break;
                    _pcm = new byte[_pcm.Length * 2];
                }
            }
            catch (NoMicrophoneConnectedException)
            {
                Dispose(); // the device went away
            }
        }

        public void Dispose()
        {
            if (!IsOpen) return;
            // Cleared first, which makes a second Dispose return at once.
            IsOpen = false;
            _mic.BufferReady -= OnBufferReady;
            try
            {
                _mic.Stop();
            }
            catch (NoMicrophoneConnectedException)
            {
                // Already gone.
            }
        }
    }
}
