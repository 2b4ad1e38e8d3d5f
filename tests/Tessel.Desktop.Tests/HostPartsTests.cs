using Microsoft.Xna.Framework.Input;
using Tessel.Desktop.Audio;
using Tessel.Desktop.Input;
using Tessel.Engine.Input;
using Xunit;

namespace Tessel.Desktop.Tests;

public class PcmTests
{
    [Fact]
    public void Floats_become_clamped_little_endian_16_bit_and_back()
    {
        // Samples are scaled by 32767, so 0.5 becomes 16383.5 and rounds to 16384, and -1 becomes
        // -32767, not -32768. Values beyond ±1 are clamped before they could wrap to the opposite
        // sign, and NaN turns into silence.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 3f, -3f, float.NaN];
        var pcm = new byte[samples.Length * 2];
        PcmConvert.FloatToPcm16(samples, pcm);
        // Joins the low byte first, then the high byte; the cast to short restores the sign. Bytes
        // 01 80 give 0x8001, which is 32769 as an int and -32767 as a short.
        var ints = Enumerable.Range(0, samples.Length).Select(i => (short)(pcm[2 * i] | pcm[2 * i + 1] << 8)).ToArray();
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 }, ints);

        var back = new float[samples.Length];
        PcmConvert.Pcm16ToFloat(pcm, back);
        // Three decimals leave room for the rounding of the 16-bit step.
        Assert.Equal(0.5f, back[1], 3);
        Assert.Equal(-1f, back[4], 3);
    }
}

public class ResamplerTests
{
    /// <summary>
    /// The phase comes from the sample index, so the first sample is exactly 0 and a run of rate
    /// samples lasts one second.
    /// </summary>
    private static float[] Sine(int rate, double hz, int count) =>
        Enumerable.Range(0, count).Select(i => (float)Math.Sin(2 * Math.PI * hz * i / rate)).ToArray();

    [Theory]
    [InlineData(44100, 16000)]
    [InlineData(44100, 48000)]
    [InlineData(48000, 8000)]
    public void Blocks_of_any_size_give_the_same_stream_as_one_block(int from, int to)
    {
        var input = Sine(from, 440, from / 2);
        var whole = new LinearResampler(from, to).Process(input).ToArray();
        var chunked = new List<float>();
        // This resampler must carry its position and last input across calls. At 44100 to 16000
        // one output takes about 2.76 inputs, so blocks of 1 sample often yield nothing, and a
        // position lost between blocks would change the count or the values.
        var r = new LinearResampler(from, to);
        var at = 0;
        var sizes = new[] { 1, 7, 480, 13, 1024, 3 };
        for (var i = 0; at < input.Length; i++)
        {
            // The last block is cut to what is left of the input.
            var n = Math.Min(sizes[i % sizes.Length], input.Length - at);
            chunked.AddRange(r.Process(input.AsSpan(at, n)).ToArray());
            at += n;
        }
        Assert.Equal(whole.Length, chunked.Count);
        for (var i = 0; i < whole.Length; i++) Assert.Equal(whole[i], chunked[i], 5);
        // Half a second in, half a second out (give or take a sample).
        Assert.InRange(whole.Length, to / 2 - 1, to / 2 + 1);
    }

    [Fact]
    public void A_tone_keeps_its_pitch()
    {
        var output = new LinearResampler(44100, 16000).Process(Sine(44100, 1000, 44100)).ToArray();
        // Counts upward zero crossings, one per period. The tone starts at 0, which is not below
        // zero, so its first rise is not counted and about 999 are found in one second.
        var crossings = 0;
        for (var i = 1; i < output.Length; i++)
            if (output[i - 1] < 0 && output[i] >= 0) crossings++;
        Assert.InRange(crossings, 998, 1001);
        // The output starts on the first input sample, without a delay or filler in front.
        Assert.Equal(0f, output[0]);
    }

    [Fact]
    public void Equal_rates_pass_samples_through()
    {
        float[] input = [0.1f, 0.2f, 0.3f];
        Assert.Equal(input, new LinearResampler(48000, 48000).Process(input).ToArray());
    }
}

public class FramePacerTests
{
    [Fact]
    public void Frames_are_spaced_by_the_period_and_a_stall_does_not_cause_a_burst()
    {
        // The caller passes the time in seconds and the rate, so nothing sleeps here. Each call
        // books the next slot: the third call, at 10.025, is measured against 10.04, a period
        // after the last slot, and not against its own time plus a period.
        var p = new FramePacer();
        Assert.Equal(0, p.Delay(10.0, 50));
        Assert.Equal(0.02, p.Delay(10.0, 50), 9);    // the next frame is due a period later
        Assert.Equal(0.015, p.Delay(10.025, 50), 9); // due at 10.04
        // A long stall: the next frame goes at once and the schedule restarts from it, no catch-up frames.
        Assert.Equal(0, p.Delay(11.0, 50));
        Assert.Equal(0.02, p.Delay(11.0, 50), 9);
    }

