namespace Tessel.Engine.Audio;

/// <summary>A capture device as the platform names it, with the rates it accepts; both 0 means any rate.</summary>
public readonly record struct MicrophoneDeviceInfo(string Name, int MinFrequency, int MaxFrequency)
{
    public bool SupportsAnyFrequency => MinFrequency == 0 && MaxFrequency == 0;

    public bool Accepts(int frequency) =>
        frequency > 0 && (SupportsAnyFrequency || (frequency >= MinFrequency && frequency <= MaxFrequency));
}

/// <summary>
/// Receives captured mono samples at the rate the capture was opened with. The span is valid only during the call.
/// </summary>
public delegate void MicrophoneSamplesCallback(ReadOnlySpan<float> samples);

/// <summary>An open capture. Dispose closes it.</summary>
public interface IMicrophoneCapture : IDisposable
{
    /// <summary>False once the capture has closed, by Dispose or because the device went away.</summary>
    bool IsOpen { get; }
}

/// <summary>
/// What the platform offers for recording. A capture delivers its samples on any thread, in order and never
/// from two threads at once; samples may still arrive briefly after Dispose and are then ignored.
/// </summary>
public interface IMicrophoneBackend
{
    /// <summary>The devices present now, the default one first.</summary>
    IReadOnlyList<MicrophoneDeviceInfo> GetDevices();

    /// <summary>Opens a mono capture of <paramref name="deviceName"/>; null when the device cannot record.</summary>
    IMicrophoneCapture? Open(string deviceName, int frequency, MicrophoneSamplesCallback onSamples);
}
