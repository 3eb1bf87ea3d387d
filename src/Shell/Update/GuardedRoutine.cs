using System.Collections;

namespace GameHall.Shell.Update;

/// <summary>
/// Runs a frame-task routine, its nested routines included, so that an exception at any depth ends it through
/// a failure routine instead of vanishing in the scheduler's log: an update that meets a full disk or a
/// directory where a file should be must still reach its end stage, or the boot waits for it forever.
/// </summary>
public static class GuardedRoutine
{
    /// <summary>
    /// Steps <paramref name="routine"/>; on an exception, abandons it and runs what <paramref name="onFailure"/>
    /// returns (none for nothing more).
    /// </summary>
    public static IEnumerator Run(IEnumerator routine, Func<Exception, IEnumerator?> onFailure)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        Exception? failure = null;
        while (stack.Count > 0)
        {
            object? yielded;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                yielded = stack.Peek().Current;
            }
#pragma warning disable CA1031 // any failure of the routine goes to its failure path, by design
            catch (Exception ex)
#pragma warning restore CA1031
            {
                failure = ex;
                break;
            }
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return yielded;
        }
        if (failure is null)
            yield break;
        var next = onFailure(failure);
        if (next is not null)
            yield return next;
    }

    /// <summary>The error line of a failed run: what failed and why (the messages of I/O errors name the file).</summary>
    public static string Describe(Exception ex) => ex.GetType().Name + ": " + ex.Message;
}
