using System.Collections;
using GameHall.Engine.Scene;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;

namespace LuaFramework;

public sealed partial class GameManager
{
    /// <summary>
    /// First-run extraction when the installation asks for it, then (for the hall, and for a game whose
    /// update is not done from outside) the update once the splash allows it; ends with <see cref="OnResourceInited"/>.
    /// </summary>
    public IEnumerator CheckExtractResource()
    {
        if (Facade is { } facade)
            CheckedBoot.AtStart(facade);
        if (!AppConst.UpdateMode)
        {
            OnResourceInited();
            yield break;
        }

        var prefs = Engine.Preferences;
        if (MiscCTool.GetPackResVal(NeedExtractKey) == "1" && prefs.GetString(ExtractedPrefKey, "0") != "1")
        {
            ShowSwitchUI();
            var worker = Node.AddComponent<ExtractWorker>();
            yield return worker.Extract();
            prefs.SetString(ExtractedPrefKey, "1");
            EventManager.Inst.Send(EEvent.SwitchProgress, 1, 0.99);
            EventManager.Inst.Send(EEvent.SwitchProgress, 3, 0);
            Destroy(worker);
        }

        if (Facade is { InstType: not FaceType.ePlat } && AppConst.UpdateGameResAtExt)
        {
            OnResourceInited();
            yield break;
        }

        yield return null;
        while (!canUpdate)
            yield return null;
        yield return OnUpdateResource();
        OnResourceInited();
    }

    /// <summary>Runs the facade's update worker (on this node) to its end.</summary>
    public IEnumerator OnUpdateResource()
    {
        var facade = Facade;
        if (facade is null)
            yield break;
        var worker = GetComponent<UpdateWorker>() ?? Node.AddComponent<UpdateWorker>();
        yield return worker.StartWork(facade.DataPath, facade, ThreadManager);
    }
}
