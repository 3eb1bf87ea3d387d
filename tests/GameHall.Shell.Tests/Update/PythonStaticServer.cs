using System.Diagnostics;
using System.Globalization;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// Python's standard-library static server on 127.0.0.1, serving the server layout: a server written by others
/// that ignores Range and answers every request with 200 and the whole file.
/// </summary>
public sealed class PythonStaticServer(string root) : IUpdateServer
{
    private Process? _process;

    public string Start()
    {
        var port = GameHall.ToolSupport.ServerProcesses.FreePort();
        _process = ChildProcess.StartQuiet("python3", ["-m", "http.server", "--bind", "127.0.0.1", "--directory", root, port.ToString(CultureInfo.InvariantCulture)]);
        return GameHall.ToolSupport.ServerProcesses.WaitUntilListening(_process, port, static () => "python3 -m http.server did not come up");
    }

    public void Dispose() => ChildProcess.Stop(_process);
}
