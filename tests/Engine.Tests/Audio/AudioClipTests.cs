/*
 * Checks that AudioClip keeps its sample data and format within bounds, both when created and when
 * copied in or out.
 */
namespace Kestrin.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Clip_reports_its_length_and_copies_data_in_and_out()
    {
        // Six values in two channels make 3 samples per channel, which last 0.003 s at 1000 Hz.
        var clip = AudioClip.Create("s", new float[] { 0.1f, 0.2f, 0.3f, 0.4f, 2f, float.NaN }, 2, 1000);
        Assert.Equal(3, clip.samples);
        Assert.Equal(0.003f, clip.length, 1e-6f);
        var back = new float[2];
        // The offset counts samples per channel, so 2 starts at the fifth value.
        Assert.True(clip.GetData(back, 2));
        Assert.Equal([1f, 0f], back); // out-of-range values were clamped, NaN silenced
        Assert.False(clip.GetData(new float[4], 2));
    }

    [Fact]
    public void Data_that_does_not_fit_is_refused_with_a_log_line()
    {
        using var log = new CapturingLogSink();
        var clip = AudioClip.Create("short", 2, 1, 1000);
        int before = clip.revision;
        Assert.False(clip.SetData(new float[3], 0));
        // A refused write must leave the revision unchanged.
        Assert.Equal(before, clip.revision);
        Assert.True(log.Contains("'short'", LogLevel.Error));
    }

    /// <summary>
    /// Each case breaks one limit: too many channels, none, or too low a rate.
    /// </summary>
    [Theory]
    [InlineData(3, 44100)]
    [InlineData(0, 44100)]
    [InlineData(1, 100)]
    public void Impossible_formats_are_rejected(int channels, int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, channels, rate));
    }
}
