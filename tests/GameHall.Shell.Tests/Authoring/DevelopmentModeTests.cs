/*
 * Checks when development mode replaces packed scripts with plain files from a content folder. The
 * constructor writes such a folder, starts in pack mode and enables the listener; tests then send
 * event 101 with a facade name and a stage and look at the static mode flags and search paths.
 */
using GameHall.Shell.Authoring;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Shell.Tests.Authoring;

/// <summary>Development mode switches a facade to plain script files at the stage before its scripts start, when the content folder holds them.</summary>
public sealed class DevelopmentModeTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly string _content;

    public DevelopmentModeTests()
    {
        // Search paths are compared as text with forward slashes, so backslashes are replaced up
        // front.
        _content = Path.Combine(_fx.DataRoot, "content").Replace('\\', '/');
        Directory.CreateDirectory(Path.Combine(_content, "myhall", "lua"));
        Directory.CreateDirectory(Path.Combine(_content, "shared", "lua"));
        // The comment inside the JSON is deliberate: the settings must be read despite it.
        File.WriteAllText(Path.Combine(_content, "build.json"), "{\n  // scripts of every facade\n  \"sharedScripts\": \"shared/lua\"\n}");
        ScriptFileReader.ResetAll();
        AppConst.LuaBundleMode = true;
        ScriptFileReader.beZip = true;
        DevelopmentMode.Enable(_fx.Engine, _content);
    }

    public void Dispose()
    {
        DevelopmentMode.Reset();
        ScriptFileReader.ResetAll();
        _fx.Dispose();
    }

    /// <summary>
    /// Only myhall has a folder in the content directory, so othergame stays in pack mode at the
    /// same stage.
    /// </summary>
    [Theory]
    [InlineData("myhall", 7, false)]
    [InlineData("othergame", 7, true)]
    public void The_scripts_start_stage_chooses_files_or_the_pack(string facade, int stage, bool packMode)
    {
        EventManager.Inst.Send(101, [facade, stage]);

        Assert.Equal(packMode, AppConst.LuaBundleMode);
        Assert.Equal(packMode, ScriptFileReader.beZip);
        if (!packMode)
            Assert.Equal([_content + "/myhall/lua", _content + "/shared/lua"], ScriptFileReader.SearchPaths);
        else
            Assert.Empty(ScriptFileReader.SearchPaths);
    }

    /// <summary>
    /// The stage must be the integer 7; the text "7" and null are ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData("7")]
    [InlineData(null)]
    public void Other_stages_and_odd_values_change_nothing(object? stage)
    {
        EventManager.Inst.Send(101, ["myhall", stage]);

        Assert.True(AppConst.LuaBundleMode);
        Assert.Empty(ScriptFileReader.SearchPaths);
    }

    [Fact]
    public void The_listener_comes_back_after_a_restart_emptied_the_bus()
    {
        EventManager.Inst.Clear();
        // Clearing the bus removed the listener, and one frame is enough for it to be registered
        // again.
        _fx.Step();

        EventManager.Inst.Send(101, ["myhall", 7]);

        Assert.False(AppConst.LuaBundleMode);
    }
}
