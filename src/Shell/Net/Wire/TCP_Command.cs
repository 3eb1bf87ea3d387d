using System.Runtime.InteropServices;

namespace Clent_Cmd;

/// <summary>Bytes 4-7 of a game packet: the command ids, enciphered together with the body.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct TCP_Command
{
    public ushort wMainCmdID;
    public ushort wSubCmdID;
}
