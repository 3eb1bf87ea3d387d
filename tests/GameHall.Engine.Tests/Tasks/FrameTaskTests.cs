/*
 * Checks when frame tasks resume, and what ends them: their own last line, an exception, a stopped
 * or destroyed component, or a deactivated node. StartTask runs a routine up to its first yield
 * before it returns, and each step of the fixture then carries it on. The expected counts rest on
 * that: a routine that yields null in a loop has run once before any step, and once more for each
 * step after it.
 */
using System.Collections;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;

namespace GameHall.Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private sealed class Host : Component;

    [Fact]
    public void Waits_ResumeOnTheRightFrames()
    {
        var host = new Node("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner@{_fx.Engine.Time.FrameCount}");
            yield return null;
            log.Add($"inner-end@{_fx.Engine.Time.FrameCount}");
        }
        IEnumerator Routine()
        {
            log.Add($"start@{_fx.Engine.Time.FrameCount}");
            yield return null;
            log.Add($"frame@{_fx.Engine.Time.FrameCount}");
            yield return new WaitForSeconds(0.1f);
            log.Add($"seconds@{_fx.Engine.Time.FrameCount}");
            yield return Inner();
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof@{_fx.Engine.Time.FrameCount}");
        }
        // No step has run yet, so the line start@0 comes from inside StartTask.
        var task = host.StartTask(Routine());
        Assert.Equal(["start@0"], log);
        _fx.Step(10);
        // 0.1 s at 30 fps is three frames after frame 1 (rounding of float time may add one).
        Assert.Equal("frame@1", log[1]);
        Assert.StartsWith("seconds@", log[2]);
        // The exact frame depends on rounding, so the later lines are checked relative to it: if
        // it is 4, the inner routine starts in 4 and ends in 5, and the end-of-frame line is in 5
        // too.
        var secondsFrame = int.Parse(log[2].Split('@')[1]);
        Assert.InRange(secondsFrame, 4, 5);
        Assert.Equal($"inner@{secondsFrame}", log[3]);
        Assert.Equal($"inner-end@{secondsFrame + 1}", log[4]);
        // The end-of-frame wait resumes in the frame the inner task finished in.
        Assert.Equal($"eof@{secondsFrame + 1}", log[5]);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void TaskWaitsForAnotherTask_AndStopsWithItsComponent()
    {
        var host = new Node("h").AddComponent<Host>();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        // Sits on another node, so destroying the first host doesn't stop it. The 1000 keeps its
        // single resume apart from the ticks in the shared counter.
        IEnumerator Waiter(FrameTask other)
        {
            yield return other;
            ticks += 1000;
        }
        var forever = host.StartTask(Forever());
        var other = new Node("o").AddComponent<Host>();
        var waiter = other.StartTask(Waiter(forever));
        _fx.Step(3);
        // One tick inside StartTask and one in each of three steps.
        Assert.Equal(4, ticks);
        EngineObject.Destroy(host.Node);
        _fx.Step(3);
        Assert.True(forever.IsDone);
        // A stopped task must release whoever waits for it, or the waiter would hang. The total of
        // 1005 is five ticks plus one resume.
        Assert.True(waiter.IsDone);
        // Destruction is deferred to the end of the frame, so the task ticks once more.
        Assert.Equal(1005, ticks);
    }

    [Fact]
    public void DeactivatingNode_StopsTasks_ThrowingTaskEnds()
    {
        var host = new Node("h").AddComponent<Host>();
        IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        var a = host.StartTask(Forever());
        var b = host.StartTask(Throws());
        // Throws fails in the first of these steps. The exception must end up in Fault and not
        // escape from Step, which would break off the frame.
        _fx.Step(2);
        Assert.True(b.IsDone);
        Assert.IsType<InvalidOperationException>(b.Fault);
        // No step follows before the check, so the task has to be stopped within SetActive itself.
        host.Node.SetActive(false);
        Assert.True(a.IsDone);
    }

    [Fact]
    public void GameTimeWaits_FollowTimeScale()
    {
        var host = new Node("h").AddComponent<Host>();
        var done = false;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(1);
            done = true;
        }
        host.StartTask(Routine());
        _fx.Engine.Time.TimeScale = 0;
        // Sixty frames are two seconds at 30 fps, twice the wait, but with a time scale of 0 no
        // game time passes.
        _fx.Step(60);
        Assert.False(done);
        _fx.Engine.Time.TimeScale = 1;
        // One second is 30 frames; the extra one leaves room for rounding.
        _fx.Step(31);
        Assert.True(done);
    }
    /// <summary>
    /// Routine compares these texts to pick its branch, so a changed text must be changed there
    /// too. The text "then ends" is compared nowhere: it takes the default way of one frame, a stop
    /// and the end.
    /// </summary>
    public static TheoryData<string> StopsInsideTheirStep => new() { "then yields", "then ends", "nested, then ends", "at end of frame", "in first part" };

    // A task whose own step stops it (an end event whose listener replaces the worker that sent it) is left
    // alone after the step: it neither resumes nor faults, and the other tasks of the frame still run.
    [Theory]
    [MemberData(nameof(StopsInsideTheirStep))]
    public void TaskStoppedInsideItsOwnStep_EndsWithoutFault(string road)
    {
        var host = new Node("h").AddComponent<Host>();
        var other = new Node("o").AddComponent<Host>();
        var resumedAfterStop = false;
        var otherTicks = 0;
        // Stops the host's tasks while Routine is waiting for this nested routine, so the stop
        // comes from one level further down.
        IEnumerator Inner()
        {
            host.StopAllTasks();
            yield break;
        }
        IEnumerator Routine()
        {
            // On the road "in first part" nothing is yielded before the stop, so it happens inside
            // StartTask, before the caller holds the task.
            if (road != "in first part")
                yield return road == "at end of frame" ? WaitForEndOfFrame.Instance : null;
            if (road == "nested, then ends")
                yield return Inner();
            else
                host.StopAllTasks();
            // These roads still hand a wait to the scheduler after the stop. It must be dropped;
            // if it were queued, the flag below would be set a frame later.
            if (road is "then yields" or "at end of frame" or "in first part")
            {
                yield return null;
                resumedAfterStop = true;
            }
        }
        IEnumerator Ticker()
        {
            while (true)
            {
                otherTicks++;
                yield return null;
            }
        }
        var task = host.StartTask(Routine());
        other.StartTask(Ticker());
        _fx.Step(3);
        Assert.True(task.IsDone);
        Assert.Null(task.Fault);
        Assert.False(resumedAfterStop);
        // One tick at the start and three in the steps: stopping the host's tasks leaves the other
        // component's task alone, and no frame is cut short.
        Assert.Equal(4, otherTicks);
    }
}
