/*
 * Runs the real app headless on a fresh demo installation, driven by the dice game's example
 * script with Lua profiling on, then checks the trace it wrote as JSON and the log line that
 * reports it.
 */
using System.Text.Json;
using GameHall.Desktop.Tests.EndToEnd;

namespace GameHall.Desktop.Tests.Diagnostics;

public sealed class LuaProfileRoadTests
{
    [Fact]
    public async Task ProfileLua_OverADiceRound_WritesLuaAndShellLanesInOneTrace()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var trace = Path.Combine(demo.Work, "round.json");
        var script = Path.Combine(DemoInstallation.RepoRoot, "docs", "examples", "open-dice-game.script");
        // The app's own limit of 150 s lies below the 180 s wait, so an overlong run can end
        // itself before WaitAsync kills it and throws.
        var app = AppProcess.Start("--headless", "--data-root", demo.DataRoot, "--content", demo.Installation,
            "--exit-after-seconds", "150", "--input-script", script, "--profile-lua", trace);
        var code = await app.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(code == 0, app.Tail(40));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(trace));
        var events = doc.RootElement.GetProperty("traceEvents").EnumerateArray().ToList();
        // Lane labels sit in args.name of the "thread_name" events; filtering first matters, as
        // GetProperty throws where a property is missing.
        var lanes = events.Where(e => e.GetProperty("name").GetString() == "thread_name")
            .Select(e => e.GetProperty("args").GetProperty("name").GetString()).ToList();
        Assert.Contains("shell (frames and lanes)", lanes);
        Assert.Contains("Lua dice21", lanes);
        var names = events.Select(e => e.GetProperty("name").GetString()!).ToHashSet();
        foreach (var step in new[] { "frame", "update", "Lua", "UI", "render", "network pump", "audio" })
            Assert.Contains(step, names);
        Assert.Contains(names, n => n.StartsWith("Dice21/", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
        // The counts would match even at 0, so the proof of sampled Lua is the "Dice21/" name
        // above.
        Assert.Matches(@"profiler: wrote .*round\.json \(\d+ frames, \d+ Lua samples\)", log);
    }
}
