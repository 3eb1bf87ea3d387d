using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// What the static servers written by others have in common: a free port on 127.0.0.1 to give the program, and
/// the wait until the started program accepts connections on it.
/// </summary>
internal static class ServerProcess
{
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
        var deadline = Stopwatch.StartNew();
        while (!Answers(port))
        {
            if (process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(15))
                throw new InvalidOperationException(whyNot());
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
}
