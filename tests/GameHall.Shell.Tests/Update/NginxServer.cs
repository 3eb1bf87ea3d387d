using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// Debian's nginx serving the server layout on 127.0.0.1: a generated configuration in a temp directory with
/// its own pid file, logs and temp paths, started in the foreground and stopped by its process id.
/// The access log records each request's path and Range header.
/// </summary>
public sealed class NginxServer(string root, string serverDirectives = "") : IUpdateServer
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nginx").FullName;
    private Process? _process;

    public string AccessLog => Path.Combine(_dir, "access.log");

    public string Start()
    {
        var port = FreePort();
        var conf = Path.Combine(_dir, "nginx.conf");
        File.WriteAllText(conf, string.Format(CultureInfo.InvariantCulture, """
            daemon off;
            master_process off;
            worker_processes 1;
            pid {0}/nginx.pid;
            error_log {0}/error.log warn;
            events {{ worker_connections 256; }}
            http {{
                log_format road '$uri|$http_range|$status';
                access_log {0}/access.log road;
                client_body_temp_path {0}/body;
                proxy_temp_path {0}/proxy;
                fastcgi_temp_path {0}/fastcgi;
                uwsgi_temp_path {0}/uwsgi;
                scgi_temp_path {0}/scgi;
                default_type application/octet-stream;
                server {{
                    listen 127.0.0.1:{1};
                    root {2};
                    {3}
                }}
            }}
            """, _dir, port, root, serverDirectives));
        var nginx = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";
        var info = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in (string[])["-p", _dir, "-c", conf])
            info.ArgumentList.Add(arg);
        _process = Process.Start(info) ?? throw new InvalidOperationException("nginx did not start");
        var deadline = Stopwatch.StartNew();
        while (!Answers(port))
        {
            if (_process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(15))
                throw new InvalidOperationException("nginx did not come up: " + ReadIfExists(Path.Combine(_dir, "error.log")) + _process.StandardError.ReadToEnd());
            Thread.Sleep(20);
        }
        return string.Format(CultureInfo.InvariantCulture, "http://127.0.0.1:{0}/", port);
    }

    /// <summary>(path, Range header or none) of every request, in order.</summary>
    public IReadOnlyList<(string Path, string? Range)> Requests() =>
        [.. File.ReadAllLines(AccessLog).Select(static l => l.Split('|')).Select(static p => (p[0].TrimStart('/'), p[1] == "-" ? null : p[1]))];

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string ReadIfExists(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit(10000);
        }
        _process?.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
