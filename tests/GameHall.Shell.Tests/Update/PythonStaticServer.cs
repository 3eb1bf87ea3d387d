using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// Python's standard-library static server on 127.0.0.1, serving the server layout: a server written by others
/// that ignores Range and answers every request with 200 and the whole file.
/// </summary>
public sealed class PythonStaticServer(string root) : IUpdateServer
{
    private Process? _process;

    public string Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var info = new ProcessStartInfo("python3") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["-m", "http.server", "--bind", "127.0.0.1", "--directory", root, port.ToString(CultureInfo.InvariantCulture)])
            info.ArgumentList.Add(arg);
        _process = Process.Start(info) ?? throw new InvalidOperationException("python3 did not start");
        _process.OutputDataReceived += static (_, _) => { };
        _process.ErrorDataReceived += static (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (!Answers(port))
        {
            if (_process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(15))
                throw new InvalidOperationException("python3 -m http.server did not come up");
            Thread.Sleep(20);
        }
        return string.Format(CultureInfo.InvariantCulture, "http://127.0.0.1:{0}/", port);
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

    public void Dispose()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit(10000);
        }
        _process?.Dispose();
    }
}
