using System.Text;
using System.Text.Json.Nodes;
using GameHall.Desktop.Debugging;

namespace GameHall.Desktop.Tests.Debugging;

public sealed class DebugAdapterPartsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dap-parts-" + Guid.NewGuid().ToString("N"));

    public DebugAdapterPartsTests()
    {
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
        Assert.Equal(("demohall", "Hall/Lobby.lua"), map.ToChunk(Path.Combine(_dir, "demohall", "lua", "Hall", "Lobby.lua")));
        Assert.Equal((null, "Common/Shell.lua"), map.ToChunk(Path.Combine(_dir, "shared", "lua", "Common", "Shell.lua")));
        Assert.Null(map.ToChunk(Path.Combine(_dir, "demohall", "packs", "x.lua")));
        Assert.Null(map.ToChunk(Path.Combine(Path.GetTempPath(), "elsewhere.lua")));

        Assert.Equal(Path.Combine(map.ContentRoot, "demohall", "lua", "Hall", "Lobby.lua"), map.ToFile("demohall", "Hall/Lobby.lua"));
        // The facade's own folder first, then the shared one; nothing outside the content folder.
        Assert.Equal(Path.Combine(map.ContentRoot, "shared", "lua", "Common", "Shell.lua"), map.ToFile("dice21", "Common/Shell.lua"));
        Assert.Null(map.ToFile("demohall", "../../etc/passwd"));
        Assert.Null(map.ToFile("demohall", "Hall/Missing.lua"));
    }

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
        var problem = DebugPolicy.Check(program, Path.Combine(program, "Data"));
        Assert.Equal(allowed, problem is null);
        if (!allowed)
            Assert.Contains("release package", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Channel_FramesMessages_AndAMissingLengthEndsIt()
    {
        using var wire = new MemoryStream();
        var writer = new DapChannel(wire);
        writer.Write(new JsonObject { ["type"] = "request", ["command"] = "threads" });
        writer.Write(new JsonObject { ["type"] = "event", ["event"] = "stopped", ["body"] = new JsonObject { ["text"] = "héllo" } });
        wire.Position = 0;
        var reader = new DapChannel(wire);
        Assert.Equal("threads", (string?)reader.Read()!["command"]);
        var second = reader.Read()!;
        Assert.Equal(2, (int?)second["seq"]);
        Assert.Equal("héllo", (string?)second["body"]!["text"]);
        Assert.Null(reader.Read());

        var bad = new DapChannel(new MemoryStream(Encoding.ASCII.GetBytes("X-Nothing: 1\r\n\r\n{}")));
        Assert.Throws<InvalidDataException>(() => bad.Read());
        var huge = new DapChannel(new MemoryStream(Encoding.ASCII.GetBytes("Content-Length: 999999999\r\n\r\n")));
        Assert.Throws<InvalidDataException>(() => huge.Read());
    }
}
