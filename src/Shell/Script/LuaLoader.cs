using GameHall.Shell.Script;

namespace LuaFramework;

/// <summary>The shell's script reader, bound to one facade: its data directory and pack extension.</summary>
public sealed class LuaLoader : ScriptFileReader
{
    private ResourceManager? m_resMgr;

    /// <summary>Becomes the current reader, takes the pack mode from <see cref="AppConst.LuaBundleMode"/> and resets
    /// the process-wide search paths and packs.</summary>
    public LuaLoader(AppFacade facade)
    {
        m_AppFacade = facade;
        beZip = AppConst.LuaBundleMode;
        Reset();
    }

    public AppFacade m_AppFacade { get; }

    /// <summary>The facade's asset pack manager, looked up on first use.</summary>
    public ResourceManager? ResMgr => m_resMgr ??= m_AppFacade.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>Opens a script pack from the facade's data directory and registers it (key "lua" for "lua" + extension).</summary>
    public void AddBundle(string bundleName)
    {
        var lower = bundleName.ToLowerInvariant();
        var file = m_AppFacade.DataPath + lower;
        if (!File.Exists(file))
        {
            if (Directory.Exists(file))
                GameHall.Shell.Assets.DamagedPacks.Report(m_AppFacade, lower, "a directory stands where the script pack should be");
            return;
        }
        var pack = ScriptPacks.Opener(File.ReadAllBytes(file), lower);
        if (pack is null)
        {
            GameHall.Shell.Assets.DamagedPacks.Report(m_AppFacade, lower, "the script pack does not open");
            return;
        }
        // A script whose entry fails its CRC-32 damages the whole pack file, as a pack that does not open.
        if (pack is AssetScriptPacks.PackScripts scripts)
        {
            var reported = false;
            scripts.Pack.DataFault += (_, reason) =>
            {
                if (reported)
                    return;
                reported = true;
                GameHall.Shell.Assets.DamagedPacks.Report(m_AppFacade, lower, reason);
            };
        }
        var key = bundleName.Replace("lua/", "", StringComparison.Ordinal)
            .Replace(m_AppFacade.PackExtName, "", StringComparison.Ordinal)
            .ToLowerInvariant();
        AddPack(key, pack);
    }
}
