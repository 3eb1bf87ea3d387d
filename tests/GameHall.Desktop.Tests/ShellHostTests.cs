/*
 * Drives the app in two ways: in process through ShellHost on a fake clock, and as a child process
 * running gamehall.dll on real time. Every test gets its own temporary root and a small HTTP
 * server on the loopback address, which answers from the route table and records what was asked.
 * ShipInstallation must write the installation before a host or child is started on it. What
 * happened is then read from exit codes, the log file, the data root and the recorded requests.
 * Launch info and the shell's state belong to the process, so they are reset around each test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameHall.Engine.Rendering;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Platform;
using GameHall.Shell.Update;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Desktop.Tests;

/// <summary>The desktop app on a fresh data root with a shipped configuration and address list, against a local server.</summary>
public sealed class ShellHostTests : IDisposable
{
    /// <summary>
    /// Backslashes become slashes because the paths below are built by appending "/..." and some
    /// are compared as text with the app's messages.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("host").FullName.Replace('\\', '/');
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Path and query of each request, in order of arrival. The server loop may add to it on
    /// another thread than the test's, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Replies by path without the query. A plain dictionary is enough as long as it is filled
    /// before a host runs, because the server loop only reads it.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Body)> _routes = new(StringComparer.Ordinal);
    private readonly string _server;

    public ShellHostTests()
    {
        // A launch link is kept once per process: a link another fixture left must not hide this one's.
        MiscCTool.ResetLaunchInfo();
        // An HttpListener prefix needs a definite port, so a socket bound to port 0 lets the
        // system pick a free one. The probe has to stop before the listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _server = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_server);
        _listener.Start();
        _ = ServeAsync();
        // The configuration the app fetches first. It names this same server as the only address
        // and gives version 4, which the boot test finds again in the log as "count 1" and version
        // 4.
        _routes["/app/myplat.txt"] = (200, "{\"urls\":[\"" + _server + "\"],\"ver\":\"4\",\"log\":\"0\"}");
        _routes["/Android/ping.txt"] = (200, "");
        // A manifest of one file: a reply without any entry is a failed manifest request, not an empty hall.
        _routes["/Android/myplat/files.txt"] = (200, "hello.txt|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("hi"u8)) + "|2\n");
        _routes["/Android/myplat/hello.txt"] = (200, "hi");
    }

    private string Content => _root + "/app";
    private string DataRoot => _root + "/data";

    /// <summary>
    /// Serves one request at a time until Dispose closes the listener; the pending GetContextAsync
    /// then throws, and that ends the loop. A path without a route gets 404 and an empty body.
    /// </summary>
    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            // The lookup leaves the query out, so "/app/myplat.txt?v=2024" still finds
            // "/app/myplat.txt", while the queue keeps the query for the assertions.
            var path = ctx.Request.Url!.AbsolutePath;
            _requests.Enqueue(path + ctx.Request.Url.Query);
            var (status, body) = _routes.TryGetValue(path, out var route) ? route : (404, "");
            ctx.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            // The length counts UTF-8 bytes, not characters, and has to be set before the body is
            // written.
            ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// Writes what a package brings along: the configuration, the address list and one streaming
    /// asset with its list. The address ends in "myplat", the platform name that the folders and
    /// the server's routes use as well, so these have to change together.
    /// </summary>
    private void ShipInstallation(string config)
    {
        Directory.CreateDirectory(Content + "/Resources");
        File.WriteAllText(Content + "/Resources/config.txt", config);
        File.WriteAllText(Content + "/Resources/urls.txt", _server + "myplat/\r\n");
        Directory.CreateDirectory(Content + "/StreamingAssets/myplat");
        File.WriteAllText(Content + "/StreamingAssets/files.txt", "myplat/shipped.txt\n");
        File.WriteAllText(Content + "/StreamingAssets/myplat/shipped.txt", "from the package");
    }

    public void Dispose()
    {
        // Closing the listener first ends ServeAsync before the shared state is reset and the
        // folder goes.
        _listener.Close();
        // The same reset as the developer's test app runs after each app; the launch info besides.
        GameHall.Authoring.TestApp.ResetShell();
        MiscCTool.ResetLaunchInfo();
        try
        {
            // A file still in use must not turn a passed test into a failed one, so an IOException
            // leaves the folder behind.
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Headless_FreshInstallation_RunsTheRoadToTheAssetStart()
    {
        // Both values show up in the log line "Extract--------3：1", and the extraction they ask
        // for puts shipped.txt under the data root.
        ShipInstallation("{\"ver\":3,\"need_extract_res\":\"1\"}");
        var options = DesktopOptions.Parse(["--headless", "--data-root", DataRoot, "--content", Content, "--launch-link", "gamehall://open?hall=hello", "--extra", "who=me"], out _)!;
        // A fixed time in a fixed zone makes the request's "v=202405030205" predictable: 2024, the
        // minute 05, then 03, the hour 14 on a twelve-hour clock as 02, and the minute 05 again.
        // The test has 51 seconds of fake time before the minute changes.
        var clock = new FakeTimeProvider(new DateTimeOffset(2024, 3, 3, 14, 5, 9, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        using var host = new ShellHost(options, new HostEnvironment { Clock = clock });
        Assert.IsType<HeadlessRenderer>(host.Engine.Renderer);
        host.Start();

        GameManager? flow = null;
        // The limit runs on real time, because the fake clock stands still while a reply is
        // awaited and could not end a hung boot.
        var limit = DateTimeOffset.UtcNow.AddSeconds(30);
        while (flow is not { HasLoad: true })
        {
            Assert.True(DateTimeOffset.UtcNow < limit, "the road did not reach the asset start");
            if (host.Engine.WebRequests.InFlight > 0)
            {
                // A live reply is on its way: real time passes, the fake clock stands still.
                await Task.Delay(1);
                host.Step(0);
            }
            else
            {
                // Clock and step move by the same thirtieth of a second, so code that reads the
                // clock and code that adds up frame times agree.
                clock.Advance(TimeSpan.FromSeconds(1.0 / 30));
                host.Step(1.0 / 30);
            }
            // Looked up again after every step, since the facade and its manager may not exist
            // yet; the loop's pattern treats null like "not loaded".
            flow = AppFacade.Peek(FaceType.ePlat)?.GetManager<GameManager>(ManagerName.Game);
        }

        var log = File.ReadAllText(host.LogPath);
        // Each line only has to be present; their order is not checked.
        foreach (var line in new[]
        {
            "App内置配置内容 {\"ver\":3,\"need_extract_res\":\"1\"}",
            "AppStart PlatGameName myplat",
            "平台名:myplat",
            "-------AppConst.CodeVer---60",
            "Extract--------3：1",
            "0 尝试网络url:" + _server + "app/myplat.txt?v=202405030205",
            "---ping 通的url " + _server,
            "保存url配置: count 1",
            "保存配置版本号:4",
            "---------OnUpdateResource------20",
        })
            Assert.Contains(line, log, StringComparison.Ordinal);
        Assert.Equal("from the package", File.ReadAllText(DataRoot + "/myplat/shipped.txt"));
        Assert.True(File.Exists(DataRoot + "/svrurl_app.txt"));
        Assert.Contains("/Android/myplat/files.txt?v=", string.Join("\n", _requests), StringComparison.Ordinal);
        Assert.Equal("hello", MiscCTool.GetStartParameter("hall"));
        Assert.Equal("me", MiscCTool.GetStringExtra("who"));
        // The link reached the boot component as the device hands it over, so the scripts' table has it.
        Assert.Equal("hello", MiscCTool.mLuanchInfoKeys?["open?hall"]);
        Assert.Contains("luach key open?hall : value hello", log, StringComparison.Ordinal);
        host.Step(1.0 / 30);
        // Disposed here because the next check reads the preferences file the host leaves behind.
        // The using disposes it once more at the end, so Dispose has to bear a second call.
        host.Dispose();
        Assert.Contains("\"_app_has_extracted_res\"", File.ReadAllText(DataRoot + "/" + ShellHost.PreferencesFileName), StringComparison.Ordinal);
    }

    [Fact]
    public void Launcher_WithLaunchLink_HandsTheLinkToTheBoot()
    {
        ShipInstallation("{\"ver\":3}");
        var options = DesktopOptions.Parse(["--headless", "--launcher", "--data-root", DataRoot, "--content", Content, "--launch-link", "app://open?room=7"], out _)!;
        var clock = new FakeTimeProvider();
        using var host = new ShellHost(options, new HostEnvironment { Clock = clock, AdvanceClock = clock.Advance });
        host.Step(1.0 / 30);
        // The boot node waits inactive for the chooser, but the link is the process's, not the chosen hall's.
        Assert.Equal("7", MiscCTool.mLuanchInfoKeys?["open?room"]);
        Assert.Contains("luach key open?room : value 7", File.ReadAllText(host.LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void FrameLimit_EndsTheRun()
    {
        ShipInstallation("{\"ver\":3}");
        var options = DesktopOptions.Parse(["--headless", "--data-root", DataRoot, "--content", Content, "--exit-after-frames", "7"], out _)!;
        var clock = new FakeTimeProvider();
        // AdvanceClock lets Run move the fake clock itself, so no test code has to step it between
        // frames.
        using var host = new ShellHost(options, new HostEnvironment { Clock = clock, AdvanceClock = clock.Advance });
        Assert.Equal(0, host.Run());
        Assert.Equal(7, host.FramesRun);
    }

    [Fact]
    public void TimeLimit_EndsTheRun_AndAMissingConfigurationOnlyStopsTheBoot()
    {
        // The content folder exists but holds no configuration. Run still returns 0 after its time
        // is up, whereas the child process in the last test ends with code 2 for the same lack.
        Directory.CreateDirectory(Content);
        var options = DesktopOptions.Parse(["--headless", "--data-root", DataRoot, "--content", Content, "--exit-after-seconds", "2"], out _)!;
        var clock = new FakeTimeProvider();
        using var host = new ShellHost(options, new HostEnvironment { Clock = clock, AdvanceClock = clock.Advance });
        Assert.Equal(0, host.Run());
        // Two seconds at 30 frames a second make 60 frames; one more or less is allowed for
        // rounding at the limit.
        Assert.InRange(host.FramesRun, 59, 61);
        Assert.Contains("缺少配置", File.ReadAllText(host.LogPath), StringComparison.Ordinal);
        // No facade means that the boot stopped before it created the platform's part of the
        // shell.
        Assert.Null(AppFacade.Peek(FaceType.ePlat));
    }

    private static async Task<(int Code, string Err)> RunAppAsync(params string[] args)
    {
        var (code, err, _) = await RunAppWithOutputAsync(args);
        return (code, err);
    }

    /// <summary>
    /// Starts the built app from the test's output folder and returns once it has ended. Both
    /// streams are read while it runs, so that a full pipe cannot block it, and one limit of 60
    /// seconds covers the wait and the reads.
    /// </summary>
    private static async Task<(int Code, string Err, string Out)> RunAppWithOutputAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "gamehall.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var err = process.StandardError.ReadToEndAsync(limit.Token);
        var output = process.StandardOutput.ReadToEndAsync(limit.Token);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not end the child, so it is killed before the timeout is
            // passed on as the test's failure.
            process.Kill();
            throw;
        }
        return (process.ExitCode, await err, await output);
    }

    [Fact]
    public async Task ChildProcess_RunsHeadless_AndRefusesBadInput()
    {
        ShipInstallation("{\"ver\":3}");
        var (code, _) = await RunAppAsync("--headless", "--data-root", DataRoot, "--content", Content, "--exit-after-frames", "20");
        Assert.Equal(0, code);
        var log = File.ReadAllText(DataRoot + "/" + ShellHost.LogFileName);
        Assert.Contains("-------AppConst.CodeVer---60", log, StringComparison.Ordinal);
        // The child runs on the real clock, so the check stops at "?v=" and leaves the changing
        // time out.
        Assert.Contains("0 尝试网络url:" + _server + "app/myplat.txt?v=", log, StringComparison.Ordinal);

        (code, var err) = await RunAppAsync("--exit-after-frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("--exit-after-frames needs a whole number", err, StringComparison.Ordinal);
        (code, err) = await RunAppAsync("--config", _root + "/missing.txt");
        Assert.Equal(2, code);
        Assert.Contains("--config: no such file", err, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ChildProcess_NamesItsLogFileFirst_AndPrintsWarningsAndErrors_AndATimedOutWait()
    {
        ShipInstallation("{\"ver\":3}");
        var script = Path.Combine(_root, "wait.script");
        File.WriteAllText(script, "timeout 1\nwait-log a line that never comes\n");
        var (code, err, output) = await RunAppWithOutputAsync("--headless", "--data-root", DataRoot, "--content", Content, "--exit-after-seconds", "20", "--input-script", script);

        // Code 1 stands for a run that started and failed, apart from the 2 given for refused
        // input.
        Assert.Equal(1, code);
        var logFile = DataRoot + "/" + ShellHost.LogFileName;
        Assert.Equal("gamehall: log file " + logFile, output.Split('\n')[0]);
        Assert.Contains("[Error] autopilot: line 2 timed out after 1 s: wait-log a line that never comes", err, StringComparison.Ordinal);
        Assert.Contains("gamehall: ended with exit code 1; the log is " + logFile, err, StringComparison.Ordinal);
        // Plain lines stay in the file.
        Assert.DoesNotContain("-------AppConst.CodeVer---", output + err, StringComparison.Ordinal);
        Assert.Contains("-------AppConst.CodeVer---", File.ReadAllText(logFile), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ChildProcess_ABadDataRootOrAMissingInstallation_IsSaidOnTheConsole_WithExitCode2()
    {
        ShipInstallation("{\"ver\":3}");
        // A plain file where a folder is needed: nothing can be created below it, whatever rights
        // the user running the tests has.
        var blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "");
        var (code, err) = await RunAppAsync("--headless", "--data-root", blocker + "/data", "--content", Content, "--exit-after-frames", "5");
        Assert.Equal(2, code);
        Assert.Contains($"--data-root: cannot create or write '{blocker}/data'", err, StringComparison.Ordinal);
        // Stack trace lines in .NET start with "   at ", so this demands a message without a
        // trace.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);

        // This folder does exist, so the refusal is about the missing configuration in it, not
        // about a wrong path.
        var empty = Path.Combine(_root, "empty-installation");
        Directory.CreateDirectory(empty);
        (code, err) = await RunAppAsync("--headless", "--data-root", DataRoot, "--content", empty, "--exit-after-frames", "5");
        Assert.Equal(2, code);
        Assert.Contains($"{empty}/Resources/config.txt is missing", err, StringComparison.Ordinal);

        // Without --content the app looks beside itself, and says so.
        (code, err) = await RunAppAsync("--headless", "--data-root", DataRoot, "--exit-after-frames", "5");
        Assert.Equal(2, code);
        // Holds only while the test output folder has no Data/Resources/config.txt of its own.
        Assert.Contains("no installation found: " + Path.Combine(AppContext.BaseDirectory, "Data", "Resources", "config.txt") + " is missing", err, StringComparison.Ordinal);
    }
}
