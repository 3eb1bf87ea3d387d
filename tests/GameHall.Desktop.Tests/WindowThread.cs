using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace GameHall.Desktop.Tests;

/// <summary>
/// The one thread that owns the test window. A GL context belongs to the thread that created it, and test
/// bodies may resume on any thread after an await, so every test that draws runs its whole body here.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = [];
    private static readonly Lazy<Thread> Owner = new(() =>
    {
        var thread = new Thread(() =>
        {
            foreach (var item in Work.GetConsumingEnumerable())
                item();
        })
        {
            IsBackground = true,
            Name = "test window",
        };
        thread.Start();
        return thread;
    });

    /// <summary>Runs <paramref name="body"/> on the window thread and rethrows what it threw.</summary>
    public static void Run(Action body)
    {
        _ = Owner.Value;
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? failure = null;
        Work.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2)))
            throw new TimeoutException("the window thread did not finish the test body within two minutes");
        failure?.Throw();
    }

    /// <summary>Runs a test body with a fresh window fixture, on the window thread.</summary>
    public static void Run(Action<WindowFixture> body) => Run(() =>
    {
        using var fx = new WindowFixture();
        body(fx);
    });
}
