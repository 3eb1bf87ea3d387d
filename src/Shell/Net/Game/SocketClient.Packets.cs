using System.Buffers.Binary;
using Clent_Cmd;
using GameHall.Engine.Logging;
using LuaFramework;

namespace GameHall.Shell.Net;

// Building outgoing packets and cutting incoming ones out of the byte stream.
public sealed partial class SocketClient
{
    /// <summary>
    /// Builds a packet of <paramref name="wDataSize"/> bytes (body length + 8), enciphers it and sends it.
    /// A null <paramref name="pData"/> sends a zeroed body; one shorter than the body throws and sends nothing.
    /// </summary>
    public void SendData(ushort wMainCmdID, ushort wSubCmdID, byte[]? pData, ushort wDataSize)
    {
        if (wDataSize < ClientSystemInfo.SOCKET_TCP_HEADSIZE)
            throw new ArgumentOutOfRangeException(nameof(wDataSize), wDataSize, "a packet is at least its 8-byte header");
        var packet = BuildPacket(encryptData, wMainCmdID, wSubCmdID, pData, wDataSize);
        if (wDataSize > MINBIGSIZE)
            LogManager.MustLog("------------send big Data: " + wDataSize, (int)LogManager.LogType.log);
        SessionSend(packet, wDataSize);
    }

    /// <summary>A finished, enciphered packet: header by the codec, sizes and ids little-endian, then the body.</summary>
    public static byte[] BuildPacket(EncryptBase codec, ushort wMainCmdID, ushort wSubCmdID, byte[]? pData, ushort wDataSize)
    {
        var head = ClientSystemInfo.SOCKET_TCP_HEADSIZE;
        var bodyLength = wDataSize - head;
        if (pData is not null && pData.Length < bodyLength)
            throw new ArgumentException($"the body holds {pData.Length} bytes, the packet needs {bodyLength}", nameof(pData));
        var buffer = new byte[wDataSize];
        codec.EncryptHeader(buffer);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(2), wDataSize);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(4), wMainCmdID);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(6), wSubCmdID);
        pData?.AsSpan(0, bodyLength).CopyTo(buffer.AsSpan(head));
        codec.EncryptBuffer(buffer, wDataSize);
        return buffer;
    }

    /// <summary>Sends the first <paramref name="length"/> bytes; dropped when not connected. Sends go out in call order.</summary>
    public void SessionSend(byte[] bytes, int length)
    {
        if (!bConneted || socket is not { } s)
            return;
        Interlocked.Increment(ref toSendCnt);
        Interlocked.Add(ref totalSendSize, length);
        ValueTask<int> sending;
        try
        {
            // The socket queues pending sends in the order they were started.
            sending = s.SendAsync(bytes.AsMemory(0, length), System.Net.Sockets.SocketFlags.None);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            return; // the reading side reports the broken link
        }
        if (sending.IsCompleted)
            sendCallback(sending);
        else
            _ = AwaitSend(sending);
    }

    private async Task AwaitSend(ValueTask<int> sending)
    {
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException or OperationCanceledException)
        {
            return;
        }
        sendCallback(default);
    }

    private void sendCallback(ValueTask<int> finished)
    {
        if (!bConneted)
            return;
        Interlocked.Increment(ref completSendCnt);
        if (finished.IsFaulted || finished.IsCanceled)
        {
            // A failed send means a broken link, which the reading side reports; observe the fault here.
            _ = finished.AsTask().Exception;
        }
    }

    /// <summary>
    /// Cuts every complete packet out of the reassembly buffer, decodes it and queues it. The header checks run
    /// as soon as 8 bytes are buffered; a failed check throws <see cref="InvalidDataException"/> with its text.
    /// </summary>
    /// <remarks>
    /// Packets are taken from a moving offset and the rest is moved down once at the end, which leaves the
    /// buffer as a move after every packet would, without copying the tail once per packet.
    /// </remarks>
    internal void unpack_package()
    {
        var head = ClientSystemInfo.SOCKET_TCP_HEADSIZE;
        var offset = 0;
        try
        {
            while (m_wRecvSize - offset >= head)
            {
                var pending = tmpBuffer.AsSpan(offset, m_wRecvSize - offset);
                var wPacketSize = BinaryPrimitives.ReadUInt16LittleEndian(pending[2..]);
                string? error = null;
                if (wPacketSize > MaxPacketSize)
                {
                    error = "数据包长度太长";
                }
                else if (wPacketSize < head)
                {
                    error = "数据包长度太短";
                }
                else
                {
                    // The codec looks at the start of the packet as received; the scratch buffer holds it.
                    pending[..head].CopyTo(tmpCbData);
                    if (!encryptData.CheckRevHeader(tmpCbData))
                        error = "数据包版本不匹配";
                }
                if (error is not null)
                {
                    Log.Info(error);
                    throw new InvalidDataException(error);
                }
                if (pending.Length < wPacketSize)
                {
                    Log.Info("m_wRecvSize < wPacketSize");
                    return;
                }

                pending[..wPacketSize].CopyTo(tmpCbData);
                offset += wPacketSize;

                var len = encryptData.CrevasseBuffer(tmpCbData, wPacketSize);
                if (len > MINBIGSIZE)
                    LogManager.MustLog(string.Format("----rev big data: {0} ", len), (int)LogManager.LogType.log);
                var mainId = BinaryPrimitives.ReadUInt16LittleEndian(tmpCbData.AsSpan(4));
                if (mainId != ClientSystemInfo.MDM_KN_COMMAND)
                {
                    // The body's own array is the one allocation of a packet; the pump hands it on as it is.
                    var subId = BinaryPrimitives.ReadUInt16LittleEndian(tmpCbData.AsSpan(6));
                    var body = len > head ? tmpCbData.AsSpan(head, len - head).ToArray() : null;
                    NetFacade.QueuePacket(m_serverType, mainId, subId, body, this);
                }
                else
                    Log.Info(string.Format("未知消息: {0}", mainId));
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
}
