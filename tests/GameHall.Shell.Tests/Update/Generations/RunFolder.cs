using GameHall.Shell.Update.Generations;

namespace GameHall.Shell.Tests.Update.Generations;

/// <summary>Where an update run of a directory wrote: its staging generation while a run did not end clean, else the directory itself.</summary>
internal static class RunFolder
{
    public static string Of(string local)
    {
        var store = GenerationStore.For(local);
        return Directory.Exists(store.StagingDir) ? store.StagingDir + "/" : local;
    }
}
