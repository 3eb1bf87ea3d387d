using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Update.Generations;

/// <summary>
/// Counts the frames after a trial generation's "Main" returned, and marks the boot good. Frames while the
/// facade's packs are still being opened do not count: the packs "Main" asked for (the lobby's) open after it
/// returned, and one that does not open must find the generation still on trial. A facade that never stops
/// opening packs counts as booted after <see cref="CheckedBoot.PackWaitFrames"/> frames.
/// </summary>
public sealed class BootCriterion : Component
{
    private AppFacade? _facade;
    private int _frames;
    private int _waited;

    public void Watch(AppFacade facade)
    {
        _facade = facade;
        _frames = 0;
        _waited = 0;
    }

    protected override void Update()
    {
        if (_facade is null || AppFacade.Peek(_facade.InstType) != _facade)
        {
            Destroy(this);
            return;
        }
        if (OpeningPacks(_facade) && ++_waited < CheckedBoot.PackWaitFrames)
        {
            _frames = 0;
            return;
        }
        if (++_frames < CheckedBoot.CriterionFrames)
            return;
        CheckedBoot.Passed(_facade);
        Destroy(this);
    }

    private static bool OpeningPacks(AppFacade facade) =>
        facade.GetManager<ResourceManager>(ManagerName.Resource) is { } packs
        && (packs.m_LoadingAssetBundles.Count > 0 || packs.m_LoadRequests.Count > 0);
}
