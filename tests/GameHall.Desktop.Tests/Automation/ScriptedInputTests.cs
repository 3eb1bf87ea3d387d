/*
 * Drives GameEngine with input scripts on a fake clock, so waits and timeouts pass without real
 * time. The usual path is to parse the script, build a ScriptedInput, give it to the engine and
 * step frames of 1/30 s until the script quits or runs out of time. The outcome is read from
 * QuitRequested and QuitExitCode, or from what the scene's controls received. Every engine is
 * disposed in a finally block, before the input that was built ahead of it.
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
    /// <summary>Steps up to <paramref name="frames"/> frames of 1/30 s on the fake clock, stopping once the app asked to quit.</summary>
    private static void StepUntilQuit(GameEngine engine, FakeTimeProvider clock, int frames)
    {
        // Quit is checked before each frame, so no frame runs after the one that asked for it, and
        // the frame count is only an upper limit.
        for (var i = 0; i < frames && !engine.QuitRequested; i++)
        {
            // The clock moves by the same amount as the step, so clock time and frame time agree.
            clock.Advance(TimeSpan.FromSeconds(1.0 / 30));
            engine.Step(1.0 / 30);
        }
    }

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
        // Input and engine need each other. The lambda captures this variable, not its present
        // null, so it works once the engine is assigned and must not be called before.
        GameEngine? engine = null;
        using var input = new ScriptedInput(steps, new ManualInput(), () => engine!);
        engine = new GameEngine(new EngineOptions { Clock = clock, Input = input });
        try
        {
            var canvas = Canvas.Create();
            var root = new Node("Root", canvas.Node, isUi: true);
            var play = new Node("Play", root, isUi: true);
            var rt = play.RectTransform!;
            // With anchors and pivot at zero, position and size give the rectangle directly: x
            // from 100 to 180 and y from 200 to 240.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(100, 200);
            rt.sizeDelta = new Vector2(80, 40);
            play.AddComponent<Image>();
            var clicks = 0;
            play.AddComponent<Button>().onClick.AddListener(() => clicks++);

            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    clock.Advance(TimeSpan.FromSeconds(1.0 / 30));
                    engine.Step(1.0 / 30);
                }
            }

            // Ten frames without the awaited log line must leave the script at its first step.
            Frames(10);
            Assert.Equal(0, clicks);
            Log.Info("all set: ready to play");
            // Four frames are enough for the log wait and the whole click, but too few for the
            // half second that follows, which takes 15 frames.
            Frames(4);
            Assert.Equal(1, clicks);
            Assert.False(engine.QuitRequested);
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
        // No window input is passed here. One second is 30 frames, so the 40 stepped below leave
        // room for the timeout to strike.
        using var input = new ScriptedInput(InputScript.Parse("timeout 1\nwait-node Nowhere"), null, () => engine!);
        engine = new GameEngine(new EngineOptions { Clock = clock, Input = input });
        try
        {
            StepUntilQuit(engine, clock, 40);
            Assert.True(engine.QuitRequested);
            Assert.Equal(ScriptedInput.TimedOutExitCode, engine.QuitExitCode);
        }
        finally
        {
            engine.Dispose();
        }
    }

    /// <summary>
    /// "[Error] pack" spans the level tag and the start of the message, so the text is sought in
    /// the joined line. The fourth case finds "[Error]" in the message of an ordinary entry, and
    /// "a.b*" would match "axb" if it were taken as a pattern.
    /// </summary>
    [Theory]
    [InlineData("[Error]", LogKind.Error, "pack broken", true)]
    [InlineData("[Error] pack", LogKind.Error, "pack broken", true)]
    [InlineData("[Warning]", LogKind.Error, "pack broken", false)]
    [InlineData("[Error]", LogKind.Log, "[Error]s are counted", true)]
    [InlineData("a.b*", LogKind.Log, "axb", false)]
    [InlineData("a.b*", LogKind.Warning, "see a.b* here", true)]
    public void WaitLog_TakesTheTextLiterally_AgainstTheLineWithItsLevel(string text, LogKind kind, string message, bool matches)
    {
        var clock = new FakeTimeProvider();
        GameEngine? engine = null;
        using var input = new ScriptedInput(InputScript.Parse($"timeout 1\nwait-log {text}\nquit"), null, () => engine!);
        engine = new GameEngine(new EngineOptions { Clock = clock, Input = input });
        try
        {
            // The entry is written after the input exists but before the first frame, so a match
            // depends on lines logged in between being kept.
            Log.Write(kind, message, "");
            StepUntilQuit(engine, clock, 40);
            Assert.True(engine.QuitRequested);
            // A match lets the script reach its quit step with code 0; otherwise the one-second
            // timeout ends it.
            Assert.Equal(matches ? 0 : ScriptedInput.TimedOutExitCode, engine.QuitExitCode);
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Fact]
    public void Click_LeavesThePointerWhereItClicked_UntilTheWindowPointerMoves()
    {
        var clock = new FakeTimeProvider();
        var window = new ManualInput();
        // The window pointer starts away from the click point, so a position read from the window
        // would show up in the list.
        window.MoveTo(640, 360);
        GameEngine? engine = null;
        using var input = new ScriptedInput(InputScript.Parse("click 100 200\nwait 10"), window, () => engine!);
        engine = new GameEngine(new EngineOptions { Clock = clock, Input = input });
        try
        {
            var seen = new List<Vector2>();
            // Six frames must report the click point, from the very first one on. The window
            // pointer moves just before the seventh, which must report the new place. The
            // ten-second wait keeps the script busy all the while.
            for (var i = 0; i < 7; i++)
            {
                if (i == 6)
                    window.MoveTo(700, 400);
                StepUntilQuit(engine, clock, 1);
                seen.Add(engine.Input.PointerPosition);
            }
            Assert.Equal([.. Enumerable.Repeat(new Vector2(100, 200), 6), new Vector2(700, 400)], seen);
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Fact]
    public void TypeAndKey_ReachTheFieldClickedBefore()
    {
        var clock = new FakeTimeProvider();
        GameEngine? engine = null;
        // The point 150, 220 lies inside the field made below, which covers x 100 to 300 and y 200
        // to 240. The typed text has a space and quotes to show that the rest of the line is taken
        // as it stands.
        using var input = new ScriptedInput(InputScript.Parse("click 150 220\ntype 你好 \"all\"\nkey enter\nwait 1\nquit"), new ManualInput(), () => engine!);
        engine = new GameEngine(new EngineOptions { Clock = clock, Input = input });
        try
        {
            var canvas = Canvas.Create();
            var node = new Node("Field", canvas.Node, isUi: true);
            var rt = node.RectTransform!;
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            (rt.anchoredPosition, rt.sizeDelta) = (new Vector2(100, 200), new Vector2(200, 40));
            node.AddComponent<Image>();
            var field = node.AddComponent<InputField>();
            var submitted = new List<string>();
            field.onSubmit.AddListener(submitted.Add);
            // Sixty frames are two seconds, which covers the one-second wait; the loop ends sooner
            // once the script quits.
            StepUntilQuit(engine, clock, 60);
            Assert.Equal(["你好 \"all\""], submitted);
            Assert.Throws<FormatException>(() => InputScript.Parse("key f13"));
        }
        finally
        {
            engine.Dispose();
        }
    }
}
