using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using GameHall.Lua.Native;

namespace GameHall.Lua.Diagnostics;

/// <summary>Receives the sampled stacks of the states a <see cref="LuaSampler"/> follows.</summary>
public interface ILuaSampleSink
{
    /// <param name="state">The state that was running.</param>
    /// <param name="timestamp">When the sample was taken (stopwatch ticks).</param>
    /// <param name="stack">Frames root first, separated by ';' ("Hall/Lobby.lua:Play").</param>
    /// <param name="ticks">Timer ticks since the previous sample of the state (at least 1).</param>
    void Sample(LuaState state, long timestamp, string stack, int ticks);
}

/// <summary>
/// LuaJIT's own sampling profiler. The library runs one profile per process, and starting one flushes every
/// compiled trace, so moving it between states each time one is entered would keep the code interpreted. The
/// sampler therefore follows one state: the newest one entered (the game while one runs, otherwise the hall);
/// when it closes, the next state entered is followed. Samples are taken inside the VM at its next safe point; compiled
/// code reports the ticks that passed when it leaves its trace.
/// </summary>
public static unsafe partial class LuaSampler
{
    private static readonly object s_gate = new();
    private static ILuaSampleSink? s_sink;
    private static LuaState? s_followed;
    private static byte[] s_mode = "i1\0"u8.ToArray();
    private static volatile bool s_active;

    /// <summary>True while a profile runs; the state entry points check it to move the profile.</summary>
    public static bool Active => s_active;

    /// <summary>Milliseconds between samples (default 1).</summary>
    public static int IntervalMs { get; private set; } = 1;

    /// <summary>Starts sampling into <paramref name="sink"/>; the first state entered is sampled from then on.</summary>
    public static void Start(ILuaSampleSink sink, int intervalMs = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalMs, 1);
        lock (s_gate)
        {
            Stop();
            IntervalMs = intervalMs;
            s_mode = Encoding.ASCII.GetBytes("i" + intervalMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\0");
            s_sink = sink;
            s_active = true;
        }
    }

    /// <summary>Stops sampling; the sink gets nothing more.</summary>
    public static void Stop()
    {
        lock (s_gate)
        {
            s_active = false;
            if (s_followed is { IsClosed: false } state)
                StopOn(state);
            s_followed = null;
            s_sink = null;
        }
    }

    /// <summary>Moves the profile to <paramref name="state"/> when it is newer than the one followed (called under the state's lock).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Follow(LuaState state)
    {
        if (s_active && !ReferenceEquals(s_followed, state))
            FollowSlow(state);
    }

    private static void FollowSlow(LuaState state)
    {
        lock (s_gate)
        {
            if (!s_active || ReferenceEquals(s_followed, state))
                return;
            if (s_followed is { IsClosed: false } current && current.Serial > state.Serial)
                return;
            if (s_followed is { IsClosed: false } previous)
                StopOn(previous);
            s_followed = state;
            fixed (byte* mode = s_mode)
                luaJIT_profile_start(state.MainThread, mode, &OnSample, 0);
        }
    }

    /// <summary>A state that closes stops being followed (its profile must not outlive it).</summary>
    internal static void Forget(LuaState state)
    {
        lock (s_gate)
        {
            if (ReferenceEquals(s_followed, state))
            {
                StopOn(state);
                s_followed = null;
            }
        }
    }

    private static void StopOn(LuaState state) => luaJIT_profile_stop(state.MainThread);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSample(nint data, nint L, int samples, int vmstate)
    {
        try
        {
            var sink = s_sink;
            var state = s_followed;
            if (sink is null || state is null)
                return;
            nuint len;
            // Root first, module:function per frame, full paths kept.
            var text = luaJIT_profile_dumpstack(L, (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(StackFormat)), -64, &len);
            var stack = text == null || len == 0 ? "" : Encoding.UTF8.GetString(text, (int)len).TrimEnd(';');
            var where = vmstate switch
            {
                'G' => "(garbage collector)",
                'J' => "(jit compiler)",
                'C' => "(C function)",
                _ => null,
            };
            if (where is not null)
                stack = stack.Length == 0 ? where : stack + ";" + where;
            if (stack.Length == 0)
                return;
            sink.Sample(state, Stopwatch.GetTimestamp(), stack, Math.Max(1, samples));
        }
        catch (Exception ex)
        {
            // Nothing may unwind into the VM.
            GameHall.Engine.Logging.Log.Exception(ex);
        }
    }

    private static ReadOnlySpan<byte> StackFormat => "pF;\0"u8;

    [LibraryImport(NativeMethods.Lib)]
    private static partial void luaJIT_profile_start(nint L, byte* mode, delegate* unmanaged[Cdecl]<nint, nint, int, int, void> cb, nint data);

    [LibraryImport(NativeMethods.Lib)]
    private static partial void luaJIT_profile_stop(nint L);

    [LibraryImport(NativeMethods.Lib)]
    private static partial byte* luaJIT_profile_dumpstack(nint L, byte* fmt, int depth, nuint* len);
}
