using GameHall.Engine.Assets;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Shell.Script;
using GameHall.Shell.Update;

namespace LuaFramework;

/// <summary>
/// Opens script packs the way every pack is opened: descrambled by <see cref="ResUtil.RedAb"/> and read as an
/// asset pack, each script a text asset. Bytes that are no asset pack are tried as a plain ZIP archive.
/// </summary>
public static class AssetScriptPacks
{
    public static IScriptPack? Open(byte[] bytes, string name)
    {
        var pack = ResUtil.RedAb(bytes, name);
        return pack is not null ? new PackScripts(pack) : ScriptPacks.OpenZip(bytes, name);
    }

    /// <summary>A script pack read through an asset pack, whose faults its owner can watch.</summary>
    public sealed class PackScripts(AssetPack pack) : IScriptPack
    {
        public AssetPack Pack => pack;

        public byte[]? ReadEntry(string entryName)
        {
            var asset = pack.LoadAsset<TextAsset>(entryName);
            if (asset is null)
                return null;
            var bytes = asset.bytes;
            // The loader keeps the bytes, not the asset.
            EngineObject.Destroy(asset);
            return bytes;
        }

        public void Dispose() => pack.Unload(false);
    }
}
