/*
 * Checks the ways MiscCTool ends the application, the process or the hall. Quit adds a node named
 * "quit" with a QuitExcutor whose step holds the mode, and that component asks the engine to quit
 * during later frames. The constructor records the frame in which Quitting is raised, so tests can
 * step the engine and compare.
 */
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class QuitExcutorTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public QuitExcutorTests() => _fx.Engine.Quitting += () => QuitFrame = _fx.Engine.Time.FrameCount;

    private long? QuitFrame { get; set; }

    public void Dispose()
    {
        // ExitProcess is static; leaving a test's delegate in place would keep later callers from
        // ending the process.
        MiscCTool.ExitProcess = Environment.Exit;
        _fx.Dispose();
    }

    /// <summary>
    /// Modes 0 and 1 both quit in frame 1, mode 2 in frame 2 and mode 3 in frame 3; none quits
    /// inside the call itself.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Quit_EndsTheApplicationAtItsModesPoint(int mode, long frame)
    {
        MiscCTool.Quit(mode);
        var node = _fx.Engine.Scene.Find("quit");
        Assert.Equal(mode, node!.GetComponent<QuitExcutor>()!.step);
        Assert.False(_fx.Engine.QuitRequested);
        _fx.Step(4);
        Assert.Equal(frame, QuitFrame);
    }

    [Fact]
    public void Mode2_QuitsOnlyAfterTheFrameWasDrawn()
    {
        MiscCTool.Quit(2);
        var drawnBeforeQuit = -1;
        _fx.Engine.Quitting += () => drawnBeforeQuit = ((GameHall.Engine.Rendering.HeadlessRenderer)_fx.Engine.Renderer).FramesPresented;
        _fx.Step(3);
        // Mode 2 quits in frame 2, so a count of 2 means that frame was already presented.
        Assert.Equal(2, drawnBeforeQuit);
    }

    [Fact]
    public void Mode1_RemovesItself_AnotherModeLeavesANodeThatNeverQuits()
    {
        MiscCTool.Quit(1);
        _fx.Step();
        Assert.True(_fx.Engine.QuitRequested);
        Assert.Null(_fx.Engine.Scene.Find("quit")!.GetComponent<QuitExcutor>());
    }

    [Fact]
    public void Mode5_NeverQuits()
    {
        MiscCTool.Quit(5);
        _fx.Step(10);
        Assert.False(_fx.Engine.QuitRequested);
        Assert.NotNull(_fx.Engine.Scene.Find("quit")!.GetComponent<QuitExcutor>());
    }

    [Fact]
    public void CsQuit_EndsTheProcessWithTheCode_QuitPlat_ClearsTheHall()
    {
        var codes = new List<int>();
        // Replaced first, because the default, Environment.Exit, would end the test run.
        MiscCTool.ExitProcess = codes.Add;
        MiscCTool.CsQuit(3);
        Assert.Equal([3], codes);

        var hall = AppFacade.GetApp(FaceType.ePlat);
        hall.StartUp("");
        var game = AppFacade.GetApp(FaceType.eGame);
        MiscCTool.QuitPlat();
        Assert.Null(AppFacade.Peek(FaceType.ePlat));
        Assert.Same(game, AppFacade.Peek(FaceType.eGame));
        Assert.False(hall.AppGameManager.activeSelf);
    }
}
