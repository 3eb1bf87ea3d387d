namespace GameHall.Shell.Tests.Script;

/// <summary>A script's own frame rate, set from Lua, and the window's idle rate that it keeps out.</summary>
public sealed class UtilFrameRateTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("LuaFramework.Util.SetFrameRate(60)", 60, true)]
    [InlineData("LuaFramework.Util.SetFrameRate(-1)", -1, true)]
    // 0 hands the rate back to the shell: its 30 frames per second, lowered again while idle.
    [InlineData("LuaFramework.Util.SetFrameRate(60) LuaFramework.Util.SetFrameRate(0)", 30, false)]
    public void SetFrameRate_FromLua_SetsTheTarget_AndKeepsItThroughQuietTimes(string code, int expected, bool kept)
    {
        var engine = _host.Fx.Engine;
        engine.IdleRate.Enabled = true;

        _host.Lua.State!.DoString(code);
        _host.Fx.Step(11 * 30);

        Assert.Equal(expected, engine.TargetFrameRate);
        Assert.Equal(kept, engine.IdleRate.RateAsked);
        Assert.Equal(kept ? expected : Engine.Timing.IdleFrameRate.DefaultRate, engine.FrameRate);
    }
}
