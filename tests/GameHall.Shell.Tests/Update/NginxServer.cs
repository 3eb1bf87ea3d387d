using System.Diagnostics;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// Debian's nginx serving the server layout on 127.0.0.1: a generated configuration in a temp directory with
/// its own pid file, logs and temp paths, started in the foreground and stopped by its process id.
/// The access log records each request's path and Range header.
/// </summary>
public sealed class NginxServer(string root, string serverDirectives = "", string httpDirectives = "") : IUpdateServer
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nginx").FullName;
    private Process? _process;

    public string AccessLog => Path.Combine(_dir, "access.log");

    public string Start()
    {
        var port = GameHall.ToolSupport.ServerProcesses.FreePort();
        var conf = Path.Combine(_dir, "nginx.conf");
        File.WriteAllText(conf, GameHall.ToolSupport.ServerProcesses.NginxConfig(_dir, port, root,
            $"log_format road '$uri|$http_range|$status';\naccess_log {_dir}/access.log road;\n{httpDirectives}", serverDirectives));
        var process = ChildProcess.Start(GameHall.ToolSupport.ServerProcesses.NginxProgram, ["-p", _dir, "-c", conf]);
        _process = process;
        return GameHall.ToolSupport.ServerProcesses.WaitUntilListening(process, port,
            () => "nginx did not come up: " + ReadIfExists(Path.Combine(_dir, "error.log")) + process.StandardError.ReadToEnd());
    }

    /// <summary>(path, Range header or none) of every request, in order.</summary>
    public IReadOnlyList<(string Path, string? Range)> Requests() =>
        [.. File.ReadAllLines(AccessLog).Select(static l => l.Split('|')).Select(static p => (p[0].TrimStart('/'), p[1] == "-" ? null : p[1]))];

    /// <summary>The status of every request, in order.</summary>
    public IReadOnlyList<int> Statuses() =>
        [.. File.ReadAllLines(AccessLog).Select(static l => int.Parse(l.Split('|')[2], System.Globalization.CultureInfo.InvariantCulture))];

    private static string ReadIfExists(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    public void Dispose()
    {
        ChildProcess.Stop(_process);
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
