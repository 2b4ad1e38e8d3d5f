/*
 * Drives the microphone pump without hardware or real time: a synthetic backend supplies devices
 * and their audio, and a fake clock decides how much has been recorded. A test adds a device to
 * the backend and picks it up again through the pump's device list. Audio moves in a fixed order:
 * advance the clock, pump the backend, then update the pump, which raises the sample event. xUnit
 * builds a new instance for each test, so devices and clock start afresh.
 */
using Microsoft.Extensions.Time.Testing;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Voice.Capture;
using Xunit;

namespace Tessel.Voice.Tests.Capture;

/// <summary>The microphone pump over the engine's microphones, with synthetic devices on a fake clock.</summary>
public sealed class MicTests : IDisposable
{
    private readonly FakeTimeProvider _clock = new();
    private readonly SyntheticMicrophoneBackend _backend;
    private readonly MicrophoneSystem _microphones;
    private readonly Mic _mic;

    public MicTests()
    {
        _backend = new SyntheticMicrophoneBackend(_clock);
        _microphones = new MicrophoneSystem(_backend);
        _mic = new Mic(_microphones, new Logger { WriteToConsole = false });
    }

    public void Dispose() => _microphones.Dispose();

    /// <summary>
    /// The range 0 to 0 sets no limit and yields 48 kHz. Otherwise 48,000 is clamped into the
    /// range: 8,000 to 16,000 gives 16,000, and 96,000 to 192,000 gives 96,000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 48_000)]
    [InlineData(8_000, 16_000, 16_000)]
    [InlineData(8_000, 96_000, 48_000)]
    [InlineData(96_000, 192_000, 96_000)]
    public void A_recording_takes_48_kHz_where_the_device_allows_it_else_the_nearest_rate_it_has(int min, int max, int rate)
    {
        _backend.AddDevice("mic", min, max);
        var device = Assert.Single(_mic.AvailableDevices);

        Assert.True(device.StartRecording(Mic.Device.DEFAULT_FRAME_DURATION_MS));
        Assert.Equal(rate, device.SamplingFrequency);
        Assert.True(device.IsRecording);
    }

    [Fact]
    public void A_rate_outside_the_device_range_is_refused_with_its_message()
    {
        _backend.AddDevice("mic", 8_000, 16_000);
        var device = _mic.AvailableDevices[0];

        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => device.SamplingFrequency = 48_000);
        Assert.StartsWith("Sampling frequency cannot be set outside of min and max range", refused.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.FrameDurationMS = 0);
    }

    [Fact]
    public void Samples_come_out_in_order_across_the_wrap_of_the_recording_clip()
    {
        // Each sample has a value of its own, so one lost, repeated or swapped breaks the
        // comparison. The ramp lasts two seconds, longer than the 1.43 seconds the steps below add
        // up to.
        var ramp = Enumerable.Range(0, 96_000).Select(i => i / 96_000f).ToArray();
        _backend.AddDevice("mic");
        _backend.Speak("mic", ramp, 48_000);
        var device = _mic.AvailableDevices[0];
        var heard = new List<float>();
        device.OnSamples += s => heard.AddRange(s.ToArray());
        device.StartRecording(20);

        // The second read starts near the end of the one-second clip and goes on from its start.
        foreach (var step in new[] { 0.98, 0.05, 0.4 })
        {
            _clock.Advance(TimeSpan.FromSeconds(step));
            _backend.Pump();
            _mic.Update();
        }

        Assert.True(heard.Count > 48_000, "the clip wrapped");
        // Only a prefix is compared, because the clock stops before the ramp ends.
        Assert.Equal(ramp[..heard.Count], heard);
    }

    [Fact]
    public void The_same_device_object_keeps_its_volume_while_it_stays_plugged_in()
    {
        _backend.AddDevice("mic");
        _mic.AvailableDevices[0].VolumeMultiplier = 0;
        _backend.AddDevice("other");

        // The 0 set earlier survives a second device being plugged in, while the newcomer has the
        // default of 3.
        Assert.Equal([0f, 3f], _mic.AvailableDevices.Select(d => d.VolumeMultiplier));
        _backend.RemoveDevice("mic");
        Assert.Equal(["other"], _mic.AvailableDevices.Select(d => d.Name));
    }
}
