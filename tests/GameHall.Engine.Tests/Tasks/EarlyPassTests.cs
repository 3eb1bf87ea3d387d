/*
 * Checks which waits may go on between two frames after the engine is woken, and which must hold
 * until the next frame. Each routine logs a line with the frame count at which it resumed, so one
 * list shows both the order and the frame. The first test calls the early pass directly; the
 * second reaches it through the idle wait, with real file requests and a fake clock.
 */
using System.Collections;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;

namespace GameHall.Engine.Tests.Tasks;

/// <summary>The early task pass a host runs between frames when the engine is woken.</summary>
public sealed class EarlyPassTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    private readonly List<string> _log = [];

    public void Dispose() => _fx.Dispose();

    private sealed class Host : Component;

    private long Frame => _fx.Engine.Time.FrameCount;

    [Fact]
    public void RunEarlyPassWhenWoken_ResumesOnlyWakeWaitsThatAreOver_AndAFrameWaitFromThereTakesTheNextFrame()
    {
        var host = new Node("h").AddComponent<Host>();
        var replyIn = false;
        var drained = false;
        // Resumed by the early pass after frame 1, it then waits one frame: that must end in frame
        // 2, not in the same pass.
        IEnumerator Reply()
        {
            yield return new WaitForWake(() => replyIn);
            _log.Add($"reply@{Frame}");
            yield return null;
            _log.Add($"after one frame@{Frame}");
        }
        // Waits for the same condition as Reply but by polling in frames, so a wake must not move
        // it on.
        IEnumerator Polled()
        {
            yield return new WaitUntil(() => replyIn);
            _log.Add($"wait-until@{Frame}");
        }
        // Uses one wait object again on each round. It comes back either at the end of a frame or
        // on a wake with drained set, and the logged word tells which of the two it was.
        IEnumerator Bookkeeping()
        {
            var wait = new WaitForEndOfFrameOrWake(() => drained);
            while (true)
            {
                yield return wait;
                _log.Add($"{(drained ? "drained" : "end of frame")}@{Frame}");
                if (drained)
                    yield break;
            }
        }
        // Its condition stays false, so a pass that resumed waits without asking their condition
        // would show up in the log.
        IEnumerator Never()
        {
            yield return new WaitForWake(static () => false);
            _log.Add("never");
        }
        host.StartTask(Reply());
        host.StartTask(Polled());
        host.StartTask(Bookkeeping());
        host.StartTask(Never());
        _fx.Step();
        Assert.Equal(["end of frame@1"], _log);
        Assert.False(_fx.Engine.RunEarlyPassWhenWoken(TimeSpan.Zero), "no wake, no pass");

        replyIn = true;
        drained = true;
        // Both conditions now hold, and the wake is what lets the pass run. The pass uses it up,
        // so the second call below returns false.
        _fx.Engine.Wake();
        Assert.True(_fx.Engine.RunEarlyPassWhenWoken(TimeSpan.Zero));

        // Between frames only the wake waits went on; the polled wait keeps its frame, and no frame was counted.
        Assert.Equal(["end of frame@1", "reply@1", "drained@1"], _log);
        Assert.False(_fx.Engine.RunEarlyPassWhenWoken(TimeSpan.Zero), "the wake was taken");
        _fx.Step();
        Assert.Equal(["end of frame@1", "reply@1", "drained@1", "after one frame@2", "wait-until@2"], _log);
        Assert.DoesNotContain("never", _log);
    }

    [Fact]
    public void IdleUntilNextFrame_ARequestWaitedForWithWhenDoneEnds_ItsTaskGoesOnBeforeTheNextFrame()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "pong");
        try
        {
            var host = new Node("h").AddComponent<Host>();
            _fx.Clock.Advance(TimeSpan.FromSeconds(EngineFixture.Frame));
            _fx.Engine.Step();
            var early = WebRequest.Get("file://" + file).Send();
            var plain = WebRequest.Get("file://" + file).Send();
            IEnumerator Early()
            {
                yield return early.WhenDone();
                _log.Add($"early {early.Text}@{Frame}");
            }
            // Yields the request itself, not WhenDone, and therefore goes on only in the next
            // frame.
            IEnumerator Plain()
            {
                yield return plain;
                _log.Add($"plain {plain.Text}@{Frame}");
            }
            host.StartTask(Early());
            host.StartTask(Plain());
            // Real time is spent only here. With both requests complete beforehand, the kind of
            // wait is the one thing that can separate the two tasks.
            Assert.True(SpinWait.SpinUntil(() => early.Completion.IsCompleted && plain.Completion.IsCompleted, TimeSpan.FromSeconds(30)));
            // Each look at the clock moves it past the frame: the idle ends after the one early pass, without real waiting.
            _fx.Clock.AutoAdvanceAmount = TimeSpan.FromSeconds(EngineFixture.Frame + 0.001);

            _fx.Engine.IdleUntilNextFrame();

            Assert.Equal(["early pong@1"], _log);
            // Looking at the clock no longer moves it, so the next step isn't disturbed by the
            // idle test's jumps.
            _fx.Clock.AutoAdvanceAmount = TimeSpan.Zero;
            _fx.Step();
            Assert.Equal(["early pong@1", "plain pong@2"], _log);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
