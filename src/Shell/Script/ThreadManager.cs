using System.Collections.Concurrent;
using GameHall.Engine;
using GameHall.Engine.Logging;

namespace LuaFramework;

/// <summary>A work item for the worker thread: a key that selects its handler and its values.</summary>
public sealed class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = [];
}

/// <summary>A notification from a job: a name and one value.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    public string evName = evName;
    public object? evParam = evParam;
}

/// <summary>
/// Runs a job on the worker thread. <paramref name="notify"/> may be called from the worker; the notification
/// reaches the job's callback on the main thread.
/// </summary>
public delegate void ThreadJobHandler(ThreadEvent ev, Action<NotiData> notify, CancellationToken cancel);

/// <summary>
/// The facade's worker thread: jobs posted with <see cref="AddEvent"/> run one after another on it, handled by
/// the handler registered for their key (<see cref="RegisterHandler"/>); their notifications are delivered to the
/// caller's callback on the main thread until <see cref="RmEvent"/> withdraws that callback.
/// </summary>
[ScriptVisible("LuaFramework.ThreadManager")]
public sealed class ThreadManager : Manager
{
    private static readonly ConcurrentDictionary<string, ThreadJobHandler> s_handlers = new(StringComparer.Ordinal);

    private readonly BlockingCollection<(ThreadEvent Ev, Action<NotiData> Func)> _queue = [];
    private readonly ConcurrentDictionary<Action<NotiData>, bool> _withdrawn = new();
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;
    private GameEngine? _engine;

    /// <summary>Installs the handler for jobs with this key (for example "UpdateDownload"), replacing any other.</summary>
    public static void RegisterHandler(string key, ThreadJobHandler handler) => s_handlers[key] = handler;

    public static void UnregisterHandler(string key) => s_handlers.TryRemove(key, out _);

    /// <summary>Jobs waiting or running.</summary>
    public int Pending => _queue.Count;

    protected override void Awake()
    {
        _engine = Engine;
        _thread = new Thread(Run) { IsBackground = true, Name = "ThreadManager" };
        _thread.Start();
    }

    /// <summary>Queues a job; <paramref name="func"/> receives its notifications on the main thread.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        _withdrawn.TryRemove(func, out _);
        if (!_queue.IsAddingCompleted)
        {
            _queue.Add((ev, func));
        }
    }

    /// <summary>With no job, stops calling <paramref name="func"/>; its queued or running jobs deliver nothing more.</summary>
    public void RmEvent(ThreadEvent? ev, Action<NotiData> func)
    {
        if (ev is null)
        {
            _withdrawn[func] = true;
        }
    }

    private void Run()
    {
        try
        {
            foreach (var (ev, func) in _queue.GetConsumingEnumerable(_stop.Token))
            {
                if (!s_handlers.TryGetValue(ev.Key, out var handler))
                {
                    Log.Warning($"ThreadManager: no handler for job '{ev.Key}'");
                    continue;
                }
                void Notify(NotiData data) => _engine?.Post(() =>
                {
                    if (!_withdrawn.ContainsKey(func))
                    {
                        func(data);
                    }
                });
                try
                {
                    handler(ev, Notify, _stop.Token);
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
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    protected override void OnDestroy()
    {
        _queue.CompleteAdding();
        _stop.Cancel();
        _thread?.Join(TimeSpan.FromSeconds(2));
        _stop.Dispose();
        _queue.Dispose();
    }
}
