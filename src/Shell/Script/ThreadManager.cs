using System.Collections.Concurrent;
using GameHall.Engine;
using GameHall.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// The facade's worker thread. Besides the download work items (<c>AddEvent</c>), any shell code can run a job
/// off the main thread with <see cref="Enqueue"/>; jobs run one after another, and <see cref="PostToMain"/>
/// brings results back to the frame loop. Destroying the manager cancels the running job and stops the thread.
/// </summary>
[ScriptVisible("LuaFramework.ThreadManager")]
public sealed partial class ThreadManager : Manager
{
    private readonly BlockingCollection<Action<CancellationToken>> _jobs = [];
    private readonly CancellationTokenSource _stop = new();
    private Thread? _worker;
    private GameEngine? _engine;

    /// <summary>Jobs queued or running.</summary>
    public int PendingJobs => _jobs.Count + Volatile.Read(ref _running);

    private int _running;

    protected override void Awake()
    {
        _engine = Engine;
    }

    /// <summary>Runs <paramref name="job"/> on the worker thread after the jobs queued before it.</summary>
    public void Enqueue(Action<CancellationToken> job)
    {
        if (_jobs.IsAddingCompleted)
        {
            return;
        }
        if (_worker is null)
        {
            _worker = new Thread(Run) { IsBackground = true, Name = "ThreadManager" };
            _worker.Start();
        }
        _jobs.Add(job);
    }

    /// <summary>Hands work to the main thread; safe from the worker.</summary>
    public void PostToMain(Action action) => _engine?.Post(action);

    private void Run()
    {
        try
        {
            foreach (var job in _jobs.GetConsumingEnumerable(_stop.Token))
            {
                Interlocked.Increment(ref _running);
                try
                {
                    job(_stop.Token);
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception ex)
                {
                    // A failing job is logged; the thread goes on with the next one.
                    Log.Exception(ex);
                }
                finally
                {
                    Interlocked.Decrement(ref _running);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    protected override void OnDestroy()
    {
        _jobs.CompleteAdding();
        _stop.Cancel();
        _worker?.Join(TimeSpan.FromSeconds(2));
    }
}
