using System.Net.Sockets;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Net;

// The two reading modes: a dedicated thread with blocking reads, or a chain of asynchronous reads.
public sealed partial class SocketClient
{
    /// <summary>
    /// How much the next read may take: the read buffer, but never more than the reassembly buffer still holds.
    /// A partial packet of up to 32767 bytes may be waiting, and a full 4096-byte read on top of it would not fit.
    /// </summary>
    internal int ReadCapacity => Math.Min(StateObject.BufferSize, tmpBuffer.Length - m_wRecvSize);

    /// <summary>Thread mode: blocking reads until the connection ends.</summary>
    private void OnUpdateRev()
    {
        while (true)
        {
            if (!bConneted)
                return;
            var s = socket;
            if (s is null || !s.Connected)
                break;
            int count;
            try
            {
                count = s.Receive(state.buffer, 0, ReadCapacity, SocketFlags.None);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                break;
            }
            if (count <= 0)
                break;
            if (!bConneted)
                return;
            try
            {
                OnReceived(count);
            }
            catch (InvalidDataException ex)
            {
                Log.Error(ex.Message);
                OnDisconnected(DisType.Exception, null);
                return;
            }
        }
        OnDisconnected(DisType.Disconnect, null);
    }

    /// <summary>Asynchronous mode: starts reads until one is pending; reads that finish at once are handled in this loop.</summary>
    private void receive()
    {
        var args = _readArgs;
        if (args is null)
        {
            args = new SocketAsyncEventArgs();
            args.Completed += (_, e) =>
            {
                if (endReceive(e))
                    receive();
            };
            _readArgs = args;
        }
        while (bConneted)
        {
            var s = socket;
            if (s is null)
                return;
            bool pending;
            try
            {
                args.SetBuffer(state.buffer, 0, ReadCapacity);
                pending = s.ReceiveAsync(args);
            }
            catch (SocketException)
            {
                OnDisconnected(DisType.Disconnect, ReadStepLost(3));
                return;
            }
            catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
            {
                return; // closed meanwhile: the chain ends without a message
            }
            if (pending || !endReceive(args))
                return;
        }
    }

    /// <summary>Handles one finished read; true when the chain should go on.</summary>
    private bool endReceive(SocketAsyncEventArgs args)
    {
        if (!bConneted)
            return false;
        if (args.SocketError != SocketError.Success)
        {
            OnDisconnected(DisType.Disconnect, ReadStepLost(1));
            return false;
        }
        var count = args.BytesTransferred;
        if (count <= 0)
        {
            OnDisconnected(DisType.Disconnect, null);
            return false;
        }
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
