using System.Security.Cryptography;
using System.Text;
using GameHall.Engine;
using GameHall.Lua;

namespace GameHall.Examples;

/// <summary>A C# class that scripts reach as the global table "Example.Alarm".</summary>
[ScriptVisible("Example.Alarm")]                  // global table path
public sealed class ExampleAlarm
{
    private LuaFunction? _handler;

    [ScriptVisible] public ExampleAlarm() { }     // Example.Alarm.New() (or Example.Alarm())

    [ScriptVisible("md5")]                         // Lua name "md5": Example.Alarm.md5("text")
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [ScriptVisible] public double Seconds { get; set; }   // alarm.Seconds = 2

    /// <summary>alarm:OnRing(function(alarm, seconds) ... end): the handler is kept until replaced.</summary>
    [ScriptVisible]
    public void OnRing(LuaFunction handler)
    {
        _handler?.Dispose();
        _handler = handler;
    }

    public void Hidden() { }                       // not reachable from Lua

    /// <summary>Later, on the main thread (or any thread: calls take the state's lock).</summary>
    public bool Ring()
    {
        // Errors are logged with their traceback and give false; Invoke would throw LuaException instead.
        return _handler?.Call(this, Seconds) ?? false;
    }
}

/// <summary>C# starting Lua code and calling a Lua function by its dotted path.</summary>
public static class CallingIntoLua
{
    public static object? Run(LuaState lua)
    {
        lua.DoString("Game = { started = 0 }; function Game.OnStart() Game.started = Game.started + 1 end", "=chunk");
        using var f = lua.GetFunction("Game.OnStart");     // null when missing or not a function
        f?.Call();
        return lua.GetGlobal("Game.started");
    }
}
