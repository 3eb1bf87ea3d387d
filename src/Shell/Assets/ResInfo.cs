using GameHall.Engine;

namespace LuaFramework;

/// <summary>One entry of the asset id index: the pack, the asset's name inside it and its type name.</summary>
[ScriptVisible("LuaFramework.ResInfo")]
public sealed class ResInfo
{
    /// <summary>The index's pack name plus ".tezra3d"; turned into a full pack name when used.</summary>
    [ScriptVisible] public string ABN = "";

    [ScriptVisible] public string Name = "";

    [ScriptVisible] public string Type = "";
}
