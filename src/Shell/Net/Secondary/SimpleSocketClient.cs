using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using GameHall.Shell.Net;

namespace SimpleScoket;

/// <summary>
/// A self-contained TCP client for the secondary channel: frames of a 16-bit big-endian length (the two
/// length bytes included) and a payload, its own locked double-buffered event queue, and one per-frame
/// delivery for all live clients (<see cref="PostAll"/>), where its callbacks run on the frame loop.
/// </summary>
/// <remarks>
/// Socket threads only append to the queue under <see cref="locker"/>. A client closed from this side queues
/// nothing more, not even when its blocked read fails later, so a new connection never sees the old one end.
/// </remarks>
public sealed class SocketClient : IDisposable, IReceiveSink
{
    public const int SOCKET_TCP_HEADSIZE = 2;
    public const int K32 = 32768;
    private const int ReadSize = 4096;

    /// <summary>Kinds of queued events; <see cref="Send"/> is never queued.</summary>
    public enum EvtType
    {
        Connect = 0,
        Disconnect = 1,
        Send = 2,
        Rev = 3,
        Exception = 4,
    }

    /// <summary>One queued event.</summary>
    public readonly record struct MsgStruct(int evtId, byte[]? data);

    /// <summary>Every client from creation until its ending has been delivered or it is disposed; frame loop only.</summary>
    private static readonly List<SocketClient> updateList = [];

    private Socket? socket;
    private int disposed;
    private int _connected;
    private int _closedHere;
    public int revcMode;
    private readonly StateObject state = new();
    private readonly Lock locker = new();
    private List<MsgStruct> mMsgsWrites = [];
    private List<MsgStruct> mMsgsWaits = [];
    public Action? onConnect;
    public Action? onDis;
    public Action<byte[], int>? onRev;
    public Action<string>? onExcept;
    public readonly int MaxPacketSize;
    private int m_wRecvSize;
    private readonly byte[] tmpBuffer;
    private readonly byte[] tmpCbData;
    private int totalSendSize;
    private int totalRevSize;
    private long stSumTime;

    /// <summary>A client whose frames may be <paramref name="maxPackSize"/> bytes, and never less than 32768.</summary>
    public SocketClient(int maxPackSize)
    {
        MaxPacketSize = maxPackSize < K32 + 1 ? K32 : maxPackSize;
        tmpBuffer = new byte[MaxPacketSize];
        tmpCbData = new byte[MaxPacketSize];
        updateList.Add(this);
    }

    public bool bConneted => Volatile.Read(ref _connected) != 0;

    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    public int TotalSendSize => Volatile.Read(ref totalSendSize);

    public int TotalRevSize => Volatile.Read(ref totalRevSize);

    /// <summary>When the connection was established, in the shell clock's milliseconds since 1970.</summary>
    public long ConnectedAt => Interlocked.Read(ref stSumTime);

    /// <summary>Clients still in the class-wide delivery list (diagnostics and tests).</summary>
    public static int LiveCount => updateList.Count;

