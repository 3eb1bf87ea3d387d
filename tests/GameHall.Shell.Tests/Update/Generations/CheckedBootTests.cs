/*
 * Checks how CheckedBoot settles the fate of a generation that was just switched in: kept as good,
 * or dropped for the previous one. SwitchedHall puts version 1 live and commits version 2 on
 * trial; the tests then call Booting for a boot that began and bring about the outcome with
 * AtStart, MainReturned or a damaged pack report. Time passes by stepping the fixture's frames.
 * The outcome is read from the store's OnTrial and from the file "f", whose text is the live
 * version.
 */
using System.Text;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;
using LuaFramework;

namespace GameHall.Shell.Tests.Update.Generations;

/// <summary>
/// The start-of-flow check for a generation whose boots began but never reached the criterion (the process
/// died or was killed each time), and the boot criterion itself on the real frame loop.
/// </summary>
public sealed class CheckedBootTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>The hall's directory at version "1", then "2" switched in on trial; returns the store.</summary>
    private GenerationStore SwitchedHall(AppFacade hall)
    {
        Write(hall.DataPath, "1");
        var store = GenerationStore.For(hall.DataPath);
        // Same bytes as Write produces for "2", so the staged manifest and the one found after
        // Commit have one digest. Stage must come first, as it returns the folder to fill.
        var v2 = Encoding.UTF8.GetBytes("f|" + FileManifest.Md5Hex("2") + "|1\n");
        Write(store.Stage(v2), "2");
        store.Commit();
        return store;
    }

    /// <summary>
    /// Versions must be one character long, because the manifest line gives the size as a fixed 1.
    /// The old "f" is deleted before writing since staging may share it with the live generation by
    /// hard link, and writing in place would change both.
    /// </summary>
    private static void Write(string dir, string version)
    {
        Directory.CreateDirectory(dir);
        File.Delete(dir + "f");
        File.WriteAllText(dir + "f", version);
        var manifest = "f|" + FileManifest.Md5Hex(version) + "|1\n";
        File.Delete(dir + FileManifest.ManifestName);
        File.WriteAllText(dir + FileManifest.ManifestName, manifest);
        File.WriteAllText(dir + FileManifest.DigestName, FileManifest.Md5Hex(manifest));
    }

    [Theory]
    [InlineData(0, "2")]
    [InlineData(1, "2")]
    [InlineData(2, "1")]
    public void AtStart_FallsBack_AfterTwoBootsThatNeverReachedTheCriterion(int unfinishedBoots, string booted)
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        var store = SwitchedHall(hall);
        // Booting without a following MainReturned stands for a process that died. One such boot
        // still leaves "2" live; the second makes AtStart go back to "1".
        for (var i = 0; i < unfinishedBoots; i++)
            CheckedBoot.Booting(hall);

        CheckedBoot.AtStart(hall);

        Assert.Equal(booted, File.ReadAllText(hall.DataPath + "f"));
        Assert.Equal(booted == "1", CheckedBoot.LastFallBack(FaceType.ePlat) is { Reason: var r } && r.Contains("never reached", StringComparison.Ordinal));
        // The manifest is rebuilt here from its text, so the refusal is shown to follow the
        // content.
        Assert.Equal(booted == "1", store.Refuses(Encoding.UTF8.GetBytes("f|" + FileManifest.Md5Hex("2") + "|1\n")));
    }

    [Fact]
    public void MainReturned_MarksTheGenerationGood_AfterTheCriterionFrames_AndThePreviousGoes()
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        var store = SwitchedHall(hall);
        CheckedBoot.Booting(hall);
        var node = new GameHall.Engine.Scene.Node("facade");

        CheckedBoot.MainReturned(hall, node);
        // One frame short of the criterion the trial must still run; two more steps bring the
        // total to CriterionFrames + 1, by which it must be over.
        _fx.Step(CheckedBoot.CriterionFrames - 1);
        Assert.True(store.OnTrial);
        _fx.Step(2);

        Assert.False(store.OnTrial);
        Assert.Single(store.Generations());
        // With the trial over and the previous generation gone, a late failure has nothing to
        // undo, so Failed returns false.
        Assert.False(CheckedBoot.Failed(hall, "too late"));
    }

    [Fact]
    public void APackOfATrialGeneration_FallsBack_AndLeavesTheGoodGenerationsFilesAlone_EvenWithoutABootComponent()
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        SwitchedHall(hall);
        CheckedBoot.Booting(hall);

        // "f" is listed in both generations: the report must not drop it from the generation now live again.
        Assert.True(GameHall.Shell.Assets.DamagedPacks.Report(hall, "f", "bad header"));

        Assert.Equal("1", File.ReadAllText(hall.DataPath + "f"));
        Assert.Contains("f|", File.ReadAllText(hall.DataPath + FileManifest.ManifestName), StringComparison.Ordinal);
        Assert.NotNull(GameHall.Shell.Script.ScriptErrorScreen.Current(FaceType.ePlat));
    }

    [Fact]
    public void TheCriterion_WaitsForThePacksStillOpening_SoAPackThatFailsFindsTheGenerationOnTrial()
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        var store = SwitchedHall(hall);
        hall.AddManager<ResourceManager>(ManagerName.Resource);
        var packs = hall.GetManager<ResourceManager>(ManagerName.Resource)!;
        CheckedBoot.Booting(hall);
        // The lobby's pack was asked for by "Main" and opens after it returned.
        packs.m_LoadingAssetBundles["lobby_plat.tezra3d"] = true;

        CheckedBoot.MainReturned(hall, new GameHall.Engine.Scene.Node("facade"));
        // Five times the criterion passes without effect while one pack is listed as loading.
        // After the list is cleared, CriterionFrames + 1 steps are enough.
        _fx.Step(CheckedBoot.CriterionFrames * 5);
        Assert.True(store.OnTrial);
        packs.m_LoadingAssetBundles.Clear();
        _fx.Step(CheckedBoot.CriterionFrames + 1);

        Assert.False(store.OnTrial);
    }

    [Fact]
    public void TheCriterion_IsMetAllTheSame_WhenPacksNeverStopOpening()
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        var store = SwitchedHall(hall);
        hall.AddManager<ResourceManager>(ManagerName.Resource);
        var packs = hall.GetManager<ResourceManager>(ManagerName.Resource)!;
        CheckedBoot.Booting(hall);
        packs.m_LoadingAssetBundles["stream.tezra3d"] = true;

        CheckedBoot.MainReturned(hall, new GameHall.Engine.Scene.Node("facade"));
        // The wait for packs is capped: the entry is never removed, yet the trial ends by frame
        // PackWaitFrames + CriterionFrames, the sum of both steps.
        _fx.Step(CheckedBoot.PackWaitFrames - 2);
        Assert.True(store.OnTrial);
        _fx.Step(CheckedBoot.CriterionFrames + 2);

        Assert.False(store.OnTrial);
    }
}
