using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using GameHall.Shell.Core.ServerRank;
using GameHall.UpdateServer;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// A mirror of the saved list that stops answering in the middle of a game update: the run goes on from the
/// next mirror without fetching again what had arrived, and the next search ranks the dead one last. Two
/// development servers on loopback serve the same folder; the fixture's own hands out the configuration.
/// </summary>
public sealed class FailoverRoadTests : IDisposable
{
    private const int BigSize = 1600000;

    private readonly MirrorPair _mirrors = new();

    public FailoverRoadTests()
    {
        File.WriteAllText(Fx.ServerRoot + "/app/myplat.txt", "{\"urls\":[\"" + First + "\",\"" + Second + "\"],\"ver\":\"1\",\"log\":\"0\"}");
    }

    private UpdateFixture Fx => _mirrors.Fx;

    private GameUpdateRunner Runner => _mirrors.Runner;

    private UpdateServerHost FirstHost => _mirrors.FirstHost;

    private UpdateServerHost SecondHost => _mirrors.SecondHost;

    private string First => _mirrors.First;

    private string Second => _mirrors.Second;

    public void Dispose() => _mirrors.Dispose();

    private string Search() => _mirrors.Search();

    // The ranges a server sent whole, as "bytes=S-E".
    private static List<string> Whole(UpdateServerHost host, string path) =>
        [.. host.Requests.For(path).Where(static r => r.Status == 206 && r.Range is not null && r.BodyBytes == Length(r.Range)).Select(static r => r.Range!)];

    private static long Length(string range)
    {
        var span = range["bytes=".Length..].Split('-');
        return long.Parse(span[1], System.Globalization.CultureInfo.InvariantCulture) - long.Parse(span[0], System.Globalization.CultureInfo.InvariantCulture) + 1;
    }

    [Fact]
    public void MirrorStopsMidRun_TheRunGoesOnFromTheNext_WithoutFetchingFinishedRangesAgain()
    {
        var layout = new ServerLayout(Fx.ServerRoot, "Game1").Add("big.bin", BigSize).Add("a.txt", 300).Publish();
        Assert.Equal(First, Search());
        // Slow enough that the file is mid-way when the first mirror goes; quick enough for the request time-out.
        FirstHost.Faults.ThrottleBytesPerSecond = 1500000;
        const string big = "Android/Game1/big.bin";

        Runner.Events.Clear();
        Runner.Start("Game1");
        Fx.RunUntil(() => FirstHost.Requests.For(big).Any(static r => r.Status == 206 && r.BodyBytes > 0));
        // Gone at once: the request in flight is dropped and every later one is refused.
        _ = FirstHost.StopAsync(new CancellationToken(canceled: true));
        Fx.RunUntil(() => Runner.Ended);
        Fx.Step(2);

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], Runner.Stages);
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(Fx.DataRoot + "game1/" + path));
        Assert.True(Fx.Logged(LogKind.Warning, "server " + First + " stopped answering"));
        var wholeOnFirst = Whole(FirstHost, big);
        var fromSecond = SecondHost.Requests.For(big).Select(static r => r.Range!).ToList();
        Assert.NotEmpty(wholeOnFirst);
        Assert.NotEmpty(fromSecond);
        // Nothing the first mirror delivered whole is asked of the second, and together they sent the file once.
        Assert.Empty(fromSecond.Intersect(wholeOnFirst));
        Assert.Equal(fromSecond, Whole(SecondHost, big));
        Assert.Equal(BigSize, wholeOnFirst.Sum(Length) + fromSecond.Sum(Length));

        var records = ServerRecords.Load(AppFacade.GetDataRootPath(), Fx.Clock);
        Assert.False(records.Records[First].LastOk);
        Assert.True(records.Records[Second].LastOk);
        Assert.Equal([Second, First], records.Rank([First, Second]));
    }
}
