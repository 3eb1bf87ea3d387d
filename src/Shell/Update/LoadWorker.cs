using System.Collections;
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>
/// Base of every piece of work the loading screen shows (first-run extraction, hall update, switch screen):
/// a stage, a progress value and a description line.
/// </summary>
public class LoadWorker : Component
{
    public enum Step
    {
        eNone = 0,
        eUpdateFirstFile = 1,
        eCalLoadSize = 2,
        eUpdate = 3,
        eFinish = 4,
    }

    public Step step;

    public string describeText = "";

    public LoadingUI? loadingUI;

    /// <summary>Work against a base URL; the base shows the screen and waits a frame. <paramref name="threadMgr"/> is
    /// the facade's worker-thread manager, for workers that download.</summary>
    public virtual IEnumerator StartWork(string dataPath, string baseUrl, object? threadMgr)
    {
        ShowUI();
        yield return null;
    }

    /// <summary>Work for a facade; the base only waits a frame.</summary>
    public virtual IEnumerator StartWork(string dataPath, AppFacade facade, object? threadMgr)
    {
        yield return null;
    }

    public virtual float GetProgress() => 1;

    public virtual string GetDescribe() => describeText;

    /// <summary>Shows this worker on the loading screen of its own node (added when missing).</summary>
    public void ShowUI()
    {
        loadingUI = GetComponent<LoadingUI>() ?? Node.AddComponent<LoadingUI>();
        loadingUI.Show(this);
    }
}
