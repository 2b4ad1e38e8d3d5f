namespace Tessel.Engine.Audio;

/// <summary>
/// The sound of one engine context: its mixer and its microphones. When a sound device pulls the mix
/// (<see cref="DeviceDriven"/>), the device's thread moves the voices on; otherwise the frame loop advances the
/// mixer by the real time of each frame, so voices still end and free themselves with no device at all.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly EngineContext _context;
    private double _pendingFrames;

    internal AudioSystem(EngineContext context)
    {
        _context = context;
        Mixer = new AudioMixer();
        Microphone = new MicrophoneSystem(new NoMicrophoneBackend());
        Microphone.Warning += OnMicrophoneWarning;
        context.FrameEnded += OnFrameEnded;
    }

    /// <summary>The audio system of the current context, made on first use.</summary>
    public static AudioSystem Current => EngineContext.Current.GetOrAddService(c => new AudioSystem(c));

    public AudioMixer Mixer { get; }

    public MicrophoneSystem Microphone { get; private set; }

    /// <summary>True while a sound device renders the mix on its own thread.</summary>
    public bool DeviceDriven { get; set; }

    /// <summary>Replaces the capture backend (the desktop host's microphones, or a synthetic one in tests).</summary>
    public void SetMicrophoneBackend(IMicrophoneBackend backend)
    {
        Microphone.Warning -= OnMicrophoneWarning;
        Microphone.Dispose();
        Microphone = new MicrophoneSystem(backend);
        Microphone.Warning += OnMicrophoneWarning;
    }

    private void OnMicrophoneWarning(string message) => _context.Logger.Write(LogLevel.Warning, "Microphone: " + message);

    private void OnFrameEnded()
    {
        if (DeviceDriven) return;
        _pendingFrames += _context.TimeState.UnscaledDeltaTime * (double)AudioMixer.OUTPUT_SAMPLE_RATE;
        var whole = (int)_pendingFrames;
        if (whole <= 0) return;
        _pendingFrames -= whole;
        Mixer.Advance(whole);
    }

    public void Dispose()
    {
        _context.FrameEnded -= OnFrameEnded;
        Microphone.Dispose();
    }

    private sealed class NoMicrophoneBackend : IMicrophoneBackend
    {
        public IReadOnlyList<MicrophoneDeviceInfo> GetDevices() => [];
        public IMicrophoneCapture? Open(string deviceName, int frequency, MicrophoneSamplesCallback onSamples) => null;
    }
}

/// <summary>Static access to the current context's microphones, in the vocabulary game code uses.</summary>
public static class Microphone
{
    private static MicrophoneSystem S => AudioSystem.Current.Microphone;

    public static string[] devices => S.devices;
    public static bool GetDeviceCaps(string? device, out int minFreq, out int maxFreq) => S.GetDeviceCaps(device, out minFreq, out maxFreq);
    public static AudioClip? Start(string? device, bool loop, int lengthSec, int frequency) => S.Start(device, loop, lengthSec, frequency);
    public static int GetPosition(string? device) => S.GetPosition(device);
    public static void End(string? device) => S.End(device);
    public static bool IsRecording(string? device) => S.IsRecording(device);
}
