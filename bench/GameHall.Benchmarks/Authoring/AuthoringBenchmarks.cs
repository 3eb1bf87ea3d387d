using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Desktop;
using GameHall.Authoring;
using GameHall.Shell.Authoring;
using LuaFramework;

namespace GameHall.Benchmarks.Authoring;

/// <summary>
/// What a hall author waits for. <see cref="SaveToRestartedMain"/>: a script of a hall from the template is
/// saved while the app runs in development mode on the real clock and frame loop (headless, 30 frames per
/// second as the hall asks, against the development update server on 127.0.0.1), until the restarted
/// hall's Main returned; target under 1 s. <see cref="DemoLuaTestRun"/>: the whole <c>gamehall-dev test content</c>
/// run of the demo's own Lua tests (build, servers, every test file).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class AuthoringBenchmarks
{
    private string _root = "";
    private string _main = "";
    private TestInstallation? _installation;
    private ShellHost? _host;
    private int _saves;

    [GlobalSetup(Target = nameof(SaveToRestartedMain))]
    public void SetupReload()
    {
        _root = Directory.CreateTempSubdirectory("reloadbench").FullName;
        var content = Path.Combine(_root, "content");
        TemplateWriter.WriteHall("benchhall", content);
        _main = Path.Combine(content, "benchhall", "lua", "BaseLogic", "Main.lua");
        _installation = TestInstallation.CreateAsync(content, Path.Combine(_root, "work")).GetAwaiter().GetResult();
        var options = DesktopOptions.Parse(["--headless", "--data-root", _installation.NewDataRoot(), "--content", _installation.Installation, "--dev", content], out _)!;
        _host = new ShellHost(options);
        _host.Start();
        RunUntil(() => LiveReload.ScriptsStarted(FaceType.ePlat), TimeSpan.FromSeconds(60));
    }

    [GlobalCleanup(Target = nameof(SaveToRestartedMain))]
    public void CleanupReload()
    {
        _host?.Dispose();
        _installation?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        TestApp.ResetShell();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public double SaveToRestartedMain()
    {
        var restarts = DevelopmentMode.Reload!.Restarts;
        File.AppendAllText(_main, $"\n-- save {++_saves}\n");
        RunUntil(() => DevelopmentMode.Reload.Restarts > restarts && DevelopmentMode.Reload.LastRestart is not null
            && LiveReload.ScriptsStarted(FaceType.ePlat), TimeSpan.FromSeconds(10));
        return DevelopmentMode.Reload.LastRestart!.Value.TotalMilliseconds;
    }

    [Benchmark]
    public int DemoLuaTestRun()
    {
        var code = LuaTestRunner.Run([Path.Combine(RepoRoot(), "content")], TextWriter.Null, TextWriter.Null);
        return code == 0 ? code : throw new InvalidOperationException("the demo's Lua tests failed");
    }

    // The app's own loop: a frame, then idle for what is left of it at the target rate.
    private void RunUntil(Func<bool> condition, TimeSpan limit)
    {
        var engine = _host!.Engine;
        var start = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (start.Elapsed > limit)
                throw new TimeoutException("the hall did not (re)start in time; see " + _host.LogPath);
            engine.Step();
            var idle = engine.TimeUntilNextFrame();
            if (idle > TimeSpan.Zero)
                Thread.Sleep(idle);
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
