/*
 * Prepares the shell's static state and an engine for one test, and lets the test drive time by
 * hand through Step. Because that state is shared by the process, two fixtures alive at once would
 * overwrite each other's settings. Dispose ends the engine before it clears the facades and event
 * handlers.
 */
using GameHall.Engine;
using GameHall.Shell.Core;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Shell.Tests;

/// <summary>
/// A fresh engine on a fake clock plus the shell's process-wide state put back to its start-up values,
/// with a temporary data root removed afterwards.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public const double Frame = 1.0 / 30;

    public ShellFixture(DateTimeOffset? start = null)
    {
        Clock = new FakeTimeProvider(start ?? new DateTimeOffset(2024, 1, 2, 15, 4, 5, TimeSpan.Zero));
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        // Made before the platform paths, which are built from it; forward slashes keep them alike
        // on Windows.
        DataRoot = Directory.CreateTempSubdirectory("shell").FullName.Replace('\\', '/');
        ShellPlatform.Profile = PlatformProfile.Android;
        ShellPlatform.PersistentDataPath = DataRoot + "/data";
        ShellPlatform.EngineDataPath = DataRoot + "/app";
        AppConst.RestoreDefaults();
        AppFacade.ResetRegistry();
        MiscCTool.ResetPackResInfo();
        MiscCTool.bFormat = false;
        GameHall.Shell.Update.ResUtil.bWork = false;
        GameHall.Shell.Update.ResUtil.InstallDefaults(GameHall.Shell.Core.Keys.ShellKeys.Defaults);
        LogManager.Reset();
        EventManager.Inst.Clear();
        // Created last, so the engine starts on state that has already been reset.
        Engine = new GameEngine(new EngineOptions { Clock = Clock });
    }

    public FakeTimeProvider Clock { get; }

    public GameEngine Engine { get; }

    public string DataRoot { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves first, so code run in the frame already sees the new time; 30 steps
            // make about one second.
            Clock.Advance(TimeSpan.FromSeconds(Frame));
            Engine.Step(Frame);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        AppFacade.ResetRegistry();
        EventManager.Inst.Clear();
        try
        {
            // Deletion is best effort: a file still held open must not fail a test that has
            // passed.
            Directory.Delete(DataRoot, true);
        }
        catch (IOException)
        {
        }
    }
}
