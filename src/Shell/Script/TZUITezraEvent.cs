using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Lua;

namespace GameHall.Shell.Script;

/// <summary>Relays value changes of a UI control (toggle, drop-down, slider, input field, scroll view) to Lua.</summary>
[ScriptVisible("TZUITezraEvent")]
public sealed class TZUITezraEvent : Component
{
    private LuaFunction? _luaCallBack;

    /// <summary>The function called with the new value; replacing it releases the old one.</summary>
    [ScriptVisible]
    public LuaFunction? luaCallBack
    {
        get => _luaCallBack;
        set
        {
            if (!ReferenceEquals(_luaCallBack, value))
            {
                _luaCallBack?.Dispose();
            }
            _luaCallBack = value;
        }
    }

    public void ValueChangeEvent(bool e) => Send(e);

    public void ValueChangeEvent(int e) => Send(e);

    public void ValueChangeEvent(float e) => Send(e);

    public void ValueChangeEvent(string e) => Send(e);

    public void ValueChangeEvent(Vector2 e) => Send(e);

    private void Send<T>(T value)
    {
        if (_luaCallBack is { IsDisposed: false } f)
        {
            f.Call(value);
        }
    }

    protected override void OnDestroy() => luaCallBack = null;
}
