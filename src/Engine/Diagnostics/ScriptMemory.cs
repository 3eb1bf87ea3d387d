namespace GameHall.Engine.Diagnostics;

/// <summary>A script state's memory and collections as the overlay shows them.</summary>
public readonly record struct ScriptMemoryReading(string Name, long Bytes, long Collections);

/// <summary>The script states the overlay lists (one per facade), registered by whoever owns them.</summary>
public sealed class ScriptMemory
{
    private readonly List<Func<ScriptMemoryReading>> _states = [];

    public IReadOnlyList<Func<ScriptMemoryReading>> States => _states;

    /// <summary>Lists a state until the returned handle is disposed.</summary>
    public IDisposable Add(Func<ScriptMemoryReading> read)
    {
        _states.Add(read);
        return new Removal(_states, read);
    }

    private sealed class Removal(List<Func<ScriptMemoryReading>> list, Func<ScriptMemoryReading> read) : IDisposable
    {
        public void Dispose() => list.Remove(read);
    }
}
