/*
 * Opens a game connection for socket tests and filters what NetFixture has recorded, so tests can
 * use both ends directly.
 */
using System.Net.Sockets;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Shell.Tests.Net.Game;

/// <summary>A game connection on slot 1 (or another) to a raw peer, established and its 101 delivered.</summary>
public static class GameSocketHarness
{
    public static async Task<(Socket Server, SocketClient Client)> Open(NetFixture f, RawPeer peer, int mode = 0, string? codec = null, byte slot = 1)
    {
        // Mode 0 registers no callback, so one set earlier stays in force.
        if (mode != 0)
            MiscCTool.SetSckLuaCb(null, null, _ => mode);
        // Counted before connecting, so that an earlier connection's event cannot end the wait too
        // soon.
        var before = f.NetMsgs.Count(m => m.EvtId == Protocal.Connect);
        f.Facade.Connect(slot, "127.0.0.1", peer.Port, codec);
        var server = await peer.AcceptAsync();
        await f.PumpUntil(() => f.NetMsgs.Count(m => m.EvtId == Protocal.Connect) > before);
        return (server, f.Facade.ClientAt(slot)!);
    }

    public static List<NetMsgSeen> Packets(this NetFixture f) => f.NetMsgs.Where(m => m.EvtId == Protocal.Msg).ToList();

    /// <summary>
    /// Looks at all slots, and a failure counts as an end just like a disconnect.
    /// </summary>
    public static bool Ended(this NetFixture f) => f.NetMsgs.Any(m => m.EvtId is Protocal.Exception or Protocal.Disconnect);
}
