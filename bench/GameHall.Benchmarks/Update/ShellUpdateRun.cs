using System.Diagnostics;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// One game update by the shell on the real frame loop, as the hall's scripts start it, with what a benchmark
/// prints about it: time, frames, the transfer cap over the first second, managed allocation, peak working set.
/// </summary>
internal static class ShellUpdateRun
{
    /// <param name="Seconds">From the start to the end event.</param>
    /// <param name="Frames">Frames stepped.</param>
    /// <param name="CapAtOneSecond">The transfer cap one second after the first file started.</param>
    /// <param name="MostInFlightFirstSecond">Most files in flight in that second.</param>
    /// <param name="AllocatedBytes">Managed allocation of the whole run.</param>
    /// <param name="PeakMegabytes">The process's peak working set during the run.</param>
    /// <param name="FirstFileSeconds">From the start to the first file's transfer (the ping, the manifest, the comparison).</param>
    /// <param name="LastFileSeconds">From the start to the moment the last file ended.</param>
    /// <param name="FramesBeforeFirstFile">Frames stepped before the first file's transfer began.</param>
    public sealed record Result(double Seconds, long Frames, int CapAtOneSecond, int MostInFlightFirstSecond, long AllocatedBytes, double PeakMegabytes,
        double FirstFileSeconds = 0, double LastFileSeconds = 0, long FramesBeforeFirstFile = 0)
    {
        /// <summary>The run's time in three parts: before the first file, the transfers, and after the last file to the end event.</summary>
        public string Split => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "before the first file {0:0} ms ({1} frames), transfers {2:0} ms, after the last file {3:0} ms",
            FirstFileSeconds * 1000, FramesBeforeFirstFile, (LastFileSeconds - FirstFileSeconds) * 1000, (Seconds - LastFileSeconds) * 1000);
    }

    public static Result Run(string web, string data, string game, int fps)
    {
        ShellPlatform.Profile = PlatformProfile.Android;
        ShellPlatform.PersistentDataPath = data;
        AppConst.WebUrl = web;
        EventManager.Inst.Clear();
        IterationPeak.Reset();
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        using var engine = new GameEngine();
        engine.TargetFrameRate = fps;
        var ended = false;
        var clean = false;
        EventManager.Inst.Register((int)EEvent.UpdateRes, v =>
        {
            ended |= v is [_, 6, ..];
            clean |= v is [_, 5, ..];
        });
        var worker = new Node("bench").AddComponent<UpdateResWorker>();
        long frames = 0;
        var firstTransferFrame = -1L;
        var capAtOneSecond = 0;
        var mostInFlight = 0;
        var watch = new Stopwatch();
        double firstFile = 0, lastFile = 0;
        long framesBefore = 0;
        void OnLog(GameHall.Engine.Logging.LogEntry e)
        {
            // The dispatch line is written as each file starts, on the thread that starts it.
            if (firstFile == 0 && e.Message.StartsWith("游戏update:", StringComparison.Ordinal))
            {
                firstFile = watch.Elapsed.TotalSeconds;
                framesBefore = Interlocked.Read(ref frames);
            }
        }
        GameHall.Engine.Logging.Log.MessageReceived += OnLog;
        using var unhook = new Unhook(() => GameHall.Engine.Logging.Log.MessageReceived -= OnLog);
        using var sampler = engine.AddHook(FramePhase.EndOfFrame, () =>
        {
            frames++;
            var u = worker.Updater;
            if (firstTransferFrame < 0 && u.downloadingWr.Count > 0)
                firstTransferFrame = frames;
            if (firstTransferFrame >= 0 && frames - firstTransferFrame <= fps)
            {
                mostInFlight = Math.Max(mostInFlight, u.downloadingWr.Count);
                capAtOneSecond = u.curMaxWorkerNum;
            }
        });
        watch.Start();
        var startStamp = Stopwatch.GetTimestamp();
        worker.UpdateRes(game);
        while (true)
        {
            engine.Step();
            // Timed at the frame that sent the end event, not after the idle that follows it.
            if (ended)
                break;
            // As the app's headless loop idles: replies that tasks wait for are taken between frames.
            engine.IdleUntilNextFrame();
        }
        var seconds = watch.Elapsed.TotalSeconds;
        // The last file's end as the transfers saw it, on the engine's (system) clock, whichever frame took it.
        if (worker.Updater.LastFileEndedTimestamp is var lastEnded && lastEnded != 0)
            lastFile = Stopwatch.GetElapsedTime(startStamp, lastEnded).TotalSeconds;
        if (!clean)
            throw new InvalidOperationException("the update did not finish clean");
        return new Result(seconds, frames, capAtOneSecond, mostInFlight, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, IterationPeak.Megabytes(),
            firstFile, lastFile == 0 ? seconds : lastFile, framesBefore);
    }

    private sealed class Unhook(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
