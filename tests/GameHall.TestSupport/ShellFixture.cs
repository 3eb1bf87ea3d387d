using GameHall.Engine;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.TestSupport;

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
        DataRoot = Directory.CreateTempSubdirectory("shell").FullName.Replace('\\', '/');
        ShellState.Reset(DataRoot);
        GameHall.Shell.Update.ResUtil.bWork = false;
        GameHall.Shell.Update.ResUtil.InstallDefaults(GameHall.Shell.Core.Keys.ShellKeys.Defaults);
        Engine = new GameEngine(new EngineOptions { Clock = Clock });
    }

    public FakeTimeProvider Clock { get; }

    public GameEngine Engine { get; }

    public string DataRoot { get; }

    public void Step(int frames = 1) => Engine.StepFrames(Clock, Frame, frames);

    public void Dispose()
    {
        Engine.Dispose();
        ShellState.Leave(DataRoot);
    }
}
