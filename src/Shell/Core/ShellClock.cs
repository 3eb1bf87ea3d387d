using GameHall.Engine;

namespace GameHall.Shell.Core;

/// <summary>The clock the shell reads local time from: the running engine's, so tests can fake it.</summary>
public static class ShellClock
{
    public static TimeProvider Provider => GameEngine.TryGetCurrent()?.Clock ?? TimeProvider.System;

    public static DateTime LocalNow => Provider.GetLocalNow().DateTime;
}
