using System.Collections;
using GameHall.Engine.Scene;
using GameHall.Shell.Update;

namespace LuaFramework;

/// <summary>
/// Base of the work a loading screen shows: a progress value, a description line and a stage. Only
/// <see cref="Step.eFinish"/> means something to the screen: the work is done.
/// </summary>
public abstract class LoadWorker : Component
{
    public enum Step
    {
        eNone = 0,
        eUpdateFirstFile = 1,
        eCalLoadSize = 2,
        eUpdate = 3,
        eFinish = 4,
    }

    public Step step = Step.eNone;
    public string describeText = "";
    public ILoadingScreen? loadingUI;

    public virtual IEnumerator StartWork(string dataPath, string baseUrl, ThreadManager? threadMgr)
    {
        ShowUI();
        yield return null;
    }

    public virtual IEnumerator StartWork(string dataPath, AppFacade facade, ThreadManager? threadMgr)
    {
        yield return null;
    }

    public virtual float GetProgress() => 1f;

    public virtual string GetDescribe() => describeText;

    /// <summary>Takes (or adds) the loading screen of this node and shows this worker on it.</summary>
    public void ShowUI()
    {
        loadingUI = LoadingScreens.Attach(this);
        loadingUI?.Show(this);
    }
}
