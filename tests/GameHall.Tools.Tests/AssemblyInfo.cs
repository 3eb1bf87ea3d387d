// Serial on purpose: the engine, Lua and shell keep process-wide state (the current engine, the facades, AppConst,
// the log, the device, the one browser; ShellState puts it back and ShellStateTests checks that it does), and
// tests share one screen, one sound server and fixed program folders. Two tests at once would see each other's.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
