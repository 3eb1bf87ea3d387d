namespace GameHall.Desktop.Platform;

/// <summary>Starts other programs of the desktop (the system's file and URL handler, the clipboard tool).</summary>
/// <remarks>Tests install a recording launcher, so no real handler or browser ever opens from a test.</remarks>
public interface IProcessLauncher
{
    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/> passed as they are (no shell); raises when it
    /// cannot be started. <paramref name="exited"/>, when given, gets the exit code later, on another thread.
    /// </summary>
    void Start(string program, IReadOnlyList<string> arguments, Action<int>? exited = null);

    /// <summary>Whether <paramref name="program"/> can be started (found on the search path).</summary>
    bool IsAvailable(string program);
}
