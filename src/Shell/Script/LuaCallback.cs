using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;
using GameHall.Lua;

namespace GameHall.Shell.Script;

/// <summary>
/// Turns a Lua function into the C# delegates the UI listeners call. The delegate's target is this object,
/// so the listeners can hand the original function back to scripts (<see cref="FunctionOf"/>).
/// </summary>
public sealed class LuaCallback(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    public void WithNode(Node node) => Function.Call(node);

    public void WithNodeAndFlag(Node node, bool flag) => Function.Call(node, flag);

    public void WithNodeAndNumber(Node node, int number) => Function.Call(node, number);

    public void WithPoint(Vector2 point) => Function.Call(point);

    public void WithEvent(PointerEventData data) => Function.Call(data);

    public void WithFlag(bool value) => Function.Call(value);

    public void WithInt(int value) => Function.Call(value);

    public void WithFloat(float value) => Function.Call(value);

    public void WithText(string value) => Function.Call(value);

    public void WithVector(Vector2 value) => Function.Call(value);

    public static Action<Node>? Node(LuaFunction? f) => f is null ? null : new LuaCallback(f).WithNode;

    public static Action<Node, bool>? NodeFlag(LuaFunction? f) => f is null ? null : new LuaCallback(f).WithNodeAndFlag;

    public static Action<Node, int>? NodeNumber(LuaFunction? f) => f is null ? null : new LuaCallback(f).WithNodeAndNumber;

    public static Action<Vector2>? Point(LuaFunction? f) => f is null ? null : new LuaCallback(f).WithPoint;

    public static Action<PointerEventData>? Event(LuaFunction? f) => f is null ? null : new LuaCallback(f).WithEvent;

    /// <summary>The Lua function behind a delegate made here; none for other delegates.</summary>
    public static LuaFunction? FunctionOf(Delegate? d) => (d?.Target as LuaCallback)?.Function;
}
