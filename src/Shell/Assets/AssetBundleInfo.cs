using GameHall.Engine;
using GameHall.Engine.Assets;

namespace LuaFramework;

/// <summary>An open pack with the count of the uses made of it.</summary>
[ScriptVisible("LuaFramework.AssetBundleInfo")]
public sealed class AssetBundleInfo(AssetPack assetBundle)
{
    [ScriptVisible] public AssetPack m_AssetBundle = assetBundle;

    [ScriptVisible] public int m_ReferencedCount;
}
