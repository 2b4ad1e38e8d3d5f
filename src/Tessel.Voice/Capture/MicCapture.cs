namespace Tessel.Voice.Capture;

/// <summary>A microphone device feeding a <see cref="VoiceCapture"/>: each frame's new samples are handed to the worker
/// with the device's volume multiplier. Disposing stops listening; the device keeps recording.</summary>
public sealed class MicCapture : IDisposable
{
    private readonly Mic.Device _device;
    private readonly VoiceCapture _capture;

    public MicCapture(Mic.Device device, VoiceCapture capture)
    {
        _device = device;
        _capture = capture;
        device.OnSamples += OnSamples;
    }

    private void OnSamples(ReadOnlySpan<float> samples)
    {
        _capture.VolumeMultiplier = _device.VolumeMultiplier;
        _capture.Write(samples);
    }

    public void Dispose() => _device.OnSamples -= OnSamples;
}