    /// <summary>Starts connecting; address errors throw here, a failed attempt disposes the client silently.</summary>
    public void Connect(string ip, int port)
    {
        if (socket is not null || Volatile.Read(ref disposed) != 0)
            throw new InvalidOperationException("a socket client serves one connection; make a new one");
        var endPoint = HostAddress.EndPoint(ip, port);
        var sck = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket = sck;
        try
        {
            SocketConnect.Begin(sck, endPoint, OnConnectCompleted);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Frames and sends <paramref name="size"/> bytes of <paramref name="data"/>; returns the frame length, or 0.</summary>
    public int SendData(byte[]? data, int size)
    {
        if (data is null || size <= 0)
            return 0;
        if (size + SOCKET_TCP_HEADSIZE > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(size), size, "the frame length would not fit its 16-bit field");
        var length = size + SOCKET_TCP_HEADSIZE;
        var frame = new byte[length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)length);
        data.AsSpan(0, size).CopyTo(frame.AsSpan(SOCKET_TCP_HEADSIZE));
        if (bConneted && socket is { } s)
        {
            Interlocked.Add(ref totalSendSize, length);
            try
            {
                var sending = s.SendAsync(frame.AsMemory(), SocketFlags.None);
                if (!sending.IsCompleted)
                    _ = ObserveSend(sending);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The reading side reports the broken link.
            }
        }
        return length;
    }

    /// <summary>Ends the connection from this side; queues nothing.</summary>
    public void Close()
    {
        Volatile.Write(ref _closedHere, 1);
        if (Interlocked.Exchange(ref _connected, 0) != 0)
            ShutSocket();
        Dispose();
    }

    public void Dispose()
    {
        Volatile.Write(ref _closedHere, 1);
        Volatile.Write(ref _connected, 0);
        if (Interlocked.Exchange(ref disposed, 1) == 0)
            ShutSocket();
    }

    /// <summary>Runs every live client's queued events on the frame loop, from the last client to the first.</summary>
    public static void PostAll()
    {
        for (var i = updateList.Count - 1; i >= 0; i--)
        {
            if (i >= updateList.Count)
                continue; // a callback closed clients meanwhile
            updateList[i].PostEvents();
        }
    }

    private void PostEvents()
    {
        List<MsgStruct>? batch = null;
        lock (locker)
        {
            if (mMsgsWrites.Count > 0)
            {
                batch = mMsgsWrites;
                mMsgsWrites = mMsgsWaits;
                mMsgsWaits = batch;
            }
        }
        if (batch is not null)
            Deliver(batch);
        if (Volatile.Read(ref disposed) != 0 && Volatile.Read(ref _closedHere) != 0)
            updateList.Remove(this);
    }

    private void Deliver(List<MsgStruct> batch)
    {
        try
        {
            foreach (var msg in batch)
            {
                switch ((EvtType)msg.evtId)
                {
                    case EvtType.Connect:
                        onConnect?.Invoke();
                        break;
                    case EvtType.Disconnect:
                        updateList.Remove(this);
                        onDis?.Invoke();
                        break;
                    case EvtType.Rev when msg.data is not null:
                        onRev?.Invoke(msg.data, msg.data.Length);
                        break;
                    case EvtType.Exception:
                        onExcept?.Invoke(Encoding.UTF8.GetString(msg.data ?? []));
                        break;
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private void addmsg(EvtType evtId, byte[]? data)
    {
        lock (locker)
            mMsgsWrites.Add(new MsgStruct((int)evtId, data));
        MessageQueued?.Invoke();
    }

    /// <summary>Called after every append to any client's queue, on the appending thread; lets tests await traffic.</summary>
    internal static Action? MessageQueued { get; set; }

    private void OnConnectCompleted(SocketAsyncEventArgs e)
    {
        var ok = e.SocketError == SocketError.Success;
        e.Dispose();
        if (!ok || Volatile.Read(ref _closedHere) != 0)
        {
            Dispose();
            return;
        }
        OnConnect();
    }

    private void OnConnect()
    {
        if (Interlocked.CompareExchange(ref _connected, 1, 0) != 0)
            return;
        addmsg(EvtType.Connect, null);
        Interlocked.Exchange(ref stSumTime, GameHall.Shell.Core.ShellClock.Provider.GetUtcNow().ToUnixTimeMilliseconds());
        Volatile.Write(ref totalSendSize, 0);
        Volatile.Write(ref totalRevSize, 0);
        if (revcMode == 0)
        {
            ReceivePump.StartChain(this);
        }
        else
        {
            _readsOnThread = true;
            ReceivePump.StartThread(this, "SimpleScoket.SocketClient");
        }
    }

    private int ReadCapacity => Math.Min(ReadSize, tmpBuffer.Length - m_wRecvSize);

    // Thread mode (a thread of its own, blocking reads) or asynchronous mode (a chain of reads); the pump is the same.
    private bool _readsOnThread;

    Socket? IReceiveSink.ReadSocket => socket;

    bool IReceiveSink.Reading => bConneted;

    Memory<byte> IReceiveSink.NextRead() => state.buffer.AsMemory(0, ReadCapacity);

    bool IReceiveSink.Received(int count)
    {
        if (_readsOnThread ? Volatile.Read(ref _closedHere) != 0 : !bConneted)
            return false;
        try
        {
            OnReceived(count);
        }
        catch (InvalidDataException ex)
        {
            OnDisconnected(2, ex.Message);
            return false;
        }
        return _readsOnThread || bConneted;
    }

    void IReceiveSink.ReadsEnded(ReceiveEnd how, SocketError error, Exception? exception)
    {
        if (_readsOnThread)
        {
            // A failed or refused blocking read counts as the link closing.
            if (Volatile.Read(ref _closedHere) == 0)
                OnDisconnected(1, null);
            return;
        }
        if (!bConneted)
            return;
        switch (how)
        {
            case ReceiveEnd.NotStarted:
                OnDisconnected(3, exception?.Message);
                break;
            case ReceiveEnd.Failed:
                OnDisconnected(1, new SocketException((int)error).Message);
                break;
            default:
                OnDisconnected(1, null);
                break;
        }
    }

    private void OnReceived(int count)
    {
        Interlocked.Add(ref totalRevSize, count);
        if (count > tmpBuffer.Length - m_wRecvSize)
            throw new InvalidDataException($"received data overflows the frame buffer ({m_wRecvSize} + {count})");
        Buffer.BlockCopy(state.buffer, 0, tmpBuffer, m_wRecvSize, count);
        m_wRecvSize += count;
        unpack();
    }

    /// <summary>Cuts complete frames and queues each one's payload (type byte and data); a bad length throws.</summary>
    private void unpack()
    {
        var offset = 0;
        try
        {
            while (m_wRecvSize - offset >= SOCKET_TCP_HEADSIZE)
            {
                var pending = tmpBuffer.AsSpan(offset, m_wRecvSize - offset);
                var length = pending[0] * 256 + pending[1];
                if (length > MaxPacketSize)
                    throw new InvalidDataException(string.Format("pack size long, {0}", length));
                if (length < SOCKET_TCP_HEADSIZE)
                    throw new InvalidDataException(string.Format("pack size short, {0}", length));
                if (pending.Length < length)
                    return;
                pending[..length].CopyTo(tmpCbData);
                offset += length;
                addmsg(EvtType.Rev, tmpCbData.AsSpan(SOCKET_TCP_HEADSIZE, length - SOCKET_TCP_HEADSIZE).ToArray());
            }
        }
        finally
        {
            if (offset > 0)
            {
                m_wRecvSize -= offset;
                Buffer.BlockCopy(tmpBuffer, offset, tmpBuffer, 0, m_wRecvSize);
            }
        }
    }

    private void OnDisconnected(int dis, string? e)
    {
        if (Volatile.Read(ref _closedHere) != 0)
            return;
        if (e is not null)
            addmsg(EvtType.Exception, Encoding.UTF8.GetBytes(string.Format("step {0} msg: {1}", dis, e)));
        if (Interlocked.Exchange(ref _connected, 0) != 0)
            ShutSocket();
        addmsg(EvtType.Disconnect, null);
    }

    private void ShutSocket()
    {
        var s = Interlocked.Exchange(ref socket, null);
        if (s is null)
            return;
        try
        {
            s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        s.Close();
    }

    private static async Task ObserveSend(ValueTask<int> sending)
    {
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The reading side reports the broken link.
        }
    }
}
