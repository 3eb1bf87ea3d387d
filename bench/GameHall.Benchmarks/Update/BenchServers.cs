using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameHall.Benchmarks.Update;

/// <summary>The servers an update benchmark runs against, each a separate process on 127.0.0.1.</summary>
internal static class BenchServers
{
    public const string Dev = "dev-server";
    public const string Nginx = "nginx";

    /// <summary>Starts <paramref name="kind"/> serving <paramref name="root"/>; returns the process and its base URL.</summary>
    public static (Process Process, string Url) Start(string kind, string root, string scratch) =>
        kind == Nginx ? StartNginx(root, scratch) : StartDev(root);

    private static (Process, string) StartDev(string root)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateServer.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var arg in (string[])[dll, "--root", root, "--port", "0"])
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        while (process.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("base:", StringComparison.Ordinal))
                return (process, line[5..].Trim());
        throw new InvalidOperationException("the update server did not start");
    }

    private static (Process, string) StartNginx(string root, string scratch)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var dir = Path.Combine(scratch, "nginx");
        Directory.CreateDirectory(dir);
        var conf = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(conf, string.Format(CultureInfo.InvariantCulture, """
            daemon off;
            master_process off;
            worker_processes 1;
            pid {0}/nginx.pid;
            error_log {0}/error.log warn;
            events {{ worker_connections 1024; }}
            http {{
                access_log off;
                sendfile on;
                client_body_temp_path {0}/body;
                proxy_temp_path {0}/proxy;
                fastcgi_temp_path {0}/fastcgi;
                uwsgi_temp_path {0}/uwsgi;
                scgi_temp_path {0}/scgi;
                default_type application/octet-stream;
                server {{
                    listen 127.0.0.1:{1};
                    root {2};
                }}
            }}
            """, dir, port, root));
        var nginx = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";
        var info = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["-p", dir, "-c", conf])
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        var watch = Stopwatch.StartNew();
        while (!Answers(port))
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(15))
                throw new InvalidOperationException("nginx did not come up");
            Thread.Sleep(20);
        }
        return (process, string.Format(CultureInfo.InvariantCulture, "http://127.0.0.1:{0}/", port));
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

    public static void Stop(Process? process)
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(10000);
        }
        process?.Dispose();
    }
}

/// <summary>The peak working set of one iteration: the kernel's high-water mark is reset before it (Linux).</summary>
internal static class IterationPeak
{
    public static void Reset()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Megabytes; the process's peak since <see cref="Reset"/> (or since start where it cannot be reset).</summary>
    public static double Megabytes()
    {
        if (File.Exists("/proc/self/status"))
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
    }
}
