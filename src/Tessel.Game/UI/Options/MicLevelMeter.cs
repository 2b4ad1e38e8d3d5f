using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Chats.Voice;
using Tessel.Voice.Capture;

namespace Tessel.Game.UI.Options;

/// <summary>
/// The input level of one microphone while the options are open. A device can have one recording only, so while
/// a room's voice chat records the device the meter listens to that recording; otherwise it opens its own and
/// closes it again with <see cref="Close"/> (never one the voice chat has taken over since).
/// <para>Main thread only: samples arrive inside the pump's update.</para>
/// </summary>
public sealed class MicLevelMeter
{
    // The bar falls to a tenth in about 0.4 s: it follows syllables without flickering.
    private const float FALL_PER_SECOND = 6f;

    private Mic? _pump;
    private Mic.Device? _own;
    private Mic.Device? _listened;
    private float _peak;

    /// <summary>The level shown, 0 to 1: the loudest recent sample, falling off smoothly.</summary>
    public float Level { get; private set; }

    /// <summary>The device listened to now, or null.</summary>
    public string? DeviceName => _listened?.Name;

    /// <summary>Once a frame while open: listens to <paramref name="deviceName"/> (null: none) and moves the level.</summary>
    public void Update(string? deviceName, float deltaTime)
    {
        var shared = VoiceChat.Instance?.mic is { IsRecording: true } voiceMic && voiceMic.Name == deviceName ? voiceMic : null;
        var wanted = deviceName is null ? null : shared ?? OwnDevice(deviceName);
        if (wanted != _listened)
        {
            if (_listened is not null) _listened.OnSamples -= OnSamples;
            _listened = wanted;
            if (wanted is not null) wanted.OnSamples += OnSamples;
        }
        if (shared is not null) ReleaseOwn(stop: true);
        _pump?.Update();
        // What arrived since the last frame, from either pump (the voice chat's may update before or after this).
        Level = Math.Clamp(Math.Max(_peak, Level * MathF.Exp(-FALL_PER_SECOND * deltaTime)), 0f, 1f);
        _peak = 0;
    }

    /// <summary>Stops listening; the meter's own recording ends.</summary>
    public void Close()
    {
        if (_listened is not null) _listened.OnSamples -= OnSamples;
        _listened = null;
        ReleaseOwn(stop: true);
        Level = 0;
    }

    private Mic.Device? OwnDevice(string name)
    {
        if (_own?.Name == name && _own.IsRecording) return _own;
        ReleaseOwn(stop: true);
        _pump ??= new Mic(AudioSystem.Current.Microphone);
        var device = _pump.AvailableDevices.FirstOrDefault(d => d.Name == name);
        if (device is null || !device.StartRecording(VoiceCapture.FRAME_DURATION_MS)) return null;
        _own = device;
        return device;
    }

    // A voice chat that started on the same device replaced the meter's recording with its own: ending it then
    // would end the voice chat's.
    private void ReleaseOwn(bool stop)
    {
        if (_own is null) return;
        var taken = VoiceChat.Instance?.mic is { IsRecording: true } voiceMic && voiceMic.Name == _own.Name;
        if (stop && !taken) _own.StopRecording();
        _own = null;
        _pump = null;
    }

    private void OnSamples(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples) _peak = Math.Max(_peak, Math.Abs(s));
    }
}
