using System.Diagnostics;
using System.Globalization;
using GameHall.ToolSupport;

namespace GameHall.UpdateHerd;

/// <summary>One request as a mirror's access log has it.</summary>
public readonly record struct MirrorRequest(double At, int Client, string Path, string Range, int Status, long Bytes);

/// <summary>
/// Debian's nginx on 127.0.0.1 as a mirror in front of the origin: a request-rate limit (<c>limit_req</c>,
/// excess delayed up to a burst and refused beyond it with 429 and a Retry-After), the origin's outage
/// answered with 503 and a Retry-After, and an access log of every request. Each client's requests carry
/// its number in the path ("/c/N/Android/..."), which the mirror strips before it asks the origin.
/// </summary>
public sealed class Mirror : IDisposable
{
    private readonly string _dir;
    private Process? _process;

    public Mirror(string dir, int originPort, HerdSettings settings)
    {
        _dir = dir;
        Directory.CreateDirectory(dir);
        Port = ServerProcesses.FreePort();
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), Config(dir, Port, originPort, settings));
    }

    public int Port { get; }

    public string Url => string.Format(CultureInfo.InvariantCulture, "http://127.0.0.1:{0}/", Port);

    public string AccessLog => Path.Combine(_dir, "access.log");

    public bool Running => _process is { HasExited: false };

    public void Start()
    {
        var info = new ProcessStartInfo(ServerProcesses.NginxProgram) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["-p", _dir, "-c", Path.Combine(_dir, "nginx.conf")])
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        _process = process;
        ServerProcesses.WaitUntilListening(process, Port, () => "nginx mirror did not come up: " + ReadIfExists(Path.Combine(_dir, "error.log")));
    }

    /// <summary>Kills the mirror by its process id, at once (a machine that died, not one shut down).</summary>
    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit(10000);
        }
    }

    public IReadOnlyList<MirrorRequest> Requests()
    {
        if (!File.Exists(AccessLog))
            return [];
        var list = new List<MirrorRequest>();
        foreach (var line in File.ReadLines(AccessLog))
        {
            var f = line.Split('|');
            if (f.Length != 5)
                continue;
            // "/c/N/Android/herd/PATH?v=..."
            var uri = f[1];
            var query = uri.IndexOf('?', StringComparison.Ordinal);
            var path = query < 0 ? uri : uri[..query];
            var parts = path.Split('/', 4);
            var client = parts.Length == 4 && parts[1] == "c" && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : -1;
            list.Add(new MirrorRequest(
                double.Parse(f[0], CultureInfo.InvariantCulture), client, parts.Length == 4 ? parts[3] : path,
                f[2] == "-" ? "" : f[2], int.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[4], CultureInfo.InvariantCulture)));
        }
        return list;
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
    }

    private static string ReadIfExists(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    private static string Config(string dir, int port, int originPort, HerdSettings s) => ServerProcesses.NginxConfigWith(dir, string.Format(CultureInfo.InvariantCulture, """
        log_format herd '$msec|$request_uri|$http_range|$status|$body_bytes_sent';
        access_log {0}/access.log herd;
        limit_req_zone $server_port zone=herd:1m rate={3}r/s;
        limit_req_status 429;
        upstream origin {{
            server 127.0.0.1:{2} max_fails=0;
            keepalive 256;
        }}
        server {{
            listen 127.0.0.1:{1} backlog=4096;
            location ~ ^/c/[0-9]+(/.*)$ {{
                limit_req zone=herd burst={4};
                add_header Retry-After {5} always;
                proxy_pass http://origin$1$is_args$args;
                proxy_http_version 1.1;
                proxy_set_header Connection "";
                proxy_connect_timeout 2s;
                proxy_next_upstream off;
                proxy_max_temp_file_size 0;
                proxy_intercept_errors on;
                error_page 502 504 = @down;
            }}
            location @down {{
                add_header Retry-After {6} always;
                return 503;
            }}
        }}
        """, dir, port, originPort, s.RatePerMirror, s.Burst, s.BusyRetryAfter, s.DownRetryAfter), workerConnections: 8192, errorLevel: "error", fileLimit: 16384);
}
