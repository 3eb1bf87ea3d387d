using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameHall.ToolSupport;

/// <summary>
/// Server processes on 127.0.0.1 that the benchmarks, the kill harness and the update tests run the update road
/// against. A project of its own, so none of them references another.
/// </summary>
public static class ServerProcesses
{
    /// <summary>
    /// Starts Debian's nginx in the foreground serving <paramref name="root"/>: a generated configuration with its
    /// own pid file, error log and temp paths in <paramref name="dir"/>, and <paramref name="httpDirectives"/> added
    /// to its http block. Returns the process and its base URL once the port answers.
    /// </summary>
    public static (Process Process, string Url) StartNginx(string root, string dir, string httpDirectives)
    {
        var port = FreePort();
        Directory.CreateDirectory(dir);
        var conf = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(conf, NginxConfig(dir, port, root, "access_log off;\n" + httpDirectives));
        var info = new ProcessStartInfo(NginxProgram) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["-p", dir, "-c", conf])
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        return (process, WaitUntilListening(process, port, static () => "nginx did not come up"));
    }

    /// <summary>Debian's nginx, or whatever "nginx" the search path finds.</summary>
    public static string NginxProgram => File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";

    /// <summary>
    /// A foreground nginx configuration serving <paramref name="root"/> on 127.0.0.1:<paramref name="port"/>, its
    /// pid file, error log and temp paths in <paramref name="dir"/>; <paramref name="httpDirectives"/> go into the
    /// http block (logging included) and <paramref name="serverDirectives"/> into the server block.
    /// </summary>
    public static string NginxConfig(string dir, int port, string root, string httpDirectives, string serverDirectives = "") =>
        NginxConfigWith(dir, string.Format(CultureInfo.InvariantCulture, """
            {0}
                server {{
                    listen 127.0.0.1:{1};
                    root {2};
                    {3}
                }}
            """, httpDirectives, port, root, serverDirectives));

    /// <summary>
    /// A foreground nginx configuration of one worker, its pid file, error log and temp paths in
    /// <paramref name="dir"/>, with <paramref name="http"/> (servers included) as the rest of its http block.
    /// </summary>
    public static string NginxConfigWith(string dir, string http, int workerConnections = 1024, string errorLevel = "warn", int? fileLimit = null) =>
        string.Format(CultureInfo.InvariantCulture, """
            daemon off;
            master_process off;
            worker_processes 1;
            {1}
            pid {0}/nginx.pid;
            error_log {0}/error.log {2};
            events {{ worker_connections {3}; }}
            http {{
                client_body_temp_path {0}/body;
                proxy_temp_path {0}/proxy;
                fastcgi_temp_path {0}/fastcgi;
                uwsgi_temp_path {0}/uwsgi;
                scgi_temp_path {0}/scgi;
                default_type application/octet-stream;
                {4}
            }}
            """, dir, fileLimit is { } limit ? $"worker_rlimit_nofile {limit};" : "", errorLevel, workerConnections, http);

    /// <summary>A port on 127.0.0.1 that was free a moment ago, to hand to a server program.</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Waits, for at most 15 seconds, until <paramref name="port"/> accepts a connection; if the process ends or
    /// the time is up first, raises with <paramref name="whyNot"/>'s message. The server's base URL.
    /// </summary>
    public static string WaitUntilListening(Process process, int port, Func<string> whyNot)
    {
        if (!SpinWait.SpinUntil(() => Answers(port) || process.HasExited, TimeSpan.FromSeconds(15)) || !Answers(port))
            throw new InvalidOperationException(whyNot());
        return string.Format(CultureInfo.InvariantCulture, "http://127.0.0.1:{0}/", port);
    }

    /// <summary>Kills a server that still runs, waits for it to end and lets it go.</summary>
    public static void Stop(Process? process)
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(10000);
        }
        process?.Dispose();
    }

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
}
