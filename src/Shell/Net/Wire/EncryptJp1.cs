using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>The "jp1" codec: bytes travel as they are; bytes 0-1 carry the marker <see cref="CheckSum"/>.</summary>
public sealed class EncryptJp1 : EncryptBase
{
    /// <summary>Marks packets of this codec, little-endian in bytes 0-1 (0x39 0x30).</summary>
    public const ushort CheckSum = 12345;

    public override ushort EncryptBuffer(byte[] pcbDataBuffer, ushort wDataSize) => wDataSize;

    public override ushort CrevasseBuffer(byte[] pcbDataBuffer, ushort wDataSize) => wDataSize;

    public override bool CheckRevHeader(byte[] pack) => BinaryPrimitives.ReadUInt16LittleEndian(pack) == CheckSum;

    public override void EncryptHeader(byte[] pack) => BinaryPrimitives.WriteUInt16LittleEndian(pack, CheckSum);
}
