/*
 * Pins down how RetryPause turns failures, successes and server requests into waits. The random
 * draw is passed in as a delegate and the current time as an argument, so the expected waits are
 * exact numbers. Failed and Succeeded work on a shared streak, while HoldUntil and HeldFor deal
 * with a fixed point in time.
 */
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.Update;

/// <summary>The pause between failed requests: doubling ceilings, drawn at random below them, and the waits servers ask for.</summary>
public sealed class RetryPauseTests
{
    /// <summary>
    /// The HTTP dates in the Parse cases are measured from this moment: 14:07:39 is 30 seconds
    /// later, 14:00:00 has already passed.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2024, 3, 5, 14, 7, 9, TimeSpan.Zero);

    /// <summary>
    /// The fifth failure gives 2^4 = 16 seconds; the sixth would give 32 and is cut to 30. A count
    /// of 1000 shows that the doubling does not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 16)]
    [InlineData(6, 30)]
    [InlineData(1000, 30)]
    public void Ceiling_DoublesPerFailureInARow_UpToTheCap(int failures, double seconds) =>
        Assert.Equal(seconds, new RetryPause().Ceiling(failures).TotalSeconds);

    [Fact]
    public void Failed_DrawsBelowTheRunsCeiling_AndASuccessHalvesTheStreak()
    {
        // One draw for each of the seven failures. Dequeue throws on an empty queue, so an extra
        // draw would fail the test.
        var draws = new Queue<double>([0.5, 0.5, 0.5, 0.5, 0.0, 1.0, 0.25]);
        var pause = new RetryPause(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30), draws.Dequeue);

        // Ceilings of 1, 2, 4, 8 and 16 seconds, times the draws.
        Assert.Equal([0.5, 1, 2, 4, 0], Enumerable.Range(0, 5).Select(_ => pause.Failed().TotalSeconds));
        Assert.Equal(5, pause.Streak);
        pause.Succeeded();
        // Halving rounds down: 5 becomes 2.
        Assert.Equal(2, pause.Streak);
        // The third failure in a row again: the ceiling is 4 s, and a draw of 1 takes all of it.
        Assert.Equal(4, pause.Failed().TotalSeconds);
        // The streak goes 3, 1, 0 and then stays at 0, so the next ceiling is back at 1 second.
        pause.Succeeded();
        pause.Succeeded();
        pause.Succeeded();
        Assert.Equal(0, pause.Streak);
        Assert.Equal(0.25, pause.Failed().TotalSeconds);
    }

    [Fact]
    public void Failed_ManyClients_SpreadOverTheWholeCeiling()
    {
        // What makes the herd come back apart: a thousand third failures land all over [0, 4 s), not on one moment.
        var random = new Random(7);
        var pauses = Enumerable.Range(0, 1000).Select(_ =>
        {
            var p = new RetryPause(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30), random.NextDouble);
            p.Failed();
            p.Failed();
            return p.Failed().TotalSeconds;
        }).ToList();

        Assert.All(pauses, s => Assert.InRange(s, 0, 4));
        // Groups exist only for seconds that occur, so a count of four means that no part of the
        // range stayed empty.
        var perSecond = pauses.GroupBy(static s => (int)s).Select(static g => g.Count()).ToList();
        Assert.Equal(4, perSecond.Count);
        Assert.All(perSecond, n => Assert.InRange(n, 200, 300));
    }

    [Fact]
    public void HoldUntil_KeepsTheLatestTime_AndEndsWhenItPasses()
    {
        var pause = new RetryPause();

        pause.HoldUntil(Now.AddSeconds(10));
        // An earlier time must not shorten the hold already set.
        pause.HoldUntil(Now.AddSeconds(4));

        Assert.Equal(TimeSpan.FromSeconds(10), pause.HeldFor(Now));
        Assert.Equal(TimeSpan.FromSeconds(1), pause.HeldFor(Now.AddSeconds(9)));
        Assert.Equal(TimeSpan.Zero, pause.HeldFor(Now.AddSeconds(11)));
    }

    /// <summary>
    /// A draw of 1 adds half of the 10 seconds, giving 15. A whole day is cut to 300 seconds.
    /// </summary>
    [Theory]
    [InlineData(0.0, 10, 10)]
    [InlineData(1.0, 10, 15)]
    [InlineData(0.0, 86400, 300)]
    public void Asked_NeverBeforeTheServersTime_SpreadOverHalfOfItAfter(double draw, int retryAfter, double seconds) =>
        Assert.Equal(seconds, new RetryPause(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30), () => draw).Asked(TimeSpan.FromSeconds(retryAfter)).TotalSeconds);

    /// <summary>
    /// Null means the value was not understood, which differs from the zero wait of a date already
    /// past.
    /// </summary>
    [Theory]
    [InlineData("7", 7.0)]
    [InlineData(" 120 ", 120.0)]
    [InlineData("999999", 300.0)]
    [InlineData("Tue, 05 Mar 2024 14:07:39 GMT", 30.0)]
    [InlineData("Tue, 05 Mar 2024 14:00:00 GMT", 0.0)]
    [InlineData("-3", null)]
    [InlineData("1.5", null)]
    [InlineData("soon", null)]
    [InlineData("", null)]
    public void Parse_SecondsOrHttpDate_NothingElse(string value, double? seconds) =>
        Assert.Equal(seconds, RetryPause.Parse(value, Now)?.TotalSeconds);
}
