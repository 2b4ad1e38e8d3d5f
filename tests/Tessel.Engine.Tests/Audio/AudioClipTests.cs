/*
 * Exercises an audio clip as a ring of interleaved float samples: reads and writes take an offset
 * in frames and wrap at the end, while a negative offset is refused. Tests share no clip; they
 * start from Create for a silent one or FromSamples for one with content. Writes are checked by
 * reading the whole ring back from offset 0.
 */
using Tessel.Engine.Audio;
using Xunit;

namespace Tessel.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(10, 1, 0, 4)]
    [InlineData(10, 1, 8, 5)] // runs over the end
    [InlineData(10, 2, 7, 8)] // stereo, over the end
    [InlineData(10, 1, 23, 3)] // offset beyond the length is taken modulo
    [InlineData(10, 1, 3, 10)] // a whole lap from the middle
    public void SetData_wraps_past_the_end(int frames, int channels, int offset, int writeFrames)
    {
        var clip = AudioClip.Create("ring", frames, channels, 8000);
        var write = AudioTestSignals.Ramp(writeFrames * channels, start: 1f, step: 1f);

        Assert.True(clip.SetData(write, offset));

        var all = new float[frames * channels];
        clip.GetData(all, 0);
        // The offset counts frames but the index counts samples, so the modulo comes first and the
        // channel count second: 7 % 10 * 2 = 14. The 16 samples written there fill 14 to 19, then
        // 0 to 9.
        var at = offset % frames * channels;
        for (var k = 0; k < write.Length; k++)
        {
            Assert.Equal(write[k], all[(at + k) % all.Length]);
        }

        // The ramp starts at 1, so a zero can only be a sample the write did not reach; the stereo
        // case leaves 20 - 16 = 4.
        var untouched = all.Length - write.Length;
        Assert.Equal(untouched, all.Count(v => v == 0f));
    }

    [Fact]
    public void A_write_longer_than_the_clip_leaves_its_last_lap_where_a_full_write_would()
    {
        var clip = AudioClip.Create("ring", 4, 1, 8000);
        clip.SetData(new float[] { 1, 2, 3, 4, 5, 6, 7 }, 2);

        var all = new float[4];
        clip.GetData(all, 0);
        // Positions 2,3,0,1,2,3,0 receive 1..7; the survivors are the last four.
        Assert.Equal(new float[] { 7, 4, 5, 6 }, all);
    }

    [Theory]
    [InlineData(0, new float[] { 1, 2, 3, 4, 1, 2 })]
    [InlineData(3, new float[] { 4, 1, 2, 3, 4, 1 })]
    [InlineData(6, new float[] { 3, 4, 1, 2, 3, 4 })]
    public void GetData_wraps_as_often_as_needed(int offset, float[] expected)
    {
        var clip = AudioClip.FromSamples("ring", new float[] { 1, 2, 3, 4 }, 1, 8000);
        var read = new float[6];

        Assert.True(clip.GetData(read, offset));
        Assert.Equal(expected, read);
    }

    [Fact]
    public void A_negative_offset_is_refused_and_changes_nothing()
    {
        var clip = AudioClip.FromSamples("ring", new float[] { 1, 2 }, 1, 8000);

        Assert.False(clip.SetData(new float[] { 9 }, -1));
        Assert.False(clip.GetData(new float[1], -1));

        var all = new float[2];
        clip.GetData(all, 0);
        Assert.Equal(new float[] { 1, 2 }, all);
    }

    [Fact]
    public void Describes_its_format()
    {
        var clip = AudioClip.Create("StreamedClip", 55_040, 1, 16_000);

        Assert.Equal("StreamedClip", clip.name);
        Assert.Equal(55_040, clip.samples);
        Assert.Equal(3.44f, clip.length, 1e-5f);
        Assert.Equal(1, clip.channels);
        Assert.Equal(16_000, clip.frequency);
    }

    [Theory]
    [InlineData(0, 1, 48000)]
    [InlineData(10, 0, 48000)]
    [InlineData(10, 9, 48000)]
    [InlineData(10, 1, 0)]
    [InlineData(10, 1, 400_000)]
    public void Create_refuses_impossible_formats(int frames, int channels, int frequency)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", frames, channels, frequency));
    }

    [Fact]
    public void FromSamples_needs_whole_frames()
    {
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("bad", new float[3], 2, 8000));
        // Zero samples would divide evenly into frames, yet an empty clip is refused too.
        // Assert.Throws wants the exact type, so a derived ArgumentOutOfRangeException would fail
        // here.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("bad", [], 1, 8000));
    }
}
