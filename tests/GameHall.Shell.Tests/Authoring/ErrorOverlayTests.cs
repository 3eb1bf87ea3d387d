/*
 * Checks the panel that shows Lua errors during development. Errors reach it through the log: a
 * failing script callback is reported by the binding, and the overlay picks out the entries that
 * look like Lua errors, stores them and fills the panel. The overlay's state is static, so each
 * test installs it on a new engine and resets it afterwards.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.UI;
using GameHall.Lua;
using GameHall.Shell.Authoring;
using LuaFramework;

namespace GameHall.Shell.Tests.Authoring;

/// <summary>The error overlay over real Lua errors of the binding: shown in development builds only, listed for the session, dismissable.</summary>
public sealed class ErrorOverlayTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly LuaState _lua = new();

    public ErrorOverlayTests() => ErrorOverlay.Install(_fx.Engine);

    public void Dispose()
    {
        ErrorOverlay.Reset();
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>A callback that raises, called the way the shell calls script callbacks: the binding reports it.</summary>
    private void RaiseInLua(string message)
    {
        // The leading @ tells Lua that the chunk name is a file name, so messages start with
        // Hall/Buttons.lua:1: instead of quoting the source.
        _lua.DoString($$"""function named() error("{{message}}") end""", "@Hall/Buttons.lua");
        using var f = _lua.GetFunction("named")!;
        // The binding does not throw on a script error: it logs the error and returns null.
        Assert.Null(f.CallWithResults());
    }

    private static string PanelText(string child) => ErrorOverlay.Panel!.FindChild(child)!.GetComponent<Text>()!.text;

    [Fact]
    public void A_lua_error_shows_its_message_and_traceback_and_each_later_one_keeps_the_earlier_listed()
    {
        RaiseInLua("first failure");
        _fx.Step();

        Assert.True(ErrorOverlay.Visible);
        Assert.Equal("Lua error", PanelText("Title"));
        Assert.Equal("Hall/Buttons.lua:1: first failure", PanelText("Message"));
        Assert.Contains("stack traceback:", PanelText("Traceback"), StringComparison.Ordinal);
        Assert.Contains("Hall/Buttons.lua:1: in function", PanelText("Traceback"), StringComparison.Ordinal);

        ErrorOverlay.Dismiss();
        Assert.False(ErrorOverlay.Visible);
        RaiseInLua("second failure");

        Assert.True(ErrorOverlay.Visible);
        // The title gains a count from the second error on. Dismissing only hid the panel, so the
        // first failure is still there to be listed as earlier.
        Assert.Equal("Lua error (2 this session)", PanelText("Title"));
        Assert.Equal("Hall/Buttons.lua:1: second failure", PanelText("Message"));
        Assert.Equal("Hall/Buttons.lua:1: first failure", PanelText("Earlier"));
        Assert.Equal(2, ErrorOverlay.Errors.Count);
    }

    [Fact]
    public void A_script_failing_without_end_keeps_the_latest_errors_and_counts_them_all()
    {
        for (var i = 0; i < ErrorOverlay.KeptErrors + 3; i++)
            Log.Write(LogKind.Error, $"Hall/Loop.lua:{i + 1}: again", "stack traceback:");

        Assert.Equal(ErrorOverlay.KeptErrors, ErrorOverlay.Errors.Count);
        Assert.Equal("Hall/Loop.lua:4: again", ErrorOverlay.Errors[0].Message);
        Assert.Equal($"Lua error ({ErrorOverlay.KeptErrors + 3} this session)", PanelText("Title"));
    }

    [Fact]
    public void The_dismiss_button_hides_the_panel()
    {
        RaiseInLua("boom");
        var button = ErrorOverlay.Panel!.FindChild("Dismiss")!.GetComponent<Button>()!;

        button.onClick.Invoke();

        Assert.False(ErrorOverlay.Visible);
        // Hiding the panel does not remove the error from the session's list.
        Assert.Single(ErrorOverlay.Errors);
    }

    [Fact]
    public void A_release_build_only_logs()
    {
        MiscCTool.bFormat = true;
        var logged = new List<LogEntry>();
        // A local function gives the hook a name, so that the same handler can be removed in the
        // finally block.
        void OnLog(LogEntry e) => logged.Add(e);
        Log.MessageReceived += OnLog;
        try
        {
            RaiseInLua("in release");
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        Assert.Null(ErrorOverlay.Panel);
        Assert.Empty(ErrorOverlay.Errors);
        Assert.Contains(logged, e => e.Kind == LogKind.Error && e.Message.EndsWith("in release", StringComparison.Ordinal));
    }

    /// <summary>
    /// An entry counts when it is an error or exception and shows a script position, a Lua
    /// traceback or a .lua file name. The failed download of lua.tezra3d has none of these, only a
    /// .NET stack, and a warning is left out even with a script position.
    /// </summary>
    [Theory]
    [InlineData(LogKind.Error, "Hall/Lobby.lua:12: attempt to call a nil value", "", true)]
    [InlineData(LogKind.Error, "[string \"main\"]:3: unexpected symbol", "", true)]
    [InlineData(LogKind.Error, "something failed", "stack traceback:\n\t[C]: in ?", true)]
    [InlineData(LogKind.Exception, "Hall/Lobby.lua:1: x", "", true)]
    [InlineData(LogKind.Error, "cannot open BaseLogic/Main.lua", "", true)]
    [InlineData(LogKind.Error, "download of lua.tezra3d failed: 404", "   at GameHall.Shell.Update", false)]
    [InlineData(LogKind.Warning, "Hall/Lobby.lua:12: attempt to call a nil value", "", false)]
    [InlineData(LogKind.Log, "hall: Main", "", false)]
    public void Only_lua_errors_count(LogKind kind, string message, string stack, bool lua)
    {
        Assert.Equal(lua, ErrorOverlay.IsLuaError(new LogEntry(message, stack, kind)));
    }
}