    [Fact]
    public void No_rate_means_no_waiting()
    {
        var p = new FramePacer();
        Assert.Equal(0, p.Delay(1.0, 0));
        Assert.Equal(0, p.Delay(1.0, -1));
        // The calls without a rate leave no schedule behind, so the first call with a rate goes at
        // once and only the second one waits.
        Assert.Equal(0, p.Delay(1.0, 30));
        Assert.Equal(1 / 30.0, p.Delay(1.0, 30), 9);
    }
}

public class KeyboardTests
{
    [Theory]
    [InlineData(Keys.A, KeyCode.A)]
    [InlineData(Keys.Z, KeyCode.Z)]
    [InlineData(Keys.D0, KeyCode.Alpha0)]
    [InlineData(Keys.D9, KeyCode.Alpha9)]
    [InlineData(Keys.NumPad7, KeyCode.Keypad7)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    [InlineData(Keys.LeftControl, KeyCode.LeftControl)]
    [InlineData(Keys.OemMinus, KeyCode.Minus)]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.VolumeUp, KeyCode.None)]
    public void MonoGame_keys_map_to_engine_codes(Keys key, KeyCode code) => Assert.Equal(code, KeyMap.ToKeyCode(key));

    [Fact]
    public void No_two_keys_share_a_code()
    {
        // Two keys with one code could not be told apart by the game. Unmapped keys give None, so
        // None among the mapped ones would mean an entry that does nothing.
        var codes = KeyMap.MappedKeys.Select(KeyMap.ToKeyCode).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.DoesNotContain(KeyCode.None, codes);
    }

    [Fact]
    public void Typed_text_joins_surrogate_halves_and_drops_controls()
    {
        var t = new TypedText();
        var got = new List<string>();
        // Feed takes one UTF-16 unit at a time and returns null while it waits for a second half
        // or drops a unit. The last x must still come out although an unfinished high half
        // precedes it.
        foreach (var c in "ñ\r\b\u001B\uD83D\uDE00Ж\uDE00\uD83Dx")
            if (t.Feed(c) is { } s) got.Add(s);
        // A stray low half is dropped; a high half not followed by its low half is dropped too.
        Assert.Equal(["ñ", "😀", "Ж", "x"], got);
    }

    [Theory]
    // What SDL's text event holds, and what MonoGame is left to read after the watch has seen it.
    [InlineData("abc", "abc", new string[0])]
    [InlineData("😀", "\uFDD0", new[] { "😀" })]
    [InlineData("a😀ñ👍🏽b", "a\uFDD0ñ\uFDD0\uFDD0b", new[] { "😀", "👍", "🏽" })]
    [InlineData("日本𠀋", "日本\uFDD0", new[] { "𠀋" })]
    public void Characters_MonoGame_would_drop_are_kept_and_a_stand_in_keeps_their_place(string typed, string left, string[] kept)
    {
        var buffer = new byte[32];
        System.Text.Encoding.UTF8.GetBytes(typed, buffer);
        var taken = new System.Collections.Concurrent.ConcurrentQueue<string>();

        AstralTextWatch.StandIn(buffer, taken);

        var end = Array.IndexOf(buffer, (byte)0);
        Assert.Equal(left, System.Text.Encoding.UTF8.GetString(buffer, 0, end));
        Assert.All(buffer[end..], b => Assert.Equal(0, b));
        Assert.Equal(kept, taken.ToArray());

        // MonoGame hands over the rest one char at a time; the stand-ins become the kept characters again.
        var typedText = new TypedText(taken);
        var got = string.Concat(left.Select(typedText.Feed));
        Assert.Equal(typed, got);
    }

    [Fact]
    public void A_stand_in_with_nothing_kept_is_dropped()
    {
        var t = new TypedText(new System.Collections.Concurrent.ConcurrentQueue<string>());
        Assert.Null(t.Feed(TypedText.STAND_IN));
        Assert.Null(new TypedText().Feed(TypedText.STAND_IN));
    }
}

public class SoundOutputQueueTests
{
    /// <summary>The device queue is only topped up once per frame: a frame that finds it empty (after it was fed)
    /// means the sound had a gap, so the queue grows two blocks, up to its ceiling; a queue that still holds blocks,
    /// or one never fed yet (the start), stays as it is.</summary>
    [Theory]
    [InlineData(4, 0, true, 6)]
    [InlineData(4, 1, true, 4)]
    [InlineData(4, 0, false, 4)]
    [InlineData(SoundOutput.MAX_DEVICE_QUEUE - 1, 0, true, SoundOutput.MAX_DEVICE_QUEUE)]
    [InlineData(SoundOutput.MAX_DEVICE_QUEUE, 0, true, SoundOutput.MAX_DEVICE_QUEUE)]
    public void A_device_that_ran_dry_gets_a_longer_queue(int queue, int pending, bool fed, int next) =>
        Assert.Equal(next, SoundOutput.GrowQueue(queue, pending, fed));
}
