using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Clent_Cmd;

/// <summary>The 8-byte header of a game packet; all fields little-endian on the wire.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct TCP_Head
{
    public TCP_Info TCPInfo;
    public TCP_Command CommandInfo;

    /// <summary>Reads a header from the first 8 bytes of <paramref name="packet"/>, as they stand.</summary>
    public static TCP_Head Read(ReadOnlySpan<byte> packet) => new()
    {
        TCPInfo = new TCP_Info
        {
            cbDataKind = packet[0],
            cbCheckCode = packet[1],
            wPacketSize = BinaryPrimitives.ReadUInt16LittleEndian(packet[2..]),
        },
        CommandInfo = new TCP_Command
        {
            wMainCmdID = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]),
            wSubCmdID = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]),
        },
    };
}
