using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace GameHall.TestSupport;

/// <summary>
/// A real pinus server (from tools/PomeloServer, Node.js; used by the test and benchmark projects) on 127.0.0.1 with free ports, in a process group of
/// its own so that the master and the connector it starts are stopped together, by the group's id.
/// </summary>
/// <remarks>
/// The packages are installed with "npm ci" from the committed lock file when node_modules is missing. The
/// preload "localhost-only.js" binds every listener of the group to 127.0.0.1.
/// </remarks>
public sealed partial class PinusServer : IAsyncDisposable
{
    private static readonly SemaphoreSlim InstallLock = new(1, 1);
    private readonly Process _process;
    private readonly string _runDir;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _output = [];
    private volatile bool _listening;
    private volatile bool _allStarted;
    private int _serversReady;

    public static string PeersDir { get; } = FindPeersDir();

    private PinusServer(string app, int clientPort, int masterPort, int serverPort, string runDir, IReadOnlyDictionary<string, string>? env)
    {
        ClientPort = clientPort;
        MasterPort = masterPort;
        ServerPort = serverPort;
        _runDir = runDir;
        // The lobby is a cluster: a gate (the client port), connectors and a chat backend, each with a port of its own.
        if (app == "lobby")
        {
            ConnectorPorts = [FreePort(), FreePort()];
            _serverPorts = [serverPort, .. ConnectorPorts.Select(_ => FreePort()), FreePort()];
        }
        // setsid (not a group leader here, so it does not fork) makes node the leader of a new group.
        var info = new ProcessStartInfo("setsid")
        {
            WorkingDirectory = PeersDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(NodePath);
        info.ArgumentList.Add(Path.Combine(PeersDir, app, "app.js"));
        info.Environment["POMELO_RUN_DIR"] = runDir;
        info.Environment["POMELO_CLIENT_PORT"] = clientPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["POMELO_MASTER_PORT"] = masterPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["POMELO_SERVER_PORT"] = serverPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_serverPorts.Count > 0)
        {
            info.Environment["POMELO_CONNECTOR_PORTS"] = string.Join(',', ConnectorPorts);
            info.Environment["POMELO_SERVER_PORTS"] = string.Join(',', _serverPorts);
        }
        info.Environment["NODE_OPTIONS"] = "--require " + Path.Combine(PeersDir, "localhost-only.js");
        // The server's group ends when this process's end of its stdin closes: a test host that dies
        // (a crash, a cancelled run) leaves no server behind.
        info.Environment["POMELO_STDIN_LIFELINE"] = "1";
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        _process = new Process { StartInfo = info, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.Exited += (_, _) => _ready.TrySetException(new InvalidOperationException("the pinus server ended before it was ready:\n" + Output));
    }

    /// <summary>The port clients are given: the one connector's, or the cluster's gate's.</summary>
    public int ClientPort { get; }

    /// <summary>A cluster's connectors' client ports (empty for a one-connector app).</summary>
    public IReadOnlyList<int> ConnectorPorts { get; } = [];

    private readonly List<int> _serverPorts = [];

    public int MasterPort { get; }

    public int ServerPort { get; }

    public int GroupId => _process.Id;

    public string Output
    {
        get
        {
            lock (_output)
                return string.Join('\n', _output);
        }
    }

    public static string NodePath => File.Exists("/usr/bin/node") ? "/usr/bin/node" : "node";

    /// <summary>Starts the app folder <paramref name="app"/> of tools/PomeloServer and waits until its connector listens.</summary>
    public static async Task<PinusServer> StartAsync(string app = "testapp", IReadOnlyDictionary<string, string>? env = null, int clientPort = 0)
    {
        await EnsureInstalled();
        for (var attempt = 1; ; attempt++)
        {
            var runDir = Directory.CreateTempSubdirectory("pinus-run-").FullName;
            var server = new PinusServer(app, clientPort == 0 ? FreePort() : clientPort, FreePort(), FreePort(), runDir, env);
            server._process.Start();
            server._process.BeginOutputReadLine();
            server._process.BeginErrorReadLine();
            try
            {
                await server._ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
                return server;
            }
            catch (PortTakenException) when (attempt < 3)
            {
                await server.DisposeAsync();
            }
            catch
            {
                await server.DisposeAsync();
                throw;
            }
        }
    }

    private sealed class PortTakenException(string line) : Exception(line);

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.Add(line);
        // Ready once the connector listens and the framework has run its after-start-all step (the route
        // dictionary's line): a handshake before that step may go unanswered.
        if (line.Contains(" ready on 127.0.0.1:" + ClientPort, StringComparison.Ordinal))
            _listening = true;
        if (line.StartsWith("pomelo ", StringComparison.Ordinal) && line.Contains(" ready", StringComparison.Ordinal))
            Interlocked.Increment(ref _serversReady);
        if (line.Contains("after start all server", StringComparison.Ordinal))
            _allStarted = true;
        // A cluster is ready when each of its servers (gate, connectors, chat) has said so.
        if (_listening && _allStarted && Volatile.Read(ref _serversReady) >= Math.Max(1, _serverPorts.Count))
            _ready.TrySetResult();
        // A port taken between our check and the server's bind (other processes run servers too).
        if (line.Contains("EADDRINUSE", StringComparison.Ordinal))
            _ready.TrySetException(new PortTakenException(line));
    }

