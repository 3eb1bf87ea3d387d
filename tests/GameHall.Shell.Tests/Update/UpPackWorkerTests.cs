/*
 * Checks that the worker rebuilds a target directory from the files named in a source's files.txt,
 * and that a missing list ends in a logged error. The worker runs as an engine task, so nothing
 * happens until the fixture steps frames.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Tests.Core;
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.Update;

public sealed class UpPackWorkerTests : IDisposable
{
    private readonly BootFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void StartWork_RebuildsTheDirectoryFromTheListedFiles()
    {
        var source = _fx.ContentDir + "pack/";
        // Three kinds of line: a full entry, a bare path without digest or size, and a path that
        // leads out of the target.
        _fx.ShipContent("pack/files.txt", "a.txt|0cc175b9c0f1b6a831c399e269772661|1\nsub/b.txt\n../../escape.txt|x|1\n");
        _fx.ShipContent("pack/a.txt", "a");
        _fx.ShipContent("pack/sub/b.txt", "b");
        var target = _fx.DataDir + "rebuilt/";
        Directory.CreateDirectory(target);
        File.WriteAllText(target + "stale.txt", "old");

        var worker = new Node("up").AddComponent<UpPackWorker>();
        var task = _fx.Engine.Tasks.Start(worker, worker.StartWork(target, source, null));
        _fx.StepUntil(() => task.IsDone, 60);

        Assert.False(File.Exists(target + "stale.txt"));
        Assert.Equal("a", File.ReadAllText(target + "a.txt"));
        Assert.Equal("b", File.ReadAllText(target + "sub/b.txt"));
        // The refused entry counts towards both totals, so progress still reaches 1 with two files
        // copied.
        Assert.Equal((3, 3, 1f), (worker.totalLen, worker.curLen, worker.curProgress));
        Assert.Equal(1f, worker.GetProgress());
        Assert.True(_fx.Log.Has(LogKind.Error, "UpPackWorker: ../../escape.txt is not a file inside " + target));
        // The worker's removal is checked only after one more frame.
        _fx.Step();
        Assert.True(worker.IsDestroyed);
    }

    [Fact]
    public void MissingList_EndsWithAnErrorAndNoCrash()
    {
        var worker = new Node("up").AddComponent<UpPackWorker>();
        var task = _fx.Engine.Tasks.Start(worker, worker.StartWork(_fx.DataDir + "empty/", _fx.ContentDir + "nothing/", null));
        _fx.StepUntil(() => task.IsDone, 10);
        // The failure is caught and logged inside the worker, so the task itself ends without a
        // fault.
        Assert.Null(task.Fault);
        Assert.True(Directory.Exists(_fx.DataDir + "empty/"));
        Assert.Contains(_fx.Log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("UpPackWorker copy failed:", StringComparison.Ordinal));
    }
}
