namespace GameHall.Lua.Debugging;

/// <summary>
/// A request for a state's debugger: a name ("stack", "variables", "evaluate", "continue", ...) and up to three
/// text arguments; the answer is a list of texts, given on the main thread when the state takes the command.
/// </summary>
public sealed class DebugCommand(string name, string a1 = "", string a2 = "", string a3 = "")
{
    public string Name { get; } = name;
    public string A1 { get; } = a1;
    public string A2 { get; } = a2;
    public string A3 { get; } = a3;

    private readonly TaskCompletionSource<string[]> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<string[]> Answer => _answer.Task;

    /// <summary>True for the commands that end a pause.</summary>
    public bool Resumes => Name is "continue" or "next" or "stepIn" or "stepOut";

    internal void Complete(string[] values) => _answer.TrySetResult(values);
}

/// <summary>What a debugger needs from the program around it: it is told of stops and output and is asked for the next command while paused.</summary>
public interface IDebugHost
{
    /// <summary>The state stopped ("breakpoint", "step", "pause", "exception"); <paramref name="text"/> is the error's message.</summary>
    void Stopped(ScriptDebugger debugger, string reason, string? text);

    /// <summary>
    /// Blocks the main thread until the next command for the paused state, keeping the window alive meanwhile. A
    /// host that lets go (the client left) returns a "continue".
    /// </summary>
    DebugCommand WaitCommand(ScriptDebugger debugger);

    /// <summary>A logpoint's message.</summary>
    void Output(ScriptDebugger debugger, string text, string source, int line);
}
