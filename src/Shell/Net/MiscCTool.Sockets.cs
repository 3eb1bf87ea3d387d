using System.Net.Sockets;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Lua;
using GameHall.Shell.Net;

namespace LuaFramework;

/// <summary>Called with a connection's socket and its tag ("SocketClient:1", "3rd").</summary>
public delegate void SocketHook(Socket sck, string param);

/// <summary>Chooses a connection's reading mode from its tag: 1 a reading thread, 0 asynchronous reads, other none.</summary>
public delegate int SocketRevModeHook(string param);

/// <summary>
/// The socket hooks with which scripts set socket options and pick each connection's reading mode.
/// </summary>
/// <remarks>
/// <see cref="OnConnectSck"/> and <see cref="GetSckRevMode"/> run on socket completion threads while the frame
/// loop may be running scripts in the same Lua state. Script hooks therefore go through
/// <see cref="LuaFunction"/>, whose every call enters the state under its lock; the reading mode is still
/// answered before reading starts. A hook that throws is logged and treated as absent for that call: a
/// completion thread must never carry an exception out.
/// </remarks>
public static partial class MiscCTool
{
    private static volatile SocketHook? mInitSckCb;
    private static volatile SocketHook? mConnectSckCb;
    private static volatile SocketRevModeHook? mSelectRevMode;

    /// <summary>
    /// Stores three script functions as the hooks (any may be nil): <c>initedCb(sck, tag)</c> and
    /// <c>connectedCb(sck, tag)</c> get a <see cref="ScriptSocket"/>; <c>revMode(tag)</c> returns the reading mode.
    /// </summary>
    [ScriptVisible]
    public static void SetSckLuaCb(LuaFunction? initedCb, LuaFunction? connectedCb, LuaFunction? revMode) =>
        SetSckLuaCb(ToHook(initedCb), ToHook(connectedCb), ToModeHook(revMode));

    /// <summary>Stores the three hooks; any may be null, which removes it.</summary>
    public static void SetSckLuaCb(SocketHook? initedCb, SocketHook? connectedCb, SocketRevModeHook? revMode)
    {
        mInitSckCb = initedCb;
        mConnectSckCb = connectedCb;
        mSelectRevMode = revMode;
    }

    /// <summary>Runs the first hook: right after the socket is made, before connecting, on the caller's thread.</summary>
    [ScriptVisible]
    public static void OnInitedSck(Socket sck, string param) => RunHook(mInitSckCb, sck, param);

    /// <summary>Runs the second hook when a connect attempt completes, before its result is known.</summary>
    [ScriptVisible]
    public static void OnConnectSck(Socket sck, string param) => RunHook(mConnectSckCb, sck, param);

    /// <summary>The reading mode the third hook picks for <paramref name="param"/>; 0 without a hook.</summary>
    [ScriptVisible]
    public static int GetSckRevMode(string param)
    {
        var hook = mSelectRevMode;
        if (hook is null)
            return 0;
        try
        {
            return hook(param);
        }
        catch (Exception ex)
        {
            Log.Error($"socket hook GetSckRevMode({param}) failed: {ex.Message}");
            return 0;
        }
    }

    /// <summary>Whether this is a formal (release) build; see <see cref="bFormat"/>.</summary>
    [ScriptVisible]
    public static bool IsFormat() => bFormat;

    private static SocketHook? ToHook(LuaFunction? fn) =>
        fn is null ? null : (sck, param) => fn.Call(new ScriptSocket(sck), param);

    private static SocketRevModeHook? ToModeHook(LuaFunction? fn) =>
        fn is null ? null : param =>
        {
            try
            {
                return fn.Invoke<string, int>(param);
            }
            catch (LuaException ex)
            {
                fn.State.ReportError(ex);
                return 0;
            }
        };

    private static void RunHook(SocketHook? hook, Socket sck, string param)
    {
        if (hook is null)
            return;
        try
        {
            hook(sck, param);
        }
        catch (Exception ex)
        {
            Log.Error($"socket hook for {param} failed: {ex.Message}");
        }
    }
}
