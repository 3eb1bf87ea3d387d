using GameHall.LoadTool;

namespace GameHall.Tools.Tests.LoadTool;

public sealed class LatencyRecorderTests
{
    // Times of 1 to 100 ms (one each): the quantiles fall on the bucket holding the right rank.
    [Theory]
    [InlineData(0.5, 50.0)]
    [InlineData(0.99, 99.0)]
    [InlineData(1.0, 100.0)]
    public void Quantile_OfOneToHundredMilliseconds_IsTheRanksTimeWithinABucket(double q, double expectedMs)
    {
        var recorder = new LatencyRecorder();
        for (var ms = 1; ms <= 100; ms++)
            recorder.Record(TimeSpan.FromMilliseconds(ms));

        Assert.Equal(expectedMs, recorder.Quantile(q).TotalMilliseconds, 1.0);
        Assert.Equal(100, recorder.Count);
    }

    [Fact]
    public void Add_MovesTheCountsAndKeepsTheLargerMax_AndEmptiesTheSource()
    {
        var run = new LatencyRecorder();
        var second = new LatencyRecorder();
        run.Record(TimeSpan.FromMilliseconds(3));
        second.Record(TimeSpan.FromSeconds(30)); // beyond the last bucket: counted there, max exact

        run.Add(second);

        Assert.Equal(2, run.Count);
        Assert.Equal(0, second.Count);
        Assert.Equal(TimeSpan.FromSeconds(30), run.Max);
        Assert.Equal(TimeSpan.Zero, new LatencyRecorder().Quantile(0.5));
    }
}
