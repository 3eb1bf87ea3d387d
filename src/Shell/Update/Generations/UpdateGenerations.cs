using System.Globalization;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Update.Generations;

/// <summary>How the update workers reach the generations: three calls where a run takes the server manifest and where it ends clean.</summary>
public static class UpdateGenerations
{
    /// <summary>
    /// True (with a log line) when <paramref name="serverManifest"/> is a manifest that failed a boot of this
    /// directory: the run takes nothing and the live generation stays.
    /// </summary>
    public static bool Refused(string livePath, byte[] serverManifest)
    {
        var store = GenerationStore.For(livePath);
        if (!store.Refuses(serverManifest))
            return false;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "server manifest {0} of {1} failed its boot before: not taken again until the server's manifest changes",
            FileManifest.Md5Hex(serverManifest), Path.GetFileName(store.FacadeDir)));
        return true;
    }

    /// <summary>
    /// Points the run at the folder it writes into: the staging generation when the version changes. (A reply
    /// that is no manifest is refused by the run right after; the staging folder made for it waits for the next run.)
    /// </summary>
    public static void Stage(ResUpdater updater, string livePath, byte[] serverManifest) =>
        updater.dataPath = GenerationStore.For(livePath).Stage(serverManifest);

    /// <summary>The run finished clean: its staging generation becomes the live one.</summary>
    public static void Commit(string livePath) => GenerationStore.For(livePath).Commit();
}
