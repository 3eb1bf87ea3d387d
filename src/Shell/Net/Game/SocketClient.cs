using System.Net.Sockets;
using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.Shell.Net;

/// <summary>
/// One TCP connection to a game server in one slot of <see cref="NetFacade"/>: connect, read (on a
/// dedicated thread or through a chain of asynchronous reads), cut and decode packets, send, end. Every
/// event reaches the scripts as a message in the slot's queue. A client serves exactly one connection.
/// </summary>
/// <remarks>
/// The client takes no locks. Its life is one atomic state (not connected, connected, ended), so exactly one
/// ending wins: the statistics lines are written once, and a connect that completes after a close stays
/// closed. Only one read is outstanding at a time, so the reassembly state has one owner at a time.
/// </remarks>
public sealed partial class SocketClient : IDisposable
{
    public const int MINBIGSIZE = 3000;
    public const int MaxPacketSize = 32768;

    private const int NotConnected = 0;
    private const int Connected = 1;
    private const int Ended = 2;

    private Socket? socket;
    private int disposed;
    private int _state;
    private readonly StateObject state = new();
    private int m_wRecvSize;
    private Thread? mRevThread;
    private readonly EncryptBase encryptData;
    private readonly byte m_serverType;
    private int totalSendSize;
    private int totalRevSize;
    private double connectTime;
    private readonly string m_sckTag;
    private readonly byte[] tmpBuffer = new byte[MaxPacketSize];
    private readonly byte[] tmpCbData = new byte[MaxPacketSize];
    private long toSendCnt;
    private long completSendCnt;

    public SocketClient(byte serverType, string? encyptType)
    {
        m_serverType = serverType;
        m_sckTag = "SocketClient:" + serverType;
        encryptData = EncryptBase.ForType(encyptType);
    }

    /// <summary>Set when the connection is established, cleared by the first ending.</summary>
    public bool bConneted => Volatile.Read(ref _state) == Connected;

    public byte ServerType => m_serverType;

    public string Tag => m_sckTag;

    public EncryptBase Codec => encryptData;

    /// <summary>The reading thread of thread mode; null in the other modes.</summary>
    public Thread? RevThread => mRevThread;

    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>The socket while it is open (diagnostics and tests).</summary>
    internal Socket? RawSocket => socket;

    public int TotalSendSize => Volatile.Read(ref totalSendSize);

    public int TotalRevSize => Volatile.Read(ref totalRevSize);

    public static bool IsIp(string? addr) => HostAddress.IsIp(addr);

    /// <summary>
    /// Resolves <paramref name="ip"/> and starts connecting; a bad literal, a failed lookup or a name without an
    /// IPv4 address throws here. The attempt completes on a socket thread; a failed attempt disposes the client,
    /// logs an error and queues 102 (<see cref="Protocal.Exception"/>) for the slot.
    /// </summary>
    public void ConnectServer(string ip, int port)
    {
        if (socket is not null || IsDisposed)
            throw new InvalidOperationException("a socket client serves one connection; make a new one");
        var endPoint = HostAddress.EndPoint(ip, port);
        Volatile.Write(ref _state, NotConnected);
        var sck = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket = sck;
        MiscCTool.OnInitedSck(sck, m_sckTag);

        // A connect that finishes at once still completes on a socket thread, as the hooks expect.
        try
        {
            SocketConnect.Begin(sck, endPoint, e => OnConnectCompleted(sck, e));
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Dispose();
            throw;
        }
    }

    public void SendConnect(string host, int port) => ConnectServer(host, port);

    public bool IsConnected() => bConneted;

    /// <summary>Ends the connection from this side; queues nothing. True when a socket was still present.</summary>
    public bool Close()
    {
        var hadSocket = socket is not null;
        onDisconnect();
        // Also ends an attempt still pending, so that it cannot connect after the close.
        Dispose();
        return hadSocket;
    }

