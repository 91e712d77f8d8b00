/*
 * Feeds known frame times to FrameTimeRecorder and checks its statistics for a partly filled, an
 * overrun and an empty ring.
 */
namespace Marvoon.Engine.Raylib.Tests;

public class FrameTimeRecorderTests
{
    [Fact]
    public void PercentilesAreNearestRankOfTheRecordedFrames()
    {
        var r = new FrameTimeRecorder(1000);
        // 1..100 ms in shuffled order.
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) r.Record(ms);
        Assert.Equal(100, r.Count);
        // Nearest rank returns a recorded value: rank 50 of 100 is 50, where interpolation would
        // give 50.5.
        Assert.Equal(50, r.P50);
        Assert.Equal(99, r.P99);
        Assert.Equal(100, r.Percentile(100));
        Assert.Equal(1, r.Percentile(0));
        Assert.Equal(50.5, r.Mean, 6);
        Assert.Equal(100, r.Max);
    }

    [Fact]
    public void AFullRingForgetsTheOldestFrames()
    {
        var r = new FrameTimeRecorder(4);
        // Six records into four slots overwrite both 100s, leaving 1 to 4; rank 2 of 4 is 2.
        foreach (var ms in new double[] { 100, 100, 1, 2, 3, 4 }) r.Record(ms);
        Assert.Equal(4, r.Count);
        Assert.Equal(4, r.Max);
        Assert.Equal(2, r.P50);
    }

    [Fact]
    public void AnEmptyRecorderReportsZero()
    {
        var r = new FrameTimeRecorder();
        Assert.Equal(0, r.P99);
        Assert.Equal(0, r.Mean);
    }
}
