using System.Net;
using System.Net.Sockets;

namespace GameHall.Shell.Net;

/// <summary>The connect start both socket clients share.</summary>
internal static class SocketConnect
{
    /// <summary>
    /// Starts an asynchronous connect of <paramref name="socket"/> to <paramref name="endPoint"/>. The completion
    /// always runs on a pool thread, also for a connect that finishes at once, so the caller never handles it
    /// inside its own call. A socket that cannot start connecting throws here.
    /// </summary>
    public static void Begin(Socket socket, EndPoint endPoint, Action<SocketAsyncEventArgs> completed)
    {
        var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint };
        args.Completed += (_, e) => completed(e);
        if (!socket.ConnectAsync(args))
            ThreadPool.UnsafeQueueUserWorkItem(_ => completed(args), null);
    }
}
