using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>What a loading worker needs from the loading screen that shows it.</summary>
public interface ILoadingScreen
{
    /// <summary>Starts showing <paramref name="worker"/>'s progress and description.</summary>
    void Show(LoadWorker worker);

    /// <summary>Shows the retry prompt with <paramref name="tip"/> (tip 0 when empty); the retry button runs <paramref name="onRetry"/> once.</summary>
    void ShowNetTip(Action onRetry, string tip);

    /// <summary>The layout's tip text at <paramref name="idx"/>, or "no tip".</summary>
    string GetTip(int idx);
}

/// <summary>
/// How loading workers reach the loading screen: <see cref="Attach"/> takes the screen component of a
/// worker's node, adding a <see cref="LoadingUI"/> when there is none; <see cref="Relay"/> hands the final
/// progress of one worker to the next. Both can be replaced (another screen, a test's recorder).
/// </summary>
public static class LoadingScreens
{
    public const string NoTip = "no tip";

    public static Func<LoadWorker, ILoadingScreen?> Attach { get; set; } = DefaultAttach;

    /// <summary>(progress, engine time until which it holds).</summary>
    public static Action<float, float> Relay { get; set; } = LoadingUI.Relay;

    /// <summary>The node's screen component, or a new <see cref="LoadingUI"/> on it.</summary>
    public static ILoadingScreen? DefaultAttach(LoadWorker worker) =>
        worker.GetComponent<ILoadingScreen>() ?? worker.Node.AddComponent<LoadingUI>();

    public static void Reset()
    {
        Attach = DefaultAttach;
        Relay = LoadingUI.Relay;
    }
}
