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
    public sealed record Result(double Seconds, long Frames, int CapAtOneSecond, int MostInFlightFirstSecond, long AllocatedBytes, double PeakMegabytes);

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
        var watch = Stopwatch.StartNew();
        worker.UpdateRes(game);
        while (!ended)
        {
            engine.Step();
            var idle = engine.TimeUntilNextFrame();
            if (idle > TimeSpan.Zero)
                Thread.Sleep(idle);
        }
        var seconds = watch.Elapsed.TotalSeconds;
        if (!clean)
            throw new InvalidOperationException("the update did not finish clean");
        return new Result(seconds, frames, capAtOneSecond, mostInFlight, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, IterationPeak.Megabytes());
    }
}
