using System.Collections;

namespace GameHall.Engine.Tasks;

/// <summary>
/// A resumable task driven by the frame loop: a C# iterator that yields what it waits for. Yielding
/// null waits one frame; an <see cref="IEnumerator"/> runs as a nested task and is waited for.
/// </summary>
public sealed class FrameTask : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();

    internal FrameTask(object? owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    internal object? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>Set when the task ended because its code threw.</summary>
    public Exception? Fault { get; private set; }

    internal object? Waiting { get; set; }

    internal double WaitUntilTime { get; set; }

    internal long LastRunFrame { get; set; } = -1;

    internal IEnumerator Current => _stack.Peek();

    internal bool HasWork => _stack.Count > 0;

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop()
    {
        _stack.Pop();
        if (_stack.Count == 0)
            IsDone = true;
    }

    internal void Fail(Exception ex)
    {
        Fault = ex;
        Stop();
    }
}