    /// <summary>Asks the socket whether it is readable, so a dead link is noticed while the slot is idle.</summary>
    public void CheckWake()
    {
        if (!bConneted || socket is not { Connected: true } s)
            return;
        try
        {
            s.Poll(1, SelectMode.SelectRead);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // The reading side reports a broken link.
        }
    }

    /// <summary>Releases the socket (once) and clears the connected flag.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            var s = Interlocked.Exchange(ref socket, null);
            if (s is not null)
            {
                try
                {
                    s.Shutdown(SocketShutdown.Both);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    // Not connected yet, or already gone: closing is all that is left.
                }
                s.Close();
            }
        }
        Volatile.Write(ref _state, Ended);
    }

    private void OnConnectCompleted(Socket sck, SocketAsyncEventArgs e)
    {
        MiscCTool.OnConnectSck(sck, m_sckTag);
        connectTime = NowMs();
        var error = e.SocketError;
        var target = e.RemoteEndPoint;
        e.Dispose();
        if (error != SocketError.Success)
        {
            // A refused or timed-out attempt ends the client like a broken link, so scripts waiting for the
            // connection hear of it (an attempt cut short by Close stays silent: its closer knows).
            var pending = Interlocked.CompareExchange(ref _state, Ended, NotConnected) == NotConnected;
            Dispose();
            if (pending)
            {
                LogManager.MustLog($"connect to {target} failed on slot {m_serverType}: {error}", (int)LogManager.LogType.error);
                NetFacade.OnClose(Protocal.Exception, m_serverType, null, this);
            }
            return;
        }
        OnConnect();
    }

    private void OnConnect()
    {
        Volatile.Write(ref totalSendSize, 0);
        Volatile.Write(ref totalRevSize, 0);
        if (Interlocked.CompareExchange(ref _state, Connected, NotConnected) != NotConnected)
            return; // closed while the attempt was pending
        var mode = MiscCTool.GetSckRevMode(m_sckTag);
        Log.Info($"sk mode: {mode}");
        if (mode == 1)
        {
            // The reading thread runs before the scripts hear of the connection, so whoever reacts to the
            // connect message finds it; it queues that message itself before its first read, so no packet can
            // overtake it.
            mRevThread = StartReadThread(() => NetFacade.Queue(Protocal.Connect, m_serverType, null, this));
            return;
        }
        // Queued before reading starts, so no packet can overtake it.
        NetFacade.Queue(Protocal.Connect, m_serverType, null, this);
        if (mode == 0)
            receive();
    }

    /// <summary>Ends the connection: logs <paramref name="msg"/>, writes the statistics once and queues 102 or 103.</summary>
    private void OnDisconnected(DisType dis, string? msg)
    {
        if (msg is not null)
            LogManager.MustLog(msg, (int)LogManager.LogType.log);
        onDisconnect();
        NetFacade.OnClose(dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect, m_serverType, null, this);
    }

    /// <summary>The first ending of a connected client writes the statistics lines and disposes it; later ones do nothing.</summary>
    internal void onDisconnect()
    {
        if (Interlocked.CompareExchange(ref _state, Ended, Connected) != Connected)
            return;
        var seconds = (long)((NowMs() - connectTime) / 1000);
        LogManager.MustLog(StatisticsLine(TotalRevSize, TotalSendSize, seconds, m_serverType), (int)LogManager.LogType.log);
        LogManager.MustLog($"send {Interlocked.Read(ref toSendCnt)} sended{Interlocked.Read(ref completSendCnt)}", (int)LogManager.LogType.log);
        Dispose();
    }

    /// <summary>"结算{slot}服：网络数据收{K}K, 发{K}K, 耗时:{m}分{s}秒" with whole kilobytes and minutes.</summary>
    public static string StatisticsLine(int received, int sent, long seconds, byte slot) =>
        string.Format("结算{4}服：网络数据收{0}K, 发{1}K, 耗时:{2}分{3}秒", received / 1024, sent / 1024, seconds / 60, seconds % 60, slot);

    /// <summary>Milliseconds since 1970-01-01 UTC on the shell's clock.</summary>
    private static double NowMs() => ShellClock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
}
