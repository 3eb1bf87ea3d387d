using System.Diagnostics;
using System.Runtime.InteropServices;
using GameHall.Engine.Logging;

namespace GameHall.Desktop.Platform;

/// <summary>
/// Keeps an idle window's memory down. Loading the hall leaves garbage and freed C heap blocks behind
/// (decoded images, glyph data, shader compiles), and the young generation's allowance is sized from the
/// processor's cache: on a machine with a large cache it lets tens of megabytes of garbage pile up, all of
/// it resident, before the first collection. An idle lobby still allocates (its music is decoded to drive
/// the spectrum bars), so it would climb to that allowance and stay there.
/// </summary>
/// <remarks>
/// On the first idle frame of each idle period, and again whenever <see cref="IdleBudget"/> bytes were
/// allocated while idle since the last collection: a blocking, compacting full collection that returns the
/// managed heap's free regions to the system, then glibc's trim of the C heap. A young collection alone
/// is not enough: it leaves the regions it emptied committed, and the heap crept up by 6 MB in 80 s. The
/// pause (8-12 ms for the lobby's 10 MB heap) falls into a frame of the idle rate, which waits most of its
/// 125 ms anyway, about every 10 s; busy frames never pay for it.
/// </remarks>
internal sealed partial class IdleMemoryTrim
{
    /// <summary>Bytes allocated while idle before the heap is collected and handed back again.</summary>
    public const long IdleBudget = 2L << 20;

    private readonly Func<bool> _isIdle;
    private readonly IManagedHeap _heap;
    private bool _wasIdle;
    private long _allocatedMark;
    private int _collectionsMark;

    /// <param name="isIdle">Whether this frame runs at the idle rate.</param>
    /// <param name="heap">The heap to trim; <see cref="ProcessHeap"/> in the app.</param>
    public IdleMemoryTrim(Func<bool> isIdle, IManagedHeap heap)
    {
        _isIdle = isIdle;
        _heap = heap;
    }

    /// <value>Times memory was handed back (the first of each idle period and those after each budget).</value>
    public int Trims { get; private set; }

    /// <summary>Called once a frame, after the frame's pacing is decided.</summary>
    public void OnFrame()
    {
        var idle = _isIdle();
        if (idle && !_wasIdle)
            HandBack(firstOfPeriod: true);
        else if (idle)
        {
            // A collection the runtime made on its own starts the count again too.
            if (_heap.CollectionCount != _collectionsMark)
                Mark();
            else if (_heap.AllocatedBytes - _allocatedMark >= IdleBudget)
                HandBack(firstOfPeriod: false);
        }
        _wasIdle = idle;
    }

    private void HandBack(bool firstOfPeriod)
    {
        _heap.HandBack(firstOfPeriod);
        Trims++;
        Mark();
    }

    private void Mark()
    {
        _allocatedMark = _heap.AllocatedBytes;
        _collectionsMark = _heap.CollectionCount;
    }

    /// <summary>What the trim does to a heap; the process's own in the app, a counting one in tests.</summary>
    internal interface IManagedHeap
    {
        long AllocatedBytes { get; }

        /// <summary>Collections of any generation so far (each one collects the young generation).</summary>
        int CollectionCount { get; }

        /// <summary>Collects everything and gives free memory back to the system; the first of an idle period says so in the log.</summary>
        void HandBack(bool log);
    }

    /// <summary>The process's heaps: the managed one and the C library's.</summary>
    internal sealed class ProcessHeap : IManagedHeap
    {
        public long AllocatedBytes => GC.GetTotalAllocatedBytes();

        public int CollectionCount => GC.CollectionCount(0);

        public void HandBack(bool log)
        {
            var before = Environment.WorkingSet;
            var started = Stopwatch.GetTimestamp();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            if (OperatingSystem.IsLinux())
                TrimCHeap();
            if (!log)
                return;
            var took = Stopwatch.GetElapsedTime(started);
            var info = GC.GetGCMemoryInfo();
            Log.Info(FormattableString.Invariant(
                $"memory: idle, handed back {Mb(before - Environment.WorkingSet)} MB in {took.TotalMilliseconds:0} ms (resident {Mb(Environment.WorkingSet)} MB; managed heap {Mb(info.HeapSizeBytes)} MB, {Mb(info.TotalCommittedBytes)} MB committed)"));
        }

        private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }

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
