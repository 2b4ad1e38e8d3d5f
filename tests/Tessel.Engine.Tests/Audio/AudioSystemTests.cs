/*
 * Runs audio inside headless hosts, where time passes when a test advances it, to check that a
 * voice ends without a sound device and that two hosts share neither their audio system nor their
 * microphone warnings.
 */
using Tessel.Engine.Audio;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests.Audio;

public class AudioSystemTests
{
    [Fact]
    public void Without_a_device_the_frame_loop_moves_voices_on_so_they_end()
    {
        using var host = new HeadlessHost();
        AudioSource source = null!;
        host.Do(() =>
        {
            var clip = AudioClip.Create("beep", 4800, 1, 48000); // 0.1 s
            source = AudioSystem.Current.Mixer.CreateSource();
            source.clip = clip;
            source.Play();
        });
        // Time reaches 0.05 s here, halfway through the clip, and 0.15 s after the second step,
        // past its end.
        host.Advance(0.05);
        Assert.True(source.isPlaying);
        host.Advance(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Each_host_has_its_own_mixer_and_microphones()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var ma = a.Do(() => AudioSystem.Current);
        var mb = b.Do(() => AudioSystem.Current);
        Assert.NotSame(ma, mb);
        a.Do(() => Assert.Empty(Microphone.devices));
        Assert.Null(a.Do(() => Microphone.Start(null, true, 1, 48000)));
        Assert.Contains(a.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Microphone: "));
        Assert.DoesNotContain(b.Logs, l => l.Message.StartsWith("Microphone: "));
    }
}
