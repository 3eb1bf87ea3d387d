using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Lua;

namespace GameHall.Shell.Script;

/// <summary>
/// The scripts' entry point for UI gestures and value changes: attaches (or reuses) a listener component on
/// a node and stores a Lua function in one of its slots. Passing none clears the slot.
/// </summary>
[ScriptVisible("LuaUIEventListener")]
public static class LuaUIEventListener
{
    /// <summary>
    /// Reusing the component is what makes a second call replace the stored function instead of
    /// adding another listener beside it.
    /// </summary>
    private static T Ensure<T>(Node go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>
    /// Throws with the node's name and the control type. Callers run it before Ensure, so a failed
    /// call does not leave a relay on the node.
    /// </summary>
    private static TControl Require<TControl>(Node go) where TControl : class =>
        go.GetComponent<TControl>() ?? throw new InvalidOperationException($"{go.name} has no {typeof(TControl).Name}");

    [ScriptVisible]
    public static void SetDropDownValueChange(Node go, LuaFunction? func)
    {
        var dropdown = Require<Dropdown>(go);
        var relay = Ensure<TZUITezraEvent>(go);
        // The relay has a single function field, shared by the value-change setters of this class.
        // Setting a second kind of control on the same node therefore replaces the function for
        // the first as well.
        relay.luaCallBack = func;
        // Keeps repeated calls from stacking subscriptions. It also drops listeners that other
        // code added to this event.
        dropdown.onValueChanged.RemoveAllListeners();
        // The cast selects the ValueChangeEvent overload that takes an int; the setters below
        // choose the float, bool and string ones in the same way.
        dropdown.onValueChanged.AddListener((Action<int>)relay.ValueChangeEvent);
    }

    [ScriptVisible]
    public static void SetSliderOnValueChanged(Node go, LuaFunction? func)
    {
        var slider = Require<Slider>(go);
        var relay = Ensure<TZUITezraEvent>(go);
        relay.luaCallBack = func;
        slider.onValueChanged.RemoveAllListeners();
        slider.onValueChanged.AddListener((Action<float>)relay.ValueChangeEvent);
    }

    [ScriptVisible]
    public static void SetToggleOnValueChanged(Node go, LuaFunction? func)
    {
        var toggle = Require<Toggle>(go);
        var relay = Ensure<TZUITezraEvent>(go);
        relay.luaCallBack = func;
        toggle.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.AddListener((Action<bool>)relay.ValueChangeEvent);
    }

    [ScriptVisible]
    public static void SetInputFiledOnValueChanged(Node go, LuaFunction? func)
    {
        var input = Require<InputField>(go);
        var relay = Ensure<TZUITezraEvent>(go);
        relay.luaCallBack = func;
        input.onValueChanged.RemoveAllListeners();
        input.onValueChanged.AddListener((Action<string>)relay.ValueChangeEvent);
    }

    /// <summary>Replaces every listener of the field's submit list (Enter) with <paramref name="func"/>(text); nil clears it.</summary>
    [ScriptVisible]
    public static void SetInputFieldOnSubmit(Node go, LuaFunction? func)
    {
        var input = Require<InputField>(go);
        var relay = Ensure<InputSubmitRelay>(go);
        relay.Function = func;
        input.onSubmit.RemoveAllListeners();
        input.onSubmit.AddListener(relay.Submit);
    }

    [ScriptVisible]
    public static void SetOnValueChanged(Node go, LuaFunction? func)
    {
        // Unlike the setters above, this demands no control: without a ScrollRect the function is
        // still stored in the relay and the method just returns.
        var relay = Ensure<TZUITezraEvent>(go);
        relay.luaCallBack = func;
        if (go.GetComponent<ScrollRect>() is not { } scroll)
            return;
        // Delegates to the same method of the same relay are equal, so this never adds the relay twice.
        Action<System.Numerics.Vector2> handler = relay.ValueChangeEvent;
        // Removes only the relay's own handler, so other listeners of the scroll view stay
        // subscribed.
        scroll.onValueChanged.RemoveListener(handler);
        scroll.onValueChanged.AddListener(handler);
    }

    /// <summary>
    /// Clears the scroll view's listeners, those of other code included, but leaves the function
    /// stored in the relay. Without a ScrollRect it does nothing.
    /// </summary>
    [ScriptVisible]
    public static void RemoveOnValueChanged(Node go) => go.GetComponent<ScrollRect>()?.onValueChanged.RemoveAllListeners();

    /// <summary>
    /// A null function becomes a null delegate in LuaCallback.Node, and that empties the slot. The
    /// other gesture setters clear theirs the same way.
    /// </summary>
    [ScriptVisible]
    public static void SetOnClick(Node go, LuaFunction? func) => Ensure<UIClickLisnter>(go).SetOnClick(LuaCallback.Node(func));

    /// <summary>
    /// Works because the stored delegate's target is the LuaCallback holding the function. Gives
    /// null when there is no listener, the slot is empty or the delegate was not made by
    /// LuaCallback. It does not attach a listener.
    /// </summary>
    [ScriptVisible]
    public static LuaFunction? GetOnClick(Node go) => LuaCallback.FunctionOf(go.GetComponent<UIClickLisnter>()?.onClick);

    [ScriptVisible]
    public static void SetOnDoubleClick(Node go, LuaFunction? func, int intervalTime) =>
        Ensure<UIClickLisnter>(go).SetOnDoubleClick(LuaCallback.Node(func), intervalTime);

    [ScriptVisible]
    public static void SetOnClickPoint(Node go, LuaFunction? func)
    {
        // The click listener is linked to the drag listener here and in SetOnDrag, so either may
        // be called first. If SetOnDrag ran earlier it found no click listener to link, and the
        // look-up below makes up for it.
        var click = Ensure<UIClickLisnter>(go);
        click.SetOnClickPoint(LuaCallback.Point(func));
        if (go.GetComponent<UIDragListener>() is { } drag)
            click.SetDragListener(drag);
    }

    /// <summary>
    /// The Lua function receives the pointer event data, not the node as with SetOnClick.
    /// </summary>
    [ScriptVisible]
    public static void SetOnDown(Node go, LuaFunction? func) => Ensure<UIClickLisnter>(go).SetOnDown(LuaCallback.Event(func));

    [ScriptVisible]
    public static void SetOnEnter(Node go, LuaFunction? func) => Ensure<UIClickLisnter>(go).SetOnEnter(LuaCallback.Node(func));

    [ScriptVisible]
    public static void SetOnExit(Node go, LuaFunction? func) => Ensure<UIClickLisnter>(go).SetOnExit(LuaCallback.Node(func));

    [ScriptVisible]
    public static void SetOnUp(Node go, LuaFunction? func) => Ensure<UIClickLisnter>(go).SetOnUp(LuaCallback.Event(func));

    [ScriptVisible]
    public static void SetOnSelect(Node go, LuaFunction? func) => Ensure<UIClickLisnter>(go).SetOnSelect(LuaCallback.Node(func));

    [ScriptVisible]
    public static void SetOnUpdateSelect(Node go, LuaFunction? func) =>
        Ensure<UIClickLisnter>(go).SetOnUpdateSelect(LuaCallback.Node(func));

    [ScriptVisible]
    public static void SetOnDrop(Node go, LuaFunction? func) => Ensure<UIClickLisnter>(go).SetOnDrop(LuaCallback.Event(func));

    /// <summary>
    /// Lua receives (node, flag).
    /// </summary>
    [ScriptVisible]
    public static void SetOnPress(Node go, LuaFunction? func) => Ensure<UIClickLisnter>(go).SetOnPress(LuaCallback.NodeFlag(func));

    /// <summary>
    /// Lua receives (node, number).
    /// </summary>
    [ScriptVisible]
    public static void SetOnLongPress(Node go, LuaFunction? func, float interval) =>
        Ensure<UIClickLisnter>(go).SetOnLongPress(LuaCallback.NodeNumber(func), interval);

    [ScriptVisible]
    public static void SetOnDrag(Node go, LuaFunction? func)
    {
        var drag = Ensure<UIDragListener>(go);
        drag.SetOnDrag(LuaCallback.Event(func));
        // Links to a click listener only if one is already there; it does not add one.
        go.GetComponent<UIClickLisnter>()?.SetDragListener(drag);
    }

    [ScriptVisible]
    public static void SetOnBeginDrag(Node go, LuaFunction? func) => Ensure<UIDragListener>(go).SetOnBeginDrag(LuaCallback.Event(func));

    [ScriptVisible]
    public static void SetOnEndDrag(Node go, LuaFunction? func) => Ensure<UIDragListener>(go).SetOnEndDrag(LuaCallback.Event(func));
}
