using System.Diagnostics;
using System.Runtime.InteropServices;
using GameHall.Engine.Logging;

namespace GameHall.Desktop.Platform;

/// <summary>
/// Hands memory back when the window drops to its idle rate: loading the hall leaves garbage in a young
/// generation sized for a busy game and freed blocks in the C heap (decoded images, glyph data, shader
/// compiles), and an idle lobby would keep all of it resident until the next burst of allocation.
/// </summary>
/// <remarks>
/// Once per idle period, on the first idle frame: a blocking, compacting full collection that also
/// returns the managed heap's free regions to the system, then glibc's trim of the C heap. The pause
/// (a few milliseconds for the lobby's heap) falls into a frame of the idle rate, which waits most of its
/// length anyway; busy frames never pay for it.
/// </remarks>
internal sealed partial class IdleMemoryTrim
{
    private readonly Func<bool> _isIdle;
    private readonly Action _trim;
    private bool _wasIdle;

    /// <param name="isIdle">Whether this frame runs at the idle rate.</param>
    /// <param name="trim">What to do on the first idle frame; <see cref="HandBack"/> in the app.</param>
    public IdleMemoryTrim(Func<bool> isIdle, Action trim)
    {
        _isIdle = isIdle;
        _trim = trim;
    }

    /// <value>Times memory was handed back.</value>
    public int Trims { get; private set; }

    /// <summary>Called once a frame, after the frame's pacing is decided.</summary>
    public void OnFrame()
    {
        var idle = _isIdle();
        if (idle && !_wasIdle)
        {
            _trim();
            Trims++;
        }
        _wasIdle = idle;
    }

    /// <summary>Collects the managed heap, gives its free regions back and trims the C heap; logs what it freed.</summary>
    public static void HandBack()
    {
        var before = Environment.WorkingSet;
        var started = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
            TrimCHeap();
        var took = Stopwatch.GetElapsedTime(started);
        var info = GC.GetGCMemoryInfo();
        Log.Info(FormattableString.Invariant(
            $"memory: idle, handed back {Mb(before - Environment.WorkingSet)} MB in {took.TotalMilliseconds:0} ms (resident {Mb(Environment.WorkingSet)} MB; managed heap {Mb(info.HeapSizeBytes)} MB, {Mb(info.TotalCommittedBytes)} MB committed)"));
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    // Another C library (musl) has no trim; the collection alone is still worth it there.
    private static void TrimCHeap()
    {
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
