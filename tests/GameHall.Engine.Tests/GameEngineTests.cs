/*
 * Checks that log lines queued by another thread are delivered when the engine is disposed, and
 * are not left for the next engine to deliver.
 */
using GameHall.Engine;
using GameHall.Engine.Logging;

namespace GameHall.Engine.Tests;

public sealed class GameEngineTests
{
    [Fact]
    public void LinesQueuedByOtherThreads_ReachTheListenersAtDispose_NotTheNextEngine()
    {
        var heard = new List<string>();
        void Listen(LogEntry e) => heard.Add(e.Message);
        Log.MessageReceived += Listen;
        try
        {
            var first = new EngineFixture();
            // Written off the main thread while the engine runs: queued for the next frame, which never comes.
            var writer = new Thread(() => Log.Info("written during teardown"));
            writer.Start();
            // Joining proves the line was written, so its absence below means it is queued and not
            // merely late.
            Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
            Assert.DoesNotContain("written during teardown", heard);
            first.Dispose();
            Assert.Equal(["written during teardown"], heard);

            heard.Clear();
            using var second = new EngineFixture();
            second.Step();
            Assert.Empty(heard);
        }
        finally
        {
            // The event is static and would otherwise keep this listener after the test.
            Log.MessageReceived -= Listen;
        }
    }
}
