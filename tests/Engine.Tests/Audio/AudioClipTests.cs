/*
 * Checks that a clip stores interleaved samples and treats them as a ring: reads and writes past
 * the end go on at the start. `Ramp` fills a clip so that each value equals its own index, which
 * lets the expected arrays show where data came from, and `Read` fetches a whole clip.
 */
namespace Engine.Tests.Audio;

public class AudioClipTests
{
    private static AudioClip Ramp(int frames, int channels)
    {
        var clip = AudioClip.Create("ramp", frames, channels, 1000);
        // With two channels, frame f holds the values 2f and 2f + 1.
        clip.SetData(Enumerable.Range(0, frames * channels).Select(i => (float)i).ToArray(), 0);
        return clip;
    }

    [Fact]
    public void ShapeAndLength()
    {
        // The length is frames over frequency, 22050 / 44100 = 0.5 s; the channels do not count.
        var clip = AudioClip.Create("beep", 22050, 2, 44100);
        Assert.Equal(("beep", 22050, 2, 44100, 0.5f), (clip.Name, clip.Samples, clip.Channels, clip.Frequency, clip.Length));
    }

    [Theory]
    [InlineData(0, 1, 1000)]
    [InlineData(10, 0, 1000)]
    [InlineData(10, 3, 1000)]
    [InlineData(10, 1, 0)]
    public void CreateRefusesBadShapes(int samples, int channels, int frequency) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", samples, channels, frequency));

    /// <summary>
    /// Offsets and counts are in frames, not values. In this 10-frame stereo clip offset -1 is
    /// frame 9, values 18 and 19, and offset 12 is frame 2, values 4 and 5.
    /// </summary>
    [Theory]
    [InlineData(8, 4, new float[] { 16, 17, 18, 19, 0, 1, 2, 3 })]        // reads past the end wrap to the start
    [InlineData(-1, 2, new float[] { 18, 19, 0, 1 })]                     // a negative offset counts from the end
    [InlineData(12, 2, new float[] { 4, 5, 6, 7 })]                       // the offset wraps too
    [InlineData(0, 12, new float[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 0, 1, 2, 3 })]
    public void GetDataWrapsAroundTheEnd(int offset, int frames, float[] expected)
    {
        var clip = Ramp(10, 2);
        var got = new float[frames * 2];
        Assert.True(clip.GetData(got, offset));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void SetDataWrapsAndALongerWriteKeepsItsTail()
    {
        var clip = AudioClip.Create("loop", 4, 1, 1000);
        // The 1 lands in frame 3, then 2 and 3 wrap to frames 0 and 1; frame 2 is not written and
        // stays 0.
        clip.SetData([1, 2, 3], 3);
        Assert.Equal([2f, 3f, 0f, 1f], Read(clip));

        // Six values go to frames 1, 2, 3, 0, 1, 2, so 5 and 6 replace the 1 and 2 written first.
        clip.SetData([1, 2, 3, 4, 5, 6], 1);
        // Written in order from frame 1: the last four values win.
        Assert.Equal([4f, 5f, 6f, 3f], Read(clip));
    }

    [Fact]
    public void AnUnloadedClipReportsDead()
    {
        var clip = Ramp(4, 1);
        Asset.Unload(clip);
        Assert.True(EngineObject.IsNull(clip));
        Assert.Throws<DeadObjectException>(() => clip.GetData(new float[1], 0));
    }

    private static float[] Read(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        return data;
    }
}
