/*
 * Checks the update herd from two sides: one test runs it live and asserts on the summary it
 * returns, the other feeds Summarise a hand-written request log, so the re-download count is
 * tested without servers or timing. xUnit builds a new instance for each test, so each gets its
 * own temporary directory, deleted in Dispose.
 */
using GameHall.TestSupport;
using GameHall.UpdateHerd;

namespace GameHall.Tools.Tests.UpdateHerd;

/// <summary>
/// The herd in small: update clients against two rate-limited nginx mirrors whose origin goes down for a few
/// seconds, one mirror killed before that. The full run (a thousand clients, a minute's outage) is the tool's default.
/// </summary>
public sealed class HerdRunTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("herd").FullName;

    public void Dispose() => Directory.Delete(_work, true);

    [Fact]
    [Needs(Outside.Nginx)]
    public async Task RunAsync_OutageAndADeadMirror_EveryClientConverges_NoFinishedRangeFetchedAgain()
    {
        // The mirror dies at 2.5, before the outage from 4 to 7, so the clients meet the two
        // failures one after the other.
        var settings = new HerdSettings
        {
            Clients = 40, RatePerMirror = 40, Burst = 40, BusyRetryAfter = 1, DownRetryAfter = 2,
            OutageAt = 4, Outage = 3, KillMirrorAt = 2.5, Ramp = 1, Timeout = 120,
        };
        var output = new StringWriter();

        var summary = await HerdRun.RunAsync(settings, _work, output, CancellationToken.None);

        // The collected output goes into the failure message, as the temporary directory is gone
        // afterwards.
        Assert.True(summary.Converged == 40 && summary.Identical == 40, output.ToString() + summary);
        Assert.Equal(0, summary.Redownloaded);
        Assert.True(summary.ClientsThatLeftAMirror > 0, "no client noticed the dead mirror");
        Assert.True(summary.Down503 > 0, "no request met the outage");
        Assert.Contains("origin started again", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Summarise_ARangeDeliveredWholeTwice_IsFetchedAgain_ACutOffOneIsNot()
    {
        var layout = HerdLayout.Create(Path.Combine(_work, "origin"), small: 1, largeSize: 600000, seed: 3);
        var size = layout.Files["s00.bin"].Size;
        // Client 1 gets 1000 of the 87999 bytes of its second range, then the whole range: not a
        // repeat. Client 2 gets a whole range and a whole s00.bin twice each: two repeats, 512001
        // + size bytes. Its second files.txt is not counted, though all ten requests are.
        MirrorRequest[] requests =
        [
            new(10, 1, "large.bin", "bytes=0-512000", 206, 512001),
            new(11, 1, "large.bin", "bytes=512001-599999", 206, 1000),
            new(12, 1, "large.bin", "bytes=512001-599999", 206, 87999),
            new(13, 1, "s00.bin", "", 200, size),
            new(14, 2, "large.bin", "bytes=0-512000", 206, 512001),
            new(15, 2, "large.bin", "bytes=0-512000", 206, 512001),
            new(16, 2, "s00.bin", "", 200, size),
            new(17, 2, "s00.bin", "", 200, size),
            new(18, 2, "files.txt", "", 200, 100),
            new(19, 2, "files.txt", "", 200, 100),
        ];

        var summary = HerdRun.Summarise(new HerdSettings { Ramp = 0 }, layout, [], requests, startEpoch: 0, outageStart: 20, outageEnd: 25);

        Assert.Equal(2, summary.Redownloaded);
        Assert.Equal(512001 + size, summary.RedownloadedBytes);
        Assert.Equal(10, summary.Requests);
    }
}
