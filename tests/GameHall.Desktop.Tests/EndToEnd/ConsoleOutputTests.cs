namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// What the terminal shows for a plain start of the demo in its window on a machine without a sound device: the
/// log file's name and one line about the missing sound, not the sound library's configuration errors, the
/// window library's own messages or the tallies of an ordinary exit; those stay in the log file.
/// </summary>
public sealed class ConsoleOutputTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private const string OpenTheLobby = """
        timeout 90
        wait-log hall: update dice21 6
        wait-log closing the loading screen
        quit
        """;

    [Fact]
    public async Task AStartWithoutASoundDevice_ShowsOneAudioLine_AndKeepsTheRestInTheLog()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var script = Path.Combine(demo.Work, "lobby.script");
        File.WriteAllText(script, OpenTheLobby);
        // No sound server to fall back on, whatever the machine runs: the device is the sound card, and there is none.
        var app = AppProcess.StartWith(new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Path.Combine(demo.Work, "no-pulse") },
            "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "100", "--input-script", script);
        var code = await app.WaitAsync(Limit);
        Assert.True(code == 0, $"the app ended with {code}:\n{app.Tail(40)}");
        var log = File.ReadAllLines(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
        List<string> console;
        lock (app.Output)
            console = [.. app.Output];

        Assert.StartsWith("gamehall: log file ", console[0], StringComparison.Ordinal);
        if (log.Contains("[Warning] audio: no audio device, sound is mixed but not played"))
        {
            Assert.Equal(["[Warning] audio: no audio device, sound is mixed but not played"], console.Skip(1));
            // What the sound library printed on its way is kept for whoever debugs the machine.
            Assert.Contains(log, l => l.StartsWith("raylib: AUDIO: ", StringComparison.Ordinal));
        }
        else
            Assert.Single(console);
        Assert.Contains(log, l => l.StartsWith("---------------UnloadAllAb------------num: left 0", StringComparison.Ordinal));
    }
}
