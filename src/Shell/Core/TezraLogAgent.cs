using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>Receiver through which the device side writes lines into the shell's log.</summary>
public sealed class TezraLogAgent : Component
{
    public void AndLog(string log) => Log.Info(log);
}
