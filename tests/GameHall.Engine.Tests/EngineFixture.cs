using GameHall.Engine;
using GameHall.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Engine.Tests;

/// <summary>A fresh engine on a fake clock; frames are stepped by hand at 30 per second.</summary>
public sealed class EngineFixture : IDisposable
{
    public const double Frame = 1.0 / 30;

    public EngineFixture(string? preferencesPath = null)
    {
        Engine = new GameEngine(new EngineOptions { Clock = Clock, PreferencesPath = preferencesPath });
    }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2024, 1, 2, 15, 4, 5, TimeSpan.Zero));

    public GameEngine Engine { get; }

    public void Step(int frames = 1) => Engine.StepFrames(Clock, Frame, frames);

    public void Dispose() => Engine.Dispose();
}
