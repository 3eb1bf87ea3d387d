/*
 * Checks what happens when an asset pack on disk turns out to be damaged, for the hall and for a
 * game. The tests boot the shell through a fixture, step it until the hall's GameManager exists,
 * write a manifest and a bad pack into the data folder, and call DamagedPacks.Report. They then
 * look at the files, the log, the error screen and whether a new hall has replaced the old one.
 * The allowance for an automatic restart is static, so it is renewed around each test.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Script;
using GameHall.Shell.Tests.Core;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Tests.Assets;

/// <summary>
/// A listed pack that does not open: dropped from the local manifest and deleted; the hall boots once more
/// by itself, and a pack damaged again after that leaves the error screen with its retry.
/// </summary>
public sealed class DamagedPacksTests : IDisposable
{
    private const string Pack = "lobby_plat.tezra3d";
    /// <summary>
    /// A manifest line is name, MD5 and size. This one belongs to another pack and must survive
    /// when the damaged pack's line is dropped.
    /// </summary>
    private const string Other = "lua_plat.tezra3d|0123456789abcdef0123456789abcdef|10\n";
    private readonly BootFixture _fx = new();

    public DamagedPacksTests()
    {
        _fx.Ship("config", "{\"ver\":1}");
        DamagedPacks.AllowRepair();
    }

    public void Dispose()
    {
        // A test that used up the automatic restart would otherwise change the outcome of the next
        // one.
        DamagedPacks.AllowRepair();
        _fx.Dispose();
    }

    /// <summary>
    /// Looked up anew on each use, so after a restart it gives the new facade; keep the old one in
    /// a local to compare.
    /// </summary>
    private static AppFacade? Hall => AppFacade.Peek(FaceType.ePlat);

    private static GameManager? HallFlow => Hall?.GetManager<GameManager>(ManagerName.Game);

    /// <summary>
    /// Lists the pack with an MD5 that "junk" does not have. The size of 4 does match, so only the
    /// digest shows that the file differs from its line.
    /// </summary>
    private static void Damage(AppFacade facade)
    {
        Directory.CreateDirectory(facade.DataPath);
        File.WriteAllText(facade.DataPath + FileManifest.ManifestName, Pack + "|00000000000000000000000000000000|4\n" + Other);
        File.WriteAllText(facade.DataPath + Pack, "junk");
    }

    [Fact]
    public void TheHallBootsOnceMoreForARepair_AndAPackDamagedAgainShowsTheErrorScreen()
    {
        var firstBoot = _fx.Boot();
        _fx.StepUntil(() => HallFlow is not null, 30);
        var first = Hall!;
        Damage(first);

        Assert.True(DamagedPacks.Report(first, Pack, "bad header"));
        Assert.False(File.Exists(first.DataPath + Pack));
        Assert.Equal(Other, File.ReadAllText(first.DataPath + FileManifest.ManifestName));
        Assert.True(_fx.Log.Has(LogKind.Warning, "the hall starts again to update the damaged pack"));
        Assert.Null(ScriptErrorScreen.Current(FaceType.ePlat));

        // The restart is posted, not run inside the report: a new boot brings a new hall.
        _fx.Step();
        Assert.NotSame(firstBoot, _fx.Engine.Scene.Find(AppStart.NodeName)!.GetComponent<AppStart>());
        // The old hall may still answer for a while, so waiting for a GameManager alone could end
        // too early.
        _fx.StepUntil(() => HallFlow is not null && Hall != first, 30);

        var second = Hall!;
        Damage(second);
        Assert.True(DamagedPacks.Report(second, Pack, "bad header"));
        // Gives a posted restart the chance to run, so that finding the same hall afterwards shows
        // none was posted.
        _fx.Step();

        Assert.Same(second, Hall);
        // Still the one warning from the first report: the allowance was spent, so the second
        // report goes to the error screen.
        Assert.Equal(1, _fx.Log.Count("the hall starts again to update the damaged pack"));
        var screen = ScriptErrorScreen.Current(FaceType.ePlat);
        Assert.NotNull(screen);
        Assert.Contains("\"" + Pack + "\" was damaged (bad header)", screen!.Message, StringComparison.Ordinal);
        Assert.NotNull(screen.Node.FindChild("BtnRetry"));
        Assert.False(File.Exists(second.DataPath + Pack));
    }

    [Fact]
    public void AGamePack_IsDroppedAndTheHallHearsABadFile()
    {
        _fx.Boot();
        _fx.StepUntil(() => HallFlow is not null, 30);
        Util.StartGame("fish");
        var game = AppFacade.Peek(FaceType.eGame)!;
        Damage(game);
        var heard = new List<object?[]>();
        // Registered before the report, because the event is raised during Report and no step is
        // run before the check.
        EventManager.Inst.Register((int)EEvent.UpdateRes, args => heard.Add(args ?? []));

        Assert.True(DamagedPacks.Report(game, Pack, "cut short"));

        Assert.False(File.Exists(game.DataPath + Pack));
        Assert.Equal(Other, File.ReadAllText(game.DataPath + FileManifest.ManifestName));
        // The event carries the game's name, the badFile step and the damage code, in that order.
        Assert.Contains(heard, a => a.Length == 3 && Equals(a[0], "fish") && Equals(a[1], (int)UpdateResWorker.step.badFile) && Equals(a[2], DamagedPacks.DamagedCode));
        Assert.NotNull(ScriptErrorScreen.Current(FaceType.eGame));
    }

    [Fact]
    public void Report_FileMatchingItsManifestLine_ShowsTheErrorScreenAndKeepsTheFile()
    {
        _fx.Boot();
        _fx.StepUntil(() => HallFlow is not null, 30);
        var hall = Hall!;
        Directory.CreateDirectory(hall.DataPath);
        // Here the line holds the file's real MD5, so the pack is exactly what the manifest asks
        // for although it cannot be opened.
        var manifest = Pack + "|" + FileManifest.Md5Hex("junk") + "|4\n" + Other;
        File.WriteAllText(hall.DataPath + FileManifest.ManifestName, manifest);
        File.WriteAllText(hall.DataPath + Pack, "junk");

        // The server gives these very bytes: dropping them would only fetch the same damage again.
        Assert.True(DamagedPacks.Report(hall, Pack, "entry x.png does not match its CRC-32"));
        _fx.Step();

        Assert.Same(hall, Hall);
        Assert.True(File.Exists(hall.DataPath + Pack));
        Assert.Equal(manifest, File.ReadAllText(hall.DataPath + FileManifest.ManifestName));
        Assert.Contains("the file the update server gives", ScriptErrorScreen.Current(FaceType.ePlat)?.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Report_DirectoryWhereTheFileShouldBe_IsRemovedAndItsLineDropped()
    {
        _fx.Boot();
        _fx.StepUntil(() => HallFlow is not null, 30);
        var hall = Hall!;
        // The subfolder makes the directory non-empty, so neither deleting it as a file nor a
        // non-recursive delete would remove it.
        Directory.CreateDirectory(hall.DataPath + Pack + "/inside");
        File.WriteAllText(hall.DataPath + FileManifest.ManifestName, Pack + "|" + FileManifest.Md5Hex("junk") + "|4\n" + Other);

        Assert.True(DamagedPacks.Report(hall, Pack, "a directory"));

        Assert.False(Directory.Exists(hall.DataPath + Pack));
        Assert.Equal(Other, File.ReadAllText(hall.DataPath + FileManifest.ManifestName));
    }

    [Fact]
    public void APackTheManifestDoesNotList_IsLeftAlone()
    {
        _fx.Boot();
        _fx.StepUntil(() => HallFlow is not null, 30);
        var hall = Hall!;
        Directory.CreateDirectory(hall.DataPath);
        File.WriteAllText(hall.DataPath + FileManifest.ManifestName, Other);
        File.WriteAllText(hall.DataPath + Pack, "junk");

        // False means the report was not taken up: the file and the manifest stay as they are and
        // no error screen appears.
        Assert.False(DamagedPacks.Report(hall, Pack, "bad header"));
        Assert.True(File.Exists(hall.DataPath + Pack));
        Assert.Equal(Other, File.ReadAllText(hall.DataPath + FileManifest.ManifestName));
        Assert.Null(ScriptErrorScreen.Current(FaceType.ePlat));
    }
}
