using System.Collections;
using GameHall.Engine.Logging;
using GameHall.Engine.Timing;

namespace GameHall.Engine.Tasks;

/// <summary>Resumes frame tasks: after the per-frame steps, and again at the end of the frame.</summary>
public sealed class FrameTaskScheduler(GameTime time)
{
    private readonly List<FrameTask> _tasks = [];
    private readonly List<FrameTask> _endOfFrame = [];

    public int Count => _tasks.Count;

    /// <summary>Starts a task owned by <paramref name="owner"/> (stopped with it); runs its first part at once.</summary>
    public FrameTask Start(object? owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    public void StopAll(object owner)
    {
        foreach (var task in _tasks)
            if (ReferenceEquals(task.Owner, owner))
                task.Stop();
    }

    /// <summary>Resumes every task whose wait is over; called once per frame after the per-frame steps.</summary>
    internal void RunFrame()
    {
        // Tasks started during this pass ran their first part already and wait for the next frame.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone || task.LastRunFrame == time.FrameCount || task.Waiting is WaitForEndOfFrame or WaitForEndOfFrameOrWake)
                continue;
            if (Ready(task))
                Advance(task);
        }
        _tasks.RemoveAll(static t => t.IsDone);
    }

    /// <summary>
    /// The early pass between two frames: resumes only the tasks that wait for a wake (<see cref="WaitForWake"/>,
    /// <see cref="WaitForEndOfFrameOrWake"/>) and whose wait is over. No frame passes: a task that yields one
    /// frame from here resumes in the next frame's pass.
    /// </summary>
    internal void RunWoken()
    {
        var count = _tasks.Count;
        var any = false;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone)
                continue;
            var ready = task.Waiting switch
            {
                WaitForWake w => w.IsDone,
                WaitForEndOfFrameOrWake w => w.Early,
                _ => false,
            };
            if (!ready)
                continue;
            any = true;
            Advance(task);
        }
        if (any)
            _tasks.RemoveAll(static t => t.IsDone);
    }

    internal void RunEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var task in _tasks)
            if (!task.IsDone && task.Waiting is WaitForEndOfFrame or WaitForEndOfFrameOrWake)
                _endOfFrame.Add(task);
        foreach (var task in _endOfFrame)
            if (!task.IsDone)
                Advance(task);
    }

    private bool Ready(FrameTask task) => task.Waiting switch
    {
        null => true,
        WaitForSeconds => time.Time >= task.WaitUntilTime,
        WaitForSecondsRealtime => time.UnscaledTime >= task.WaitUntilTime,
        IWaitable w => w.IsDone,
        _ => true,
    };

    private void Advance(FrameTask task)
    {
        task.LastRunFrame = time.FrameCount;
        while (task.HasWork)
        {
            object? yielded;
            try
            {
                var moved = task.Current.MoveNext();
                // The step itself may have stopped its task (an end event whose listener replaces the worker
                // that sent it): the stack is gone, and the task must not be touched again.
                if (task.IsDone)
                    return;
                if (!moved)
                {
                    task.Pop();
                    continue;
                }
                yielded = task.Current.Current;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                task.Fail(ex);
                return;
            }

            switch (yielded)
            {
                case IEnumerator nested:
                    task.Push(nested);
                    continue;
                case WaitForSeconds w:
                    task.WaitUntilTime = time.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    task.WaitUntilTime = time.UnscaledTime + w.Seconds;
                    break;
            }
            // Every yield costs at least one frame, even a wait that is already over.
            task.Waiting = yielded;
            return;
        }
    }
}
