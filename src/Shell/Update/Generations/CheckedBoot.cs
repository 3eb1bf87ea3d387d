using System.Globalization;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.Shell.Update.Generations;

/// <summary>
/// The boot check of a facade's new generation. A generation switched in by an update is on trial until
/// its facade's "Main" has returned without error and <see cref="CriterionFrames"/> frames have run after it
/// with none of its packs still opening;
/// then it counts as good and the previous generation is removed. A trial generation whose scripts fail to
/// load or whose "Main" raises is replaced by the previous one at once (the same files fail the same way);
/// one whose boot began twice without reaching the criterion (the process died or was killed) is replaced at
/// the next start. The failed manifest digest is not taken again until the server's manifest changes.
/// </summary>
public static class CheckedBoot
{
    /// <summary>Frames after "Main" returned, with none of the facade's packs still opening, that make a boot good.</summary>
    public const int CriterionFrames = 3;

    /// <summary>Frames of packs still opening after which the boot counts as good all the same (10 s at 30 frames a second).</summary>
    public const int PackWaitFrames = 300;

    /// <summary>Boots begun without reaching the criterion that make the next start fall back.</summary>
    public const int UnfinishedBootLimit = 2;

    /// <summary>Code beside stage 3 (bad file) of event 26: a game's new files failed to start and its previous files run.</summary>
    public const int FellBackCode = 3;

    /// <summary>The latest fall-back of each facade in this process (for the hall's scripts and tests).</summary>
    public static FallBackResult? LastFallBack(FaceType kind) => _last[(int)kind];

    private static readonly FallBackResult?[] _last = new FallBackResult?[(int)FaceType.eCnt];

    public static void Reset() => Array.Clear(_last);

    private static GenerationStore Store(AppFacade facade) => GenerationStore.For(facade.DataPath);

    /// <summary>
    /// Start of a facade's flow: repairs what a kill left and, when the live generation's boot began
    /// <see cref="UnfinishedBootLimit"/> times without reaching the criterion, falls back before anything loads.
    /// </summary>
    public static void AtStart(AppFacade facade)
    {
        var store = Store(facade);
        if (!store.Exists)
            return;
        Guarded(facade, () =>
        {
            store.Recover();
            var boots = store.TrialBoots;
            if (boots >= UnfinishedBootLimit)
                Record(facade, store.FallBack(string.Format(CultureInfo.InvariantCulture,
                    "its boot began {0} times and never reached the boot criterion", boots)), tellScripts: true);
        });
    }

    /// <summary>The facade's assets start loading from its live generation: one more boot of a trial generation begins.</summary>
    public static void Booting(AppFacade facade) => Guarded(facade, () => Store(facade).BeginBoot());

    /// <summary>
    /// The facade's scripts failed to start with <paramref name="reason"/>. When the live generation was on
    /// trial and a previous one exists, falls back to it and starts the facade again on it; true then. False
    /// when there is nothing to fall back to (the caller shows the error screen).
    /// </summary>
    public static bool Failed(AppFacade facade, string reason)
    {
        FallBackResult? result = null;
        Guarded(facade, () => result = Store(facade).FallBack(reason));
        if (result is null)
            return false;
        Record(facade, result, tellScripts: true);
        if (facade.InstType == FaceType.ePlat)
        {
            // Booting again needs the boot component that booted the hall (tools and tests may run without it).
            // Without it the fall-back still stands for the next start; the failure is shown, and the caller is
            // told it was handled, so nothing goes on to repair files in the generation that is live again.
            if (Node.Find(AppStart.NodeName)?.GetComponent<AppStart>() is null)
            {
                GameHall.Shell.Script.ScriptErrorScreen.Show(facade, reason);
                return true;
            }
            GameEngine.Current.Post(Util.Restart);
        }
        else
        {
            var game = facade.GameName;
            GameEngine.Current.Post(() =>
            {
                if (AppFacade.Peek(FaceType.eGame) != facade)
                    return;
                AppFacade.Clear(FaceType.eGame);
                Util.StartGame(game);
            });
        }
        return true;
    }

    /// <summary>"Main" returned: the boot is good once the next frames have run (counted on <paramref name="node"/>).</summary>
    public static void MainReturned(AppFacade facade, Node node)
    {
        if (Store(facade).TrialBoots == 0)
            return;
        var watch = node.GetComponent<BootCriterion>() ?? node.AddComponent<BootCriterion>();
        watch.Watch(facade);
    }

    internal static void Passed(AppFacade facade) => Guarded(facade, () => Store(facade).MarkGood());

    private static void Record(AppFacade facade, FallBackResult? result, bool tellScripts)
    {
        if (result is null)
            return;
        _last[(int)facade.InstType] = result;
        if (tellScripts && facade.InstType == FaceType.eGame)
            EventManager.Inst.Send(EEvent.UpdateRes, facade.GameName, (int)UpdateResWorker.step.badFile, FellBackCode, result.FailedVersion, result.Reason);
    }

    // The generations must never keep a facade from starting: a failure of the file system here is logged and
    // the facade boots what the link shows.
    private static void Guarded(AppFacade facade, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "generations of {0}: {1}", facade.GameName, ex.Message));
        }
    }
}
