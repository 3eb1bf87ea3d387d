using System.Runtime.InteropServices;

namespace Clent_Cmd;

/// <summary>Bytes 0-3 of a game packet: kind, check code and whole length. Never enciphered.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct TCP_Info
{
    public byte cbDataKind;
    public byte cbCheckCode;
    public ushort wPacketSize;
}