    /// <summary>
    /// The pid of the server process whose client port is <paramref name="clientPort"/> (each server of a run
    /// writes its pid and client port into the run folder once it has started).
    /// </summary>
    public int PidOfServerOnPort(int clientPort)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_runDir, "pids")))
        {
            var fields = File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (fields.Length == 2 && fields[1] == clientPort.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return int.Parse(fields[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("no server of this run listens for clients on " + clientPort);
    }

    /// <summary>Kills one server process of the run (SIGKILL), by its pid.</summary>
    public static void KillServer(int pid) => _ = kill(pid, SIGKILL);

    /// <summary>Stops (SIGSTOP) or resumes (SIGCONT) every process of the server.</summary>
    public void Pause(bool paused) => Signal(paused ? SIGSTOP : SIGCONT);

    /// <summary>The addresses the server's processes listen on (from /proc), to check that all are loopback.</summary>
    public static IReadOnlyList<IPEndPoint> ListenersOf(IEnumerable<int> ports)
    {
        var wanted = ports.ToHashSet();
        var found = new List<IPEndPoint>();
        foreach (var file in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(file))
                continue;
            foreach (var line in File.ReadLines(file).Skip(1))
            {
                var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (cols.Length < 4 || cols[3] != "0A")
                    continue;
                var local = cols[1].Split(':');
                var port = Convert.ToInt32(local[1], 16);
                if (!wanted.Contains(port))
                    continue;
                var raw = Convert.FromHexString(local[0]);
                // /proc prints each 32-bit word in host order (little-endian here).
                for (var i = 0; i < raw.Length; i += 4)
                    Array.Reverse(raw, i, 4);
                found.Add(new IPEndPoint(new IPAddress(raw), port));
            }
        }
        return found;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            Signal(SIGCONT);
            Signal(SIGTERM);
            try
            {
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (TimeoutException)
            {
            }
        }
        // The master may leave its connector behind; the whole group goes.
        Signal(SIGKILL);
        _process.Dispose();
        try
        {
            Directory.Delete(_runDir, true);
        }
        catch (IOException)
        {
        }
    }

    private void Signal(int signal)
    {
        try
        {
            _ = kill(-_process.Id, signal);
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
    }

    private const int SIGKILL = 9;
    private const int SIGTERM = 15;
    private const int SIGCONT = 18;
    private const int SIGSTOP = 19;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task EnsureInstalled()
    {
        await InstallLock.WaitAsync();
        try
        {
            if (Directory.Exists(Path.Combine(PeersDir, "node_modules", "pinus")))
                return;
            var info = new ProcessStartInfo("npm", "ci --no-audit --no-fund") { WorkingDirectory = PeersDir, RedirectStandardOutput = true, RedirectStandardError = true };
            using var npm = Process.Start(info)!;
            var output = npm.StandardOutput.ReadToEndAsync();
            var errors = npm.StandardError.ReadToEndAsync();
            await npm.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(5));
            if (npm.ExitCode != 0)
                throw new InvalidOperationException("npm ci failed in " + PeersDir + ":\n" + await output + await errors);
        }
        finally
        {
            InstallLock.Release();
        }
    }

    private static string FindPeersDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "PomeloServer");
            if (File.Exists(Path.Combine(candidate, "package.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("tools/PomeloServer not found above " + AppContext.BaseDirectory);
    }
}
