using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Update.Generations;

/// <summary>Counts the frames after a trial generation's "Main" returned, and marks the boot good.</summary>
public sealed class BootCriterion : Component
{
    private AppFacade? _facade;
    private int _frames;

    public void Watch(AppFacade facade)
    {
        _facade = facade;
        _frames = 0;
    }

    protected override void Update()
    {
        if (_facade is null || AppFacade.Peek(_facade.InstType) != _facade)
        {
            Destroy(this);
            return;
        }
        if (++_frames < CheckedBoot.CriterionFrames)
            return;
        CheckedBoot.Passed(_facade);
        Destroy(this);
    }
}
