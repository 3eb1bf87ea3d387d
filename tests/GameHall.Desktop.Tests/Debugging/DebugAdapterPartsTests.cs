/*
 * Tests the debugger's parts without the full app: the mapping between script files and Lua chunk
 * names, the rule on who may debug, the adapter's answers over a real local socket, and the
 * message framing. The socket tests play the editor: they write a request through a DapChannel and
 * use Next to read until the wanted reply or event arrives. The constructor lays out a small
 * content folder that the mapping and the adapter work on, and Dispose deletes it.
 */
using System.Text;
using System.Text.Json.Nodes;
using GameHall.Desktop.Debugging;
using GameHall.Engine.Logging;

namespace GameHall.Desktop.Tests.Debugging;

public sealed class DebugAdapterPartsTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps tests apart, since xUnit builds a new instance of the class for each
    /// one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dap-parts-" + Guid.NewGuid().ToString("N"));

    public DebugAdapterPartsTests()
    {
        // One facade folder and the shared one, each with a lua folder, are the two places the map
        // looks in. The scripts stay empty because only their paths matter.
        Directory.CreateDirectory(Path.Combine(_dir, "demohall", "lua", "Hall"));
        Directory.CreateDirectory(Path.Combine(_dir, "shared", "lua", "Common"));
        File.WriteAllText(Path.Combine(_dir, "demohall", "lua", "Hall", "Lobby.lua"), "");
        File.WriteAllText(Path.Combine(_dir, "shared", "lua", "Common", "Shell.lua"), "");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void SourceMap_MapsContentFilesToChunks_AndBack_AndRefusesOthers()
    {
        var map = new SourceMap(_dir);
        // A chunk is the facade plus the path below its lua folder. For a shared script the facade
        // is null, as the next check shows.
        Assert.Equal(("demohall", "Hall/Lobby.lua"), map.ToChunk(Path.Combine(_dir, "demohall", "lua", "Hall", "Lobby.lua")));
        Assert.Equal((null, "Common/Shell.lua"), map.ToChunk(Path.Combine(_dir, "shared", "lua", "Common", "Shell.lua")));
        // Being inside the content folder is not enough: this path is not below a lua folder.
        Assert.Null(map.ToChunk(Path.Combine(_dir, "demohall", "packs", "x.lua")));
        Assert.Null(map.ToChunk(Path.Combine(Path.GetTempPath(), "elsewhere.lua")));

        Assert.Equal(Path.Combine(map.ContentRoot, "demohall", "lua", "Hall", "Lobby.lua"), map.ToFile("demohall", "Hall/Lobby.lua"));
        // The facade's own folder first, then the shared one; nothing outside the content folder.
        Assert.Equal(Path.Combine(map.ContentRoot, "shared", "lua", "Common", "Shell.lua"), map.ToFile("dice21", "Common/Shell.lua"));
        // A chunk name that climbs out of the lua folder gives null, as does one whose file does
        // not exist.
        Assert.Null(map.ToFile("demohall", "../../etc/passwd"));
        Assert.Null(map.ToFile("demohall", "Hall/Missing.lua"));
    }

    /// <summary>
    /// Without the release marker no allow file is needed. With it, the file must say allow:
    /// "debugger=deny" still refuses, and a comment line ahead of the setting does no harm.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, null, false)]
    [InlineData(true, "debugger=deny\n", false)]
    [InlineData(true, "# for the testers\ndebugger=allow\n", true)]
    public void DebugPolicy_ReleasePackagesRefuse_UnlessTheInstallationAllows(bool release, string? allowFile, bool allowed)
    {
        var program = Path.Combine(_dir, "app");
        var resources = Path.Combine(program, "Data", "Resources");
        Directory.CreateDirectory(resources);
        if (release)
            File.WriteAllText(Path.Combine(program, DebugPolicy.ReleaseMarker), "1.0.0\n");
        if (allowFile is not null)
            File.WriteAllText(Path.Combine(resources, DebugPolicy.AllowFile), allowFile);
        // Null means debugging is allowed; otherwise the result is the text that explains the
        // refusal.
        var problem = DebugPolicy.Check(program, Path.Combine(program, "Data"));
        Assert.Equal(allowed, problem is null);
        if (!allowed)
            Assert.Contains("release package", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void PendingBreakpoint_IsAnsweredUnverified_AndReportedWhereItLandsWhenTheStateOpens()
    {
        var file = Path.Combine(_dir, "dice21", "lua", "Dice21", "Rules.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const string source = "local Rules = {}\n\n-- comment\nfunction Rules.Score(a)\n  return a + 1\nend\n";
        File.WriteAllText(file, source);
        using var engine = new GameHall.Engine.GameEngine();
        // Port 0 lets the system choose a free port, which the client then reads from
        // adapter.Port.
        using var adapter = new DebugAdapter(engine, new SourceMap(_dir), 0, _ => { }, () => false);
        using var socket = new System.Net.Sockets.TcpClient("127.0.0.1", adapter.Port);
        using var channel = new DapChannel(socket.GetStream());
        // No Lua state is attached yet, so the adapter can only note the breakpoint and answer
        // that it is unverified.
        channel.Write(new JsonObject
        {
            ["type"] = "request", ["command"] = "setBreakpoints",
            ["arguments"] = new JsonObject { ["source"] = new JsonObject { ["path"] = file }, ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 3 }) },
        });
        var answer = Next(channel, m => (string?)m["command"] == "setBreakpoints");
        var pending = answer["body"]!["breakpoints"]![0]!;
        Assert.False((bool)pending["verified"]!);
        Assert.Equal("no state runs this script yet", (string?)pending["message"]);

        using var game = new GameHall.Lua.LuaState { Name = "dice21" };
        // The chunk name has the form SourceMap gives for this file, after Lua's @ for a file
        // source. That is what ties the state to the waiting breakpoint.
        game.DoString(source, "@Dice21/Rules.lua");
        adapter.AddState(game);
        var changed = Next(channel, m => (string?)m["event"] == "breakpoint")["body"]!["breakpoint"]!;
        // The id is how an editor knows that the event is about the breakpoint it was told of
        // earlier.
        Assert.Equal((int)pending["id"]!, (int)changed["id"]!);
        Assert.True((bool)changed["verified"]!);
        Assert.Equal(4, (int)changed["line"]!);   // the comment line moved to the function's first line
        // The usings dispose the state before the adapter, so it is taken out of the adapter
        // first.
        adapter.RemoveState(game);
    }

    [Fact]
    public void Disconnect_EndsTheSessionWithoutAWarning()
    {
        // An editor detaching is the ordinary end of a session: nothing for the player's terminal.
        var logged = new RecordingSink();
        // The log is shared by the whole process, so the sink is taken off again in the finally
        // block.
        Log.AddSink(logged);
        try
        {
            using var engine = new GameHall.Engine.GameEngine();
            using var adapter = new DebugAdapter(engine, new SourceMap(_dir), 0, _ => { }, () => false);
            using var socket = new System.Net.Sockets.TcpClient("127.0.0.1", adapter.Port);
            using var channel = new DapChannel(socket.GetStream());
            channel.Write(new JsonObject { ["type"] = "request", ["seq"] = 1, ["command"] = "disconnect" });
            Assert.True((bool)Next(channel, m => (string?)m["command"] == "disconnect")["success"]!);
            // The reply can arrive before the adapter has finished with the client. Waiting for
            // its parting message makes sure the entries checked below include the end of the
            // session.
            Assert.True(logged.Left.Wait(TimeSpan.FromSeconds(30)), "the adapter never let the client go");
        }
        finally
        {
            Log.RemoveSink(logged);
        }
        // The usings end with the try block, so anything logged while the adapter closed is
        // checked too.
        Assert.DoesNotContain(logged.Entries, e => e.Kind is LogKind.Warning or LogKind.Error);
    }

    private sealed class RecordingSink : ILogSink
    {
        /// <summary>
        /// Entries arrive on another thread while the test waits on Left, hence the concurrent
        /// queue.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<LogEntry> Entries { get; } = new();

        public ManualResetEventSlim Left { get; } = new();

        public void Write(in LogEntry entry)
        {
            // Queued before the event is set, so a test woken by Left finds the parting entry
            // already there.
            Entries.Enqueue(entry);
            if (entry.Message.StartsWith("debugger: the client left", StringComparison.Ordinal))
                Left.Set();
        }
    }

    /// <summary>
    /// Blocks until a matching message comes and drops the ones before it, so calls must follow the
    /// order in which messages arrive. A null read means the stream has ended, which is an error
    /// here.
    /// </summary>
    private static JsonObject Next(DapChannel channel, Func<JsonObject, bool> wanted)
    {
        while (channel.Read() is { } message)
            if (wanted(message))
                return message;
        throw new InvalidOperationException("the channel ended");
    }

    [Fact]
    public void Channel_FramesMessages_AndAMissingLengthEndsIt()
    {
        using var wire = new MemoryStream();
        var writer = new DapChannel(wire);
        writer.Write(new JsonObject { ["type"] = "request", ["command"] = "threads" });
        writer.Write(new JsonObject { ["type"] = "event", ["event"] = "stopped", ["body"] = new JsonObject { ["text"] = "héllo" } });
        // Both messages went into one stream; rewinding lets a second channel read them back and
        // shows that it splits them correctly.
        wire.Position = 0;
        var reader = new DapChannel(wire);
        Assert.Equal("threads", (string?)reader.Read()!["command"]);
        var second = reader.Read()!;
        // Neither message was given a seq, so the 2 comes from the writer's own count.
        Assert.Equal(2, (int?)second["seq"]);
        Assert.Equal("héllo", (string?)second["body"]!["text"]);
        // An end of stream between two messages is a normal end and gives null, unlike the broken
        // headers below, which throw.
        Assert.Null(reader.Read());

        var bad = new DapChannel(new MemoryStream(Encoding.ASCII.GetBytes("X-Nothing: 1\r\n\r\n{}")));
        Assert.Throws<InvalidDataException>(() => bad.Read());
        // The announced length is far too large and no body follows; the channel must reject it as
        // bad data.
        var huge = new DapChannel(new MemoryStream(Encoding.ASCII.GetBytes("Content-Length: 999999999\r\n\r\n")));
        Assert.Throws<InvalidDataException>(() => huge.Read());
    }
}
