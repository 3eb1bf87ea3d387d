using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Lua;

namespace GameHall.Shell.Script;

/// <summary>Relays a UI control's value changes to one Lua function (or a C# callback in its place).</summary>
public sealed class TZUITezraEvent : Component
{
    public LuaFunction? luaCallBack;

    /// <summary>A C# stand-in for the Lua function, used when no Lua function is set.</summary>
    public Action<object>? nativeCallBack;

    // One delegate per value kind, made once, so removing and adding the relay finds the same listener.
    private Action<bool>? _onFlag;
    private Action<int>? _onIndex;
    private Action<float>? _onNumber;
    private Action<string>? _onText;
    private Action<Vector2>? _onVector;

    public Action<bool> FlagHandler => _onFlag ??= ValueChangeEvent;

    public Action<int> IndexHandler => _onIndex ??= ValueChangeEvent;

    public Action<float> NumberHandler => _onNumber ??= ValueChangeEvent;

    public Action<string> TextHandler => _onText ??= ValueChangeEvent;

    public Action<Vector2> VectorHandler => _onVector ??= ValueChangeEvent;

    public void ValueChangeEvent(bool e) => Relay(e);

    public void ValueChangeEvent(int e) => Relay(e);

    public void ValueChangeEvent(float e) => Relay(e);

    public void ValueChangeEvent(string e) => Relay(e);

    public void ValueChangeEvent(Vector2 e) => Relay(e);

    private void Relay<T>(T value)
    {
        if (luaCallBack is { IsDisposed: false } f)
            f.Call(value);
        else if (value is not null)
            nativeCallBack?.Invoke(value);
    }

    protected override void OnCloned(Component original)
    {
        _onFlag = null;
        _onIndex = null;
        _onNumber = null;
        _onText = null;
        _onVector = null;
    }
}
