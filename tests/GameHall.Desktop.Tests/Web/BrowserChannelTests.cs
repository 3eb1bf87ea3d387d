using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Web;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Web;

/// <summary>
/// The browser is driven over pipes only the shell holds: while a page shows, no process of the browser's
/// group listens on any TCP port another local process could connect to.
/// </summary>
[Needs(Outside.Browser)]
public sealed class BrowserChannelTests : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    private readonly ShellFixture _fx = new();
    private PageServer _server = null!;

    public BrowserChannelTests(BrowserFixture browser)
    {
        _ = browser;
        WebView.AutoCache = false;
    }

    public async Task InitializeAsync() => _server = await PageServer.StartAsync();

    public async Task DisposeAsync()
    {
        _fx.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task While_a_page_shows_no_process_of_the_browser_listens_on_tcp_and_its_pipes_are_already_unlinked()
    {
        _server.Serve("page.html", "<html><body><p id='p'>here</p></body></html>");
        var view = new Node("View").AddComponent<WebView>();
        var loaded = view.NextLoadAsync();
        view.Load(_server.Url("page.html"));
        await loaded.Within();
        Assert.Equal("here", await view.EvaluateAsync("document.getElementById('p').textContent").Within());
        Log.ClaimMainThread();
        _fx.Step();

        var leader = WebBrowserHost.Pid ?? throw new InvalidOperationException("no browser is running");
        var group = ProcessesOfGroup(leader);
        Assert.Contains(leader, group);
        // The browser and its helpers talk over socket pairs of their own, so a look that finds no socket
        // at all would be a look that failed.
        var sockets = group.SelectMany(SocketInodes).ToHashSet();
        Assert.NotEmpty(sockets);
        var listening = group.SelectMany(ListeningTcpInodes).Where(sockets.Contains).ToList();
        Assert.Empty(listening);
        // The same look finds the test's own page server, which does listen.
        Assert.NotEmpty(ListeningTcpInodes(Environment.ProcessId).Intersect(SocketInodes(Environment.ProcessId)));

        // Its DevTools channel is fds 3 and 4, named pipes whose folder is gone once both ends were open.
        foreach (var fd in new[] { 3, 4 })
        {
            var target = new FileInfo($"/proc/{leader}/fd/{fd}").LinkTarget ?? "";
            Assert.EndsWith(" (deleted)", target, StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.GetDirectoryName(target[..^" (deleted)".Length])));
        }
    }

    private static List<int> ProcessesOfGroup(int group)
    {
        var pids = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            try
            {
                // The name in brackets may hold spaces: the fields are counted after its closing bracket.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[2], CultureInfo.InvariantCulture) == group)
                    pids.Add(pid);
            }
            catch (IOException)
            {
                // Ended while we looked.
            }
        }
        return pids;
    }

    private static IEnumerable<long> SocketInodes(int pid)
    {
        var inodes = new List<long>();
        try
        {
            foreach (var fd in Directory.EnumerateFiles($"/proc/{pid}/fd"))
            {
                var target = new FileInfo(fd).LinkTarget;
                if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal))
                    inodes.Add(long.Parse(target["socket:[".Length..^1], CultureInfo.InvariantCulture));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Ended while we looked.
        }
        return inodes;
    }

    /// <summary>Inodes of the listening TCP sockets (v4 and v6) of the network namespace <paramref name="pid"/> is in.</summary>
    private static IEnumerable<long> ListeningTcpInodes(int pid)
    {
        const string Listen = "0A";
        var inodes = new List<long>();
        foreach (var table in new[] { "tcp", "tcp6" })
        {
            string[] lines;
            try
            {
                lines = File.ReadAllLines($"/proc/{pid}/net/{table}");
            }
            catch (IOException)
            {
                continue;
            }
            foreach (var line in lines.Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 9 && fields[3] == Listen)
                    inodes.Add(long.Parse(fields[9], CultureInfo.InvariantCulture));
            }
        }
        return inodes;
    }
}
