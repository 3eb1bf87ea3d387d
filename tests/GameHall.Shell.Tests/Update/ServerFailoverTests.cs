/*
 * Drives ServerFailover by reporting silences and answers for URLs, then checks the current server
 * and how UrlFor rewrites a URL. No connection is made: the addresses are only text.
 */
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.Update;

/// <summary>Which server a run is on: left after silences in a row, never for an answer, never gone back to.</summary>
public sealed class ServerFailoverTests
{
    private const string A = "http://127.0.0.1:1/";
    private const string B = "http://127.0.0.1:2/";
    /// <summary>
    /// Starts with the whole of B, so the two are told apart only by the extra path segment.
    /// </summary>
    private const string C = "http://127.0.0.1:2/x/";

    /// <summary>
    /// Collects each callback in the list, so a test can count how often a server was left.
    /// </summary>
    private static ServerFailover Make(List<(string, bool)> left) =>
        new([A, B, C], [A + "Android/g/", B + "Android/g/", C + "Android/g/"], (s, t) => left.Add((s, t)));

    [Fact]
    public void NoAnswer_TwiceInARow_MovesEveryFileToTheNextServer_Once()
    {
        var left = new List<(string, bool)>();
        var failover = Make(left);
        var onA = A + "Android/g/big.bin?v=1";

        Assert.False(failover.NoAnswer(onA, "Connection refused"));
        // An answer clears the count, so the next silence is again a first one and returns false.
        failover.Answered(onA);
        Assert.False(failover.NoAnswer(onA, "Connection refused"));
        Assert.True(failover.NoAnswer(onA, "Request timeout"));

        Assert.Equal(B + "Android/g/big.bin?v=1", failover.UrlFor(onA));
        Assert.Equal(B, failover.CurrentServer);
        // A second transfer still on the old server learns it moved, without leaving the new one.
        Assert.True(failover.NoAnswer(A + "Android/g/a.txt?v=2", "Connection refused"));
        // Four silences were reported, yet A was left only once.
        Assert.Equal([(A, true)], left);
    }

    [Fact]
    public void UrlFor_TakesTheLongestBase_AndLeavesOtherUrlsAlone()
    {
        var failover = Make([]);
        var onB = B + "Android/g/f.bin";
        var onC = C + "Android/g/f.bin";
        failover.NoAnswer(A + "Android/g/f.bin", "reset");
        failover.NoAnswer(A + "Android/g/f.bin", "reset");

        // The x/ segment must vanish too; cutting off just B's address would leave it in the path.
        Assert.Equal(onB, failover.UrlFor(onC));
        Assert.Equal("http://127.0.0.1:9/Android/g/f.bin", failover.UrlFor("http://127.0.0.1:9/Android/g/f.bin"));
    }

    [Fact]
    public void NoAnswer_OnTheLastServer_Stays()
    {
        // With a single server there is nowhere to go, so even the second silence returns false.
        var failover = new ServerFailover([A], [A + "Android/g/"]);

        Assert.False(failover.NoAnswer(A + "Android/g/f.bin", "reset"));
        Assert.False(failover.NoAnswer(A + "Android/g/f.bin", "reset"));
        Assert.Equal(A, failover.CurrentServer);
    }
}
