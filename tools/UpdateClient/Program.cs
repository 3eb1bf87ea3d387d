/*
 * Sets the platform and paths, creates the engine and starts a worker component that reports back
 * through UpdateRes events. Two handlers listen: one prints stages and works out the result, the
 * other notes the end so that the frame loop can stop. The update advances while that loop steps
 * the engine, so the loop must keep running until the end event or the time limit.
 */
using System.CommandLine;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.UpdateClient;

/// <summary>
/// Runs one game resource update headless, on the real frame loop: fetches a game's files from an update
/// server into a data root, printing the stages the scripts would receive.
/// </summary>
internal static class Program
{
    private const string Name = "GameHall.UpdateClient";

    private static int Main(string[] args)
    {
        var data = new Option<string>("--data") { Description = "data root; the game's files go to DIR/<name in lower case>/", Required = true, HelpName = "DIR" };
        var web = new Option<string>("--web") { Description = "the update server's platform directory, e.g. http://127.0.0.1:8080/Android/", Required = true, HelpName = "URL" };
        var game = new Option<string>("--game") { Description = "the game directory on the server", Required = true, HelpName = "NAME" };
        var fps = new Option<int>("--fps") { Description = "frames per second of the loop", DefaultValueFactory = _ => 30, HelpName = "N" };
        var timeout = new Option<double>("--timeout") { Description = "give up after S seconds", DefaultValueFactory = _ => 600, HelpName = "S" };
        var quiet = new Option<bool>("--quiet") { Description = "print only the stages" };
        var root = new RootCommand("""
            Runs one game resource update headless: each stage the scripts would receive is printed with its meaning,
            e.g. "stage 5,NAME (finished clean)". Exit code: 0 when the update finished clean, 1 when it reported a
            failure or timed out, 2 on bad options.
            """)
        {
            data, web, game, fps, timeout, quiet,
        };
        root.SetAction(parse => Update(parse.GetValue(data)!, parse.GetValue(web)!, parse.GetValue(game)!,
            parse.GetValue(fps), parse.GetValue(timeout), parse.GetValue(quiet)));
        return CommandLineRun.Run(Name, root, args);
    }

    private static int Update(string data, string web, string game, int fps, double timeout, bool quiet)
    {
        ShellPlatform.Profile = PlatformProfile.Android;
        // The data root becomes absolute, with forward slashes and no trailing one. The web URL
        // below is the opposite and must end in a slash: x/Android becomes x/Android/, and
        // x/Android/ stays as it is.
        ShellPlatform.PersistentDataPath = Path.GetFullPath(data).Replace('\\', '/').TrimEnd('/');
        AppConst.WebUrl = web.EndsWith('/') ? web : web + "/";
        if (!quiet)
            Log.AddSink(new ConsoleLogSink());
        using var engine = new GameEngine();
        engine.TargetFrameRate = fps;
        // -1 means no verdict yet. A finish sets 0 and the end after it leaves that alone; an end
        // that arrives while this is still -1 sets 1, so an update that stops without a finish
        // counts as failed.
        var result = -1;
        EventManager.Inst.Register((int)EEvent.UpdateRes, values =>
        {
            // Progress events, payloads with fewer than two values and stages that are not a boxed
            // int are dropped here, before they can print a line or touch the result.
            if (values is not { Length: >= 2 } || values[1] is not int stage || stage == (int)UpdateResWorker.step.progress)
                return;
            // Skip(1) leaves out the leading game entry, so a payload [game, 5, NAME] prints as
            // "stage 5,NAME" followed by its meaning.
            Console.WriteLine("stage " + string.Join(",", values.Skip(1)) + " (" + StageMeaning(values) + ")");
            if (stage is (int)UpdateResWorker.step.finish)
                result = 0;
            else if (stage is (int)UpdateResWorker.step.badNet or (int)UpdateResWorker.step.badFile)
                result = 1;
            else if (stage == (int)UpdateResWorker.step.end && result < 0)
                result = 1;
        });
        var worker = new Node("GameManager").AddComponent<UpdateResWorker>();
        worker.UpdateRes(game);
        var ended = false;
        // The |= keeps ended true once it is set, whatever events follow. The list pattern fails
        // on null and on payloads without a second value, so those cannot stop the loop.
        EventManager.Inst.Register((int)EEvent.UpdateRes, values => ended |= values is [_, (int)UpdateResWorker.step.end, ..]);
        while (!ended)
        {
            // Checked once before each frame, so a long step can overrun the limit. A time-out
            // returns 1 at once, even when a finish has been seen but the end has not.
            if (engine.RealtimeSinceStartup.TotalSeconds > timeout)
            {
                Console.Error.WriteLine("time-out");
                return 1;
            }
            engine.Step();
            engine.IdleUntilNextFrame();
        }
        return result == 0 ? 0 : 1;
    }

    /// <summary>What an event 26 payload [game, stage, value] tells the scripts.</summary>
    internal static string StageMeaning(object?[] values) => (values[1], values.Length > 2 ? values[2] : null) switch
    {
        ((int)UpdateResWorker.step.begin, 1) => "update requested",
        ((int)UpdateResWorker.step.begin, 2) => "run started",
        ((int)UpdateResWorker.step.badNet, 1) => "failed: no network, the downloads were abandoned or left files behind, or manifest lines were refused",
        ((int)UpdateResWorker.step.badNet, 2) => "failed: the update server does not answer, the internet does",
        ((int)UpdateResWorker.step.badFile, _) => "failed: the manifest could not be loaded",
        ((int)UpdateResWorker.step.finish, _) => "finished clean",
        ((int)UpdateResWorker.step.end, _) => "end of the update",
        _ => "unknown stage",
    };
}
