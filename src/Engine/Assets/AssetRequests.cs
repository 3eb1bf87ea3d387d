using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;

namespace GameHall.Engine.Assets;

/// <summary>An asynchronous open of a pack from bytes; yield it from a task, then read <see cref="assetBundle"/>.</summary>
public sealed class PackOpenRequest : IWaitable
{
    public bool IsDone { get; private set; }

    /// <summary>The opened pack, or none when the bytes are not a pack.</summary>
    [ScriptVisible] public AssetPack? assetBundle { get; private set; }

    /// <summary>Why the bytes could not be opened; none on success.</summary>
    public string? Error { get; private set; }

    [ScriptVisible] public bool isDone => IsDone;

    /// <summary>
    /// A wait that resumes the task as soon as the pack is open: the open wakes the engine, so under a host idling
    /// in <see cref="GameEngine.IdleUntilNextFrame"/> the task goes on between frames rather than in the next one.
    /// </summary>
    public WaitForWake WhenDone() => new(() => IsDone);

    internal void Complete(AssetPack? pack, string? error)
    {
        assetBundle = pack;
        Error = error;
        IsDone = true;
    }
}

/// <summary>An asynchronous load of one asset; yield it from a task, then read <see cref="asset"/>.</summary>
public sealed class AssetLoadRequest : IWaitable
{
    public bool IsDone { get; private set; }

    /// <summary>The asset, or none when the pack has no such asset of the asked type.</summary>
    [ScriptVisible] public EngineObject? asset { get; private set; }

    [ScriptVisible] public bool isDone => IsDone;

    internal void Complete(EngineObject? loaded)
    {
        asset = loaded;
        IsDone = true;
    }
}

/// <summary>Hands the end of background work to the main thread, at the start of the next frame.</summary>
internal static class MainThread
{
    public static void Publish(Action action)
    {
        if (GameEngine.TryGetCurrent() is { IsDisposed: false } engine)
            engine.Post(action);
        else
            action();
    }

    /// <summary>As <see cref="Publish"/>, but taken in an early pass between frames when the host runs one.</summary>
    public static void PublishAndWake(Action action)
    {
        if (GameEngine.TryGetCurrent() is { IsDisposed: false } engine)
            engine.PostAndWake(action);
        else
            action();
    }
}
