/*
 * Starts a Pomelo lobby under Node.js for the load tool, lets one of its servers be killed during
 * a run, and stops the group on dispose. StartAsync picks ports, hands them to the child through
 * environment variables and returns once the expected ready lines have appeared on its output.
 * KillServerOnPort depends on pid files in the temporary run directory, which Dispose deletes
 * after the processes have been signalled. Signals go through libc's kill, so the code needs a
 * Unix system with setsid.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace GameHall.LoadTool;

/// <summary>
/// The demo's lobby cluster (tools/PomeloServer/lobby: a gate, connectors, a chat backend) started on 127.0.0.1
/// with free ports, in a process group of its own that is stopped, by its id, on dispose.
/// </summary>
public sealed partial class LobbyCluster : IDisposable
{
    private readonly Process _process;
    private readonly string _runDir;
    /// <summary>
    /// Filled by the callbacks of both output streams, which run on other threads, so lock the list
    /// around each access.
    /// </summary>
    private readonly List<string> _output = [];

    private LobbyCluster(Process process, string runDir, int gatePort, IReadOnlyList<int> connectorPorts)
    {
        _process = process;
        _runDir = runDir;
        GatePort = gatePort;
        ConnectorPorts = connectorPorts;
    }

    public int GatePort { get; }

    public IReadOnlyList<int> ConnectorPorts { get; }

    /// <summary>
    /// Found once in the static initializer, so a failed search reaches the first user wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string PeersDir { get; } = FindPeersDir();

    public static async Task<LobbyCluster> StartAsync(int connectors, TimeSpan limit)
    {
        var runDir = Directory.CreateTempSubdirectory("lobby-cluster-").FullName;
        var gate = FreePort();
        var clientPorts = Enumerable.Range(0, connectors).Select(_ => FreePort()).ToList();
        // Two more than the connectors, for the gate and the chat server: 2 connectors give 2
        // client ports and 4 server ports, matching the 4 ready lines awaited below.
        var serverPorts = Enumerable.Range(0, connectors + 2).Select(_ => FreePort()).ToList();
        // setsid makes the child lead a new process group whose id is its pid; Dispose relies on
        // this when it signals the negated id.
        var info = new ProcessStartInfo("setsid") { WorkingDirectory = PeersDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(File.Exists("/usr/bin/node") ? "/usr/bin/node" : "node");
        info.ArgumentList.Add(Path.Combine(PeersDir, "lobby", "app.js"));
        info.Environment["POMELO_RUN_DIR"] = runDir;
        info.Environment["POMELO_CLIENT_PORT"] = Text(gate);
        info.Environment["POMELO_MASTER_PORT"] = Text(FreePort());
        info.Environment["POMELO_CONNECTOR_PORTS"] = string.Join(',', clientPorts);
        info.Environment["POMELO_SERVER_PORTS"] = string.Join(',', serverPorts);
        // Node processes that inherit this environment load the script before their own code.
        info.Environment["NODE_OPTIONS"] = "--require " + Path.Combine(PeersDir, "localhost-only.js");
        var process = new Process { StartInfo = info };
        var cluster = new LobbyCluster(process, runDir, gate, clientPorts);
        var ready = 0;
        // Without this option the rest of StartAsync could run inline on the thread that delivers
        // the output line.
        var allReady = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            // Null marks the end of a stream, not a line.
            if (line is null)
                return;
            lock (cluster._output)
                cluster._output.Add(line);
            // A gate, the connectors and the chat server each say "pomelo <type> ready".
            if (line.StartsWith("pomelo ", StringComparison.Ordinal) && line.Contains(" ready", StringComparison.Ordinal) && Interlocked.Increment(ref ready) == connectors + 2)
                allReady.TrySetResult();
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        // Reading both streams for the cluster's whole life also keeps the child from blocking on
        // a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await allReady.Task.WaitAsync(limit);
        }
        catch (TimeoutException)
        {
            // Stops the half-started group first; the collected lines live in memory, so the
            // message can still quote them.
            cluster.Dispose();
            throw new InvalidOperationException("the lobby cluster did not start within " + limit.TotalSeconds + " s:\n" + cluster.Output);
        }
        return cluster;
    }

    public string Output
    {
        get
        {
            lock (_output)
                return string.Join('\n', _output.TakeLast(40));
        }
    }

    /// <summary>Kills (SIGKILL) the server whose client port is <paramref name="clientPort"/>, by the pid it wrote.</summary>
    public void KillServerOnPort(int clientPort)
    {
        // A pid file holds "pid port": "4711 40123" matches client port 40123 and signals process
        // 4711. Files without exactly two fields are passed over.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_runDir, "pids")))
        {
            var fields = File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (fields.Length == 2 && fields[1] == Text(clientPort))
            {
                _ = kill(int.Parse(fields[0], CultureInfo.InvariantCulture), 9);
                return;
            }
        }
        throw new InvalidOperationException("no server of the cluster serves clients on " + clientPort);
    }

    public void Dispose()
    {
        try
        {
            // SIGTERM to the whole group gives the servers up to five seconds to end by
            // themselves.
            _ = kill(-_process.Id, 15);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(5)))
                _ = kill(-_process.Id, 9);
            // Sent even when the leader has exited, because other members of the group may outlive
            // it. With nobody left, kill just returns an error, which is ignored.
            _ = kill(-_process.Id, 9);
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        _process.Dispose();
        try
        {
            // Comes after the kills, so the servers are no longer using the directory; a failed
            // delete only leaves temporary files behind.
            Directory.Delete(_runDir, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the listener on return releases it
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string FindPeersDir()
    {
        // Climbs from the binary's directory towards the root, so the tool works from a build
        // output folder at any depth below the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "PomeloServer");
            if (File.Exists(Path.Combine(candidate, "package.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("tools/PomeloServer not found above " + AppContext.BaseDirectory);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
