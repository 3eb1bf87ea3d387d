/*
 * Checks when IdleMemoryTrim hands managed memory back: on the first idle frame of a period, and
 * again for each IdleBudget allocated while idle. Two tests call OnFrame by hand against a fake
 * heap whose counters they set; the last runs a whole host on a fake clock and counts its log
 * lines.
 */
using GameHall.Desktop.Platform;
using GameHall.Engine.Rendering;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Desktop.Tests.Platform;

public sealed class IdleMemoryTrimTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("trim").FullName.Replace('\\', '/');

    public void Dispose()
    {
        GameHall.Authoring.TestApp.ResetShell();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Tests raise the counters themselves. HandBack also raises CollectionCount, as a real
    /// collection would, so the trimmer meets its own hand-backs as collections too.
    /// </summary>
    private sealed class CountingHeap : IdleMemoryTrim.IManagedHeap
    {
        public long AllocatedBytes { get; set; }

        public int CollectionCount { get; set; }

        public List<string> Done { get; } = [];

        public void HandBack(bool log)
        {
            Done.Add(log ? "hand back, logged" : "hand back");
            CollectionCount++;
        }
    }

    [Fact]
    public void OnFrame_HandsBackOnTheFirstIdleFrameOfEachIdlePeriod_AndLogsThatOne()
    {
        // Idle periods begin at indexes 2 and 7, which gives two hand-backs; the idle frames at 3,
        // 4 and 8 allocate nothing and add none.
        bool[] frames = [false, false, true, true, true, false, false, true, true];
        var at = 0;
        var heap = new CountingHeap();
        // The lambda captures the variable, not its value, so each OnFrame reads the frame the
        // loop has reached.
        var trim = new IdleMemoryTrim(() => frames[at], heap);

        for (; at < frames.Length; at++)
            trim.OnFrame();

        Assert.Equal(["hand back, logged", "hand back, logged"], heap.Done);
        Assert.Equal(2, trim.Trims);
    }

    [Fact]
    public void OnFrame_WhileIdle_HandsBackAgainEachBudget_CountingFromAnyCollection()
    {
        var idle = false;
        var heap = new CountingHeap();
        var trim = new IdleMemoryTrim(() => idle, heap);
        const long quarter = IdleMemoryTrim.IdleBudget / 4;
        // Busy frames allocate freely: nothing of ours.
        for (var i = 0; i < 8; i++, heap.AllocatedBytes += quarter)
            trim.OnFrame();
        // Two whole budgets were allocated while busy, without effect.
        Assert.Empty(heap.Done);

        idle = true;
        trim.OnFrame();
        // Then a quarter of the budget a frame: once every fourth frame, without a log line.
        for (var i = 0; i < 8; i++)
        {
            heap.AllocatedBytes += quarter;
            trim.OnFrame();
        }
        Assert.Equal(["hand back, logged", "hand back", "hand back"], heap.Done);

        // The runtime collected on its own after two quarters: the count starts again from there.
        heap.AllocatedBytes += 2 * quarter;
        heap.CollectionCount++;
        trim.OnFrame();
        for (var i = 0; i < 3; i++)
        {
            heap.AllocatedBytes += quarter;
            trim.OnFrame();
        }
        // Three quarters since that collection but five since the last hand-back: without the
        // restart this would already be 4.
        Assert.Equal(3, trim.Trims);
        heap.AllocatedBytes += quarter;
        trim.OnFrame();
        Assert.Equal(4, trim.Trims);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--idle-fps", "0" }, false)]
    [InlineData(new[] { "--headless" }, false)]
    public void Run_TwentyQuietSeconds_HandsMemoryBackOnceTheWindowIsIdle(string[] extra, bool handedBack)
    {
        Directory.CreateDirectory(_root + "/app");
        var options = DesktopOptions.Parse(["--data-root", _root + "/data", "--content", _root + "/app", "--exit-after-seconds", "20", .. extra], out _)!;
        var clock = new FakeTimeProvider();
        // The host advances the fake clock itself, so the twenty seconds don't pass in real time.
        using var host = new ShellHost(options, new HostEnvironment { Clock = clock, AdvanceClock = clock.Advance, Renderer = new HeadlessRenderer() });

        Assert.Equal(0, host.Run());

        var lines = File.ReadAllLines(host.LogPath).Where(l => l.Contains("memory: idle, handed back ", StringComparison.Ordinal)).ToList();
        // One line at most, because repeats within an idle period aren't logged.
        Assert.Equal(handedBack ? 1 : 0, lines.Count);
    }
}
