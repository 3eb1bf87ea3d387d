using System.Net.Sockets;
using GameHall.Engine;

namespace GameHall.Shell.Net;

/// <summary>
/// A connection's socket as the socket hooks hand it to scripts: the options a script may set before or
/// right after connecting. Setting an option on a socket that is already closed raises an error to the script.
/// </summary>
[ScriptVisible("ScriptSocket")]
public sealed class ScriptSocket(Socket socket)
{
    /// <summary>The socket itself, for C# callers.</summary>
    public Socket Socket { get; } = socket;

    [ScriptVisible] public bool Connected => Socket.Connected;

    [ScriptVisible] public bool NoDelay { get => Socket.NoDelay; set => Socket.NoDelay = value; }

    [ScriptVisible] public bool Blocking { get => Socket.Blocking; set => Socket.Blocking = value; }

    [ScriptVisible] public int ReceiveBufferSize { get => Socket.ReceiveBufferSize; set => Socket.ReceiveBufferSize = value; }

    [ScriptVisible] public int SendBufferSize { get => Socket.SendBufferSize; set => Socket.SendBufferSize = value; }

    /// <value>Milliseconds a blocking read may wait (thread mode); 0 waits without end.</value>
    [ScriptVisible] public int ReceiveTimeout { get => Socket.ReceiveTimeout; set => Socket.ReceiveTimeout = value; }

    [ScriptVisible] public int SendTimeout { get => Socket.SendTimeout; set => Socket.SendTimeout = value; }

    [ScriptVisible]
    public bool KeepAlive
    {
        get => Socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive) is int v && v != 0;
        set => Socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, value);
    }

    /// <summary>Whether closing waits up to <paramref name="seconds"/> for unsent data.</summary>
    [ScriptVisible]
    public void SetLinger(bool enabled, int seconds) => Socket.LingerState = new LingerOption(enabled, seconds);
}
