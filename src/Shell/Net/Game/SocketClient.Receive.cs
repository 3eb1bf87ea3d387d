using System.Net.Sockets;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Net;

// The two reading modes: a dedicated thread with blocking reads, or a chain of asynchronous reads.
public sealed partial class SocketClient : IReceiveSink
{
    /// <summary>
    /// How much the next read may take: the read buffer, but never more than the reassembly buffer still holds.
    /// A partial packet of up to 32767 bytes may be waiting, and a full 4096-byte read on top of it would not fit.
    /// </summary>
    internal int ReadCapacity => Math.Min(StateObject.BufferSize, tmpBuffer.Length - m_wRecvSize);

    // Thread mode (a thread of its own, blocking reads) or asynchronous mode (a chain of reads); the pump is the same.
    private bool _readsOnThread;

    /// <summary>Thread mode: blocking reads on a thread of the connection's own; <paramref name="first"/> runs on it before the first.</summary>
    private Thread StartReadThread(Action first)
    {
        _readsOnThread = true;
        return ReceivePump.StartThread(this, m_sckTag, ThreadPriority.AboveNormal, first);
    }

    /// <summary>Asynchronous mode: starts reads until one is pending; reads that finish at once are handled in the same loop.</summary>
    private void receive() => ReceivePump.StartChain(this);

    // Thread mode reads only from a socket that still says it is connected.
    Socket? IReceiveSink.ReadSocket => _readsOnThread && socket is { Connected: false } ? null : socket;

    bool IReceiveSink.Reading => bConneted;

    Memory<byte> IReceiveSink.NextRead() => state.buffer.AsMemory(0, ReadCapacity);

    bool IReceiveSink.Received(int count)
    {
        if (!bConneted)
            return false;
        try
        {
            OnReceived(count);
        }
        catch (InvalidDataException ex)
        {
            Log.Error(ex.Message);
            OnDisconnected(DisType.Exception, null);
            return false;
        }
        return bConneted;
    }

    void IReceiveSink.ReadsEnded(ReceiveEnd how, SocketError error, Exception? exception)
    {
        if (_readsOnThread)
        {
            OnDisconnected(DisType.Disconnect, null);
            return;
        }
        if (!bConneted)
            return;
        switch (how)
        {
            case ReceiveEnd.NotStarted when exception is SocketException:
                OnDisconnected(DisType.Disconnect, ReadStepLost(3));
                break;
            case ReceiveEnd.NotStarted:
                break; // closed meanwhile: the chain ends without a message
            case ReceiveEnd.Failed:
                OnDisconnected(DisType.Disconnect, ReadStepLost(1));
                break;
            default:
                OnDisconnected(DisType.Disconnect, null);
                break;
        }
    }

    private static string ReadStepLost(int step) => string.Format("第{0}步接收数据时断线", step);

    /// <summary>Appends <paramref name="count"/> bytes of the read buffer to the reassembly buffer and cuts packets.</summary>
    internal void OnReceived(int count)
    {
        Interlocked.Add(ref totalRevSize, count);
        if (count > tmpBuffer.Length - m_wRecvSize)
            throw new InvalidDataException($"received data overflows the reassembly buffer ({m_wRecvSize} + {count})");
        Buffer.BlockCopy(state.buffer, 0, tmpBuffer, m_wRecvSize, count);
        m_wRecvSize += count;
        unpack_package();
    }

    /// <summary>Feeds bytes as if they had been read from the socket (tests and tools); at most <see cref="ReadCapacity"/> at a time.</summary>
    internal void Feed(ReadOnlySpan<byte> chunk)
    {
        while (!chunk.IsEmpty)
        {
            var n = Math.Min(chunk.Length, ReadCapacity);
            chunk[..n].CopyTo(state.buffer);
            OnReceived(n);
            chunk = chunk[n..];
        }
    }
}
