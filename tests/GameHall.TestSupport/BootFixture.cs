using Xunit;

namespace GameHall.TestSupport;

/// <summary>
/// A shell fixture plus the boot road's own process-wide state put back (gates, search, links), with
/// helpers to ship the installation's built-in resources and to bring the first scene to life.
/// </summary>
public sealed class BootFixture : IDisposable
{
    public BootFixture()
    {
        Shell = new ShellFixture();
        ResetBootState();
        Directory.CreateDirectory(GameHall.Shell.Core.ShellPlatform.PersistentDataPath);
        Log = new LogCapture();
    }

    public ShellFixture Shell { get; }

    public LogCapture Log { get; }

    public GameHall.Engine.GameEngine Engine => Shell.Engine;

    public string ResourcesDir => Path.Combine(GameHall.Shell.Core.ShellPlatform.EngineDataPath, GameHall.Shell.Core.BuiltinResources.FolderName);

    public string ContentDir => GameHall.Shell.Core.ShellPlatform.ContentRoot;

    public string DataDir => GameHall.Shell.Core.ShellPlatform.PersistentDataPath + "/";

    public void Ship(string resource, string text)
    {
        Directory.CreateDirectory(ResourcesDir);
        File.WriteAllText(Path.Combine(ResourcesDir, resource + ".txt"), text);
    }

    public void ShipContent(string relativePath, string text)
    {
        var path = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The first scene's boot node; its creation step runs inside this call.</summary>
    public GameHall.Shell.Core.AppStart Boot() =>
        new GameHall.Engine.Scene.Node(GameHall.Shell.Core.AppStart.NodeName).AddComponent<GameHall.Shell.Core.AppStart>();

    public void Step(int frames = 1) => Shell.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="frames"/> frames.</summary>
    public void StepUntil(Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++)
            Shell.Step();
        Assert.True(done(), $"not reached within {frames} frames");
    }

    private static void ResetBootState()
    {
        LuaFramework.GameManager.ResetGates();
        LuaFramework.UpdateWorker.autoCheckNet = false;
        GameHall.Shell.Update.ServerSearch.Current = null;
        GameHall.Shell.Update.LoadingScreens.Reset();
        GameHall.Shell.Core.AppStart.DeviceSdkFactory = GameHall.Shell.Core.AppStart.DefaultDeviceSdk;
        GameHall.Shell.Update.ResUtil.bWork = false;
        GameHall.Shell.Update.LoadingUI.bCanLoadNew = true;
        GameHall.Shell.Core.BuiltinResources.ClearOverrides();
        GameHall.Shell.Core.AppStart.DesktopDisplay = false;
    }

    public void Dispose()
    {
        Log.Dispose();
        Shell.Dispose();
        ResetBootState();
    }
}
