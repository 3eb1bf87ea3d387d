using GameHall.Engine.Scene;
using GameHall.Lua;

namespace GameHall.Shell.Script;

/// <summary>
/// Hands an input field's submitted text (Enter in a single-line field) to a Lua function. It sits beside
/// <see cref="TZUITezraEvent"/>, whose one function slot belongs to the field's value changes.
/// </summary>
public sealed class InputSubmitRelay : Component
{
    private LuaFunction? _function;

    /// <summary>The function called with the text; replacing it releases the old one.</summary>
    public LuaFunction? Function
    {
        get => _function;
        set
        {
            if (!ReferenceEquals(_function, value))
                _function?.Dispose();
            _function = value;
        }
    }

    public void Submit(string text)
    {
        if (_function is { IsDisposed: false } f)
            f.Call(text);
    }

    protected override void OnDestroy() => Function = null;
}
