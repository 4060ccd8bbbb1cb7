/*
 * Checks two static steps of VideoDecoder that need neither a process nor a scene. Fit turns a
 * source size into the decoded frame size, and ParseProbe turns the probe's JSON into size, rate
 * and duration, or into an error text. Each test passes literal input and compares the result, so
 * the rows serve as the table of rules.
 */
using Engine.Packages.Video;

namespace Engine.Tests.Packages;

/// <summary>What the decoder makes of the probe's answer, without running a program.</summary>
public sealed class VideoProbeTests
{
    /// <summary>
    /// 3840x1200 is divided by 3 to reach the 1280 width limit, keeping its shape. Odd sides drop
    /// to the even number below, as 321 to 320, but a side never falls under 2.
    /// </summary>
    [Theory]
    [InlineData(400, 180, 400, 180)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(3840, 1200, 1280, 400)]
    [InlineData(321, 181, 320, 180)]
    [InlineData(1, 1, 2, 2)]
    public void Frames_fit_the_largest_size_with_even_sides(int width, int height, int expectedWidth, int expectedHeight)
        => Assert.Equal((expectedWidth, expectedHeight), VideoDecoder.Fit(width, height));

    /// <summary>
    /// 30000/1001 is 29.97. A rate of 0/0 falls through to r_frame_rate and then to 30, and 240 is
    /// capped at 60. A missing or non-numeric duration becomes 0.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[{"width":400,"height":180,"avg_frame_rate":"30000/1001","duration":"4.000"}]}""", 29.97, 4.0)]
    [InlineData("""{"streams":[{"width":400,"height":180,"avg_frame_rate":"0/0","r_frame_rate":"25/1"}],"format":{"duration":"6.5"}}""", 25, 6.5)]
    [InlineData("""{"streams":[{"width":400,"height":180,"avg_frame_rate":"0/0","r_frame_rate":"0/0"}]}""", 30, 0)]
    [InlineData("""{"streams":[{"width":400,"height":180,"avg_frame_rate":"240/1","duration":"N/A"}]}""", 60, 0)]
    public void The_rate_and_length_come_from_the_stream_else_the_container_else_defaults(string json, double rate, double duration)
    {
        Assert.True(VideoDecoder.ParseProbe(json, out var info, out _));
        Assert.Equal(rate, info.FrameRate, 2);
        Assert.Equal(duration, info.Duration, 3);
        Assert.Equal((400, 180), (info.Width, info.Height));
    }

    /// <summary>
    /// Refusal is a false return with a reason, also for text that is not JSON, so no exception may
    /// escape.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[]}""", "no picture")]
    [InlineData("""{}""", "no picture")]
    [InlineData("""{"streams":[{"width":0,"height":180}]}""", "no usable size")]
    [InlineData("""{"streams":[{"width":100000,"height":180}]}""", "no usable size")]
    [InlineData("""not json""", "unreadable")]
    public void An_answer_without_a_usable_picture_is_refused_with_its_reason(string json, string reason)
    {
        Assert.False(VideoDecoder.ParseProbe(json, out _, out var error));
        Assert.Contains(reason, error);
    }
}
