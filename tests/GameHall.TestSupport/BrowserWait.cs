namespace GameHall.TestSupport;

/// <summary>Waiting on the browser (which runs beside the frame loop) with a limit, never by sleeping.</summary>
public static class BrowserWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static Task Within(this Task task) => task.WaitAsync(Limit);

    public static Task<T> Within<T>(this Task<T> task) => task.WaitAsync(Limit);
}
