namespace GameHall.Lua;

/// <summary>A Lua error seen from C#: a failed chunk or call. <see cref="Traceback"/> holds Lua's stack trace.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string? traceback = null) : base(message)
    {
        Traceback = traceback;
    }

    public LuaException(string message, Exception inner) : base(message, inner)
    {
    }

    public LuaException()
    {
    }

    public LuaException(string message) : base(message)
    {
    }

    /// <summary>The Lua traceback captured where the error was raised, when there was one.</summary>
    public string? Traceback { get; }

    /// <summary>Message and traceback together, as logged.</summary>
    public string FullText => Traceback is null ? Message : Message + "\n" + Traceback;
}

/// <summary>A bound call received an argument it cannot use; becomes "bad argument #n to 'name' (...)".</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int argumentNumber, string message) : base(message)
    {
        ArgumentNumber = argumentNumber;
    }

    public LuaArgumentException()
    {
    }

    public LuaArgumentException(string message) : base(message)
    {
    }

    public LuaArgumentException(string message, Exception inner) : base(message, inner)
    {
    }

    public int ArgumentNumber { get; }
}
