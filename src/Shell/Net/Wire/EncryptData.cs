using Clent_Cmd;

namespace LuaFramework;

/// <summary>The default codec: every byte after the first four goes through the shared substitution tables.</summary>
public sealed class EncryptData : EncryptBase
{
    public override ushort EncryptBuffer(byte[] pcbDataBuffer, ushort wDataSize)
    {
        Map(pcbDataBuffer, wDataSize, ClientSystemInfo.g_SendByteMap);
        return wDataSize;
    }

    public override ushort CrevasseBuffer(byte[] pcbDataBuffer, ushort wDataSize)
    {
        Map(pcbDataBuffer, wDataSize, ClientSystemInfo.g_RecvByteMap);
        return wDataSize;
    }

    /// <summary>Kind 1 or 5 (the test is (kind OR 4) = 5); the check code is not examined.</summary>
    public override bool CheckRevHeader(byte[] pack) => (pack[0] | 4) == 5;

    public override void EncryptHeader(byte[] pack)
    {
        pack[0] = ClientSystemInfo.DK_MAPPED;
        pack[1] = 1;
    }

    /// <summary>The send table's entry for the low 8 bits of <paramref name="cbData"/>.</summary>
    public byte MapSendByte(int cbData) => ClientSystemInfo.g_SendByteMap[cbData & 0xFF];

    /// <summary>The receive table's entry for the low 8 bits of <paramref name="cbData"/>.</summary>
    public byte MapRecvByte(int cbData) => ClientSystemInfo.g_RecvByteMap[cbData & 0xFF];

    private static void Map(byte[] buffer, int size, byte[] table)
    {
        if (size <= 4)
            return;
        var span = buffer.AsSpan(4, size - 4);
        for (var i = 0; i < span.Length; i++)
            span[i] = table[span[i]];
    }
}
