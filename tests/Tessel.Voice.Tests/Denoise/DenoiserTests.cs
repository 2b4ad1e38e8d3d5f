/*
 * Feeds synthetic noise and tones to the denoiser and measures what is left. It works in blocks of
 * 480 samples and overwrites the span it is given, returning how many samples came out. Samples
 * short of a block are held for the next call, and the model adapts to what it has heard, so
 * signals go in as consecutive frames and each test has its own instance.
 */
using System.Security.Cryptography;
using Tessel.Voice.Denoise;
using Xunit;

namespace Tessel.Voice.Tests.Denoise;

public sealed class DenoiserTests : IDisposable
{
    private readonly Denoiser _denoiser = new();

    public void Dispose() => _denoiser.Dispose();

    [Fact]
    public void The_build_embeds_the_pinned_module()
    {
        // A hash of the embedded bytes: replacing the module, even by one byte, means updating
        // this constant.
        Assert.Equal("4f513a50613de74378331237886138eab52fa2650e8b1a41eb587d932d9b8850",
            Convert.ToHexStringLower(SHA256.HashData(RnnoiseModule.ModuleBytes())));
    }

    [Fact]
    public void A_960_sample_frame_is_denoised_whole_in_place()
    {
        var frame = Signals.Noise(960, seed: 1);
        // The copy is needed because the frame is overwritten. Its halves are compared separately,
        // since 960 samples are two blocks and one left untouched would otherwise go unnoticed.
        var before = (float[])frame.Clone();

        Assert.Equal(960, _denoiser.Denoise(frame, false));
        Assert.NotEqual(before[..480], frame[..480]);
        Assert.NotEqual(before[480..], frame[480..]);
    }

    [Fact]
    public void A_short_frame_is_only_staged_and_comes_out_with_the_next_block()
    {
        var first = Signals.Noise(320, seed: 2);
        var staged = (float[])first.Clone();

        Assert.Equal(0, _denoiser.Denoise(first, false));
        Assert.Equal(staged, first);

        // 160 more fill the block: those come out denoised, and 320 more are the staged block's rest.
        var second = Signals.Noise(480, seed: 3);
        Assert.Equal(480, _denoiser.Denoise(second, false));
    }

    [Fact]
    public void White_noise_is_suppressed_and_a_voice_probability_comes_back()
    {
        var noise = Signals.Noise(48_000, seed: 4, amplitude: 0.2f);
        var input = Signals.Rms(noise);
        for (var at = 0; at < noise.Length; at += 960)
        {
            _denoiser.Denoise(noise.AsSpan(at, 960), false);
        }

        // Only the second half is measured, after the model has had half a second to adapt. 30 dB
        // down means an amplitude about 32 times smaller.
        var output = Signals.Rms(noise.AsSpan(24_000));
        Assert.True(20 * Math.Log10(input / output) > 30, $"noise only {20 * Math.Log10(input / output):F1} dB down");
        Assert.InRange(_denoiser.LastVoiceProbability, 0f, 1f);
    }

    /// <summary>A noise suppressor learns what does not change: a steady tone fades away within seconds, while the
    /// same tone rising and falling at the pace of syllables is kept as voice. (Why test microphones speak the latter.)</summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.45, true)]
    public void A_steady_tone_is_learned_as_noise_and_one_with_syllables_is_kept(double modulation, bool kept)
    {
        const int rate = 48_000;
        var signal = new float[rate * 10];
        for (var i = 0; i < signal.Length; i++)
        {
            var t = (double)i / rate;
            // The envelope swings four times a second. Modulation 0 keeps it at 1, a steady tone;
            // 0.45 moves it between 0.1 and 1, so the signal peaks at 0.9 either way.
            var envelope = 1 - modulation + (modulation * Math.Sin(2 * Math.PI * 4 * t));
            signal[i] = (float)(0.9 * envelope * Math.Sin(2 * Math.PI * 300 * t));
        }

        // Measured before the loop overwrites the signal. The same last second is measured again
        // afterwards, so the ratio compares like with like.
        var input = Signals.Rms(signal.AsSpan(signal.Length - rate));
        for (var at = 0; at < signal.Length; at += 960)
        {
            _denoiser.Denoise(signal.AsSpan(at, 960), false);
        }

        var ratio = Signals.Rms(signal.AsSpan(signal.Length - rate)) / input;
        if (kept)
        {
            Assert.True(ratio > 0.8, $"the syllabic tone came out at {ratio:P0} of its level");
        }
        else
        {
            Assert.True(ratio < 0.05, $"the steady tone came out at {ratio:P0} of its level");
        }
    }
}
