using GameHall.Engine;
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Script;

/// <summary>Relays the animation events "OnLuaAnimCb" and "OnLuaAnimCbEx" of its node to the nearest bound table.</summary>
[ScriptVisible("AnimLuaCb")]
public sealed class AnimLuaCb : Component
{
    public LuaBehaviour? lb;

    /// <summary>The node passed to "OnLuaAnimCbEx"; by default this component's own node.</summary>
    [ScriptVisible] public Node? caller { get; set; }

    [ScriptVisible]
    public void SetLb(LuaBehaviour? target) => lb = target;

    protected override void Start()
    {
        lb = Node.GetComponentInParent<LuaBehaviour>();
        caller ??= Node;
    }

    /// <summary>Animation event with one text argument.</summary>
    public void OnLuaAnimCb(string param) => lb?.OnLuaAnimCb(param);

    public void OnLuaAnimCbEx(string param) => lb?.OnLuaAnimCbEx(caller, param);
}
