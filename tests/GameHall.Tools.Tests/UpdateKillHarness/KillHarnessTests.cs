using GameHall.UpdateKillHarness;
using GameHall.TestSupport;

namespace GameHall.Tools.Tests.UpdateKillHarness;

/// <summary>
/// A short, seeded run of the update kill harness: the real client killed with SIGKILL against the
/// development server (plain and with faults), nginx behind the fault proxy, and content replaced mid-update.
/// The full run (1,000 kills) is the harness's own command.
/// </summary>
[Needs(Outside.Nginx)]
public sealed class KillHarnessTests
{
    [Fact]
    public async Task ShortSeededRun_LosesNothing_LeavesNothing_Converges()
    {
        var lines = new List<string>();
        var options = new HarnessOptions { Seed = 20261224, Kills = 20, Files = 60, MaxFileSize = 1_500_000, VersionEvery = 3, ConvergeEvery = 12, MaxWaitMs = 1500, Report = lines.Add };

        var tallies = await new KillHarness(options).RunAsync();

        Assert.Equal(HarnessOptions.AllModes, tallies.Select(static t => t.Mode));
        Assert.All(tallies, t => Assert.True(t.Clean, string.Join("\n", lines)));
        Assert.True(tallies.Sum(static t => t.Kills) >= 40, string.Join("\n", lines));
        Assert.True(tallies.Single(static t => t.Mode == "nginx-proxy").Faults > 0, string.Join("\n", lines));
    }

    [Theory]
    [InlineData("--kills", "0")]
    [InlineData("--modes", "dev,moon")]
    [InlineData("--bogus")]
    public async Task BadOptions_AreRefused(params string[] args) =>
        Assert.Equal(2, await GameHall.UpdateKillHarness.Program.Main(args));
}
