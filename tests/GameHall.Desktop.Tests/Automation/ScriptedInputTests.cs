/*
 * Tests the scripted input from parsing to a running engine. The parser test checks that a bad
 * step is reported with its line number and reason. The other two feed parsed steps to a
 * ScriptedInput, make it the engine's input and step the engine by hand on a fake clock, so waits
 * and timeouts pass without real time. They then read the button clicks, the quit request and the
 * exit code.
 */
using System.Numerics;
using GameHall.Desktop.Automation;
using GameHall.Engine;
using GameHall.Engine.Input;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Desktop.Tests.Automation;

public sealed class ScriptedInputTests
{
    [Theory]
    [InlineData("jump 1 2", "unknown step 'jump'")]
    [InlineData("click 10", "takes 2 argument(s)")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("wait-log", "takes a text")]
    public void Parse_NamesTheBadLine(string line, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n\n" + line));
        Assert.Contains("line 3", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Script_WaitsForLogAndNode_ClicksAButton_ThenQuits()
    {
        var clock = new FakeTimeProvider();
        var steps = InputScript.Parse("""
            wait-log ready to play
            click-node Root/Play
            wait 0.5
            quit
            """);
        // Input and engine need each other: the lambda looks the engine up when called, after the
        // variable has been set below.
        GameEngine? engine = null;
        using var input = new ScriptedInput(steps, new ManualInput(), () => engine!);
        engine = new GameEngine(new EngineOptions { Clock = clock, Input = input });
        try
        {
            var canvas = Canvas.Create();
            var root = new Node("Root", canvas.Node, isUi: true);
            var play = new Node("Play", root, isUi: true);
            var rt = play.RectTransform!;
            // With anchors and pivot at zero the button covers 100 to 180 across and 200 to 240
            // up, measured from its parent's origin corner.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(100, 200);
            rt.sizeDelta = new Vector2(80, 40);
            play.AddComponent<Image>();
            var clicks = 0;
            play.AddComponent<Button>().onClick.AddListener(() => clicks++);

            // The clock and the engine must advance by the same step, or timed waits and frames
            // would drift apart.
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    clock.Advance(TimeSpan.FromSeconds(1.0 / 30));
                    engine.Step(1.0 / 30);
                }
            }

            // The awaited text has not been logged yet, so ten frames must pass without a click.
            Frames(10);
            Assert.Equal(0, clicks);
            Log.Info("all set: ready to play");
            // Four frames are about 0.13 seconds: enough for the click, but short of the 0.5
            // second wait before quit.
            Frames(4);
            Assert.Equal(1, clicks);
            Assert.False(engine.QuitRequested);
            // Twenty more frames are about 0.67 seconds, which takes the script past its wait and
            // on to quit.
            Frames(20);
            Assert.True(engine.QuitRequested);
            Assert.Equal(0, engine.QuitExitCode);
            Assert.True(input.Finished);
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Fact]
    public void WaitThatRunsOut_QuitsWithItsExitCode()
    {
        var clock = new FakeTimeProvider();
        GameEngine? engine = null;
        using var input = new ScriptedInput(InputScript.Parse("timeout 1\nwait-node Nowhere"), null, () => engine!);
        engine = new GameEngine(new EngineOptions { Clock = clock, Input = input });
        try
        {
            // Forty frames are about 1.33 seconds, beyond the script's timeout of 1. The bound
            // keeps a timeout that fails to fire from hanging the test.
            for (var i = 0; i < 40 && !engine.QuitRequested; i++)
            {
                clock.Advance(TimeSpan.FromSeconds(1.0 / 30));
                engine.Step(1.0 / 30);
            }
            Assert.True(engine.QuitRequested);
            Assert.Equal(ScriptedInput.TimedOutExitCode, engine.QuitExitCode);
        }
        finally
        {
            engine.Dispose();
        }
    }
}
