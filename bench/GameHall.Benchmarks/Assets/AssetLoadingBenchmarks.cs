/*
 * Times a fresh resource manager from its Initialize call to the last of 2,000 load callbacks, for
 * both values of Async. Setup builds the packs and copies them into the data folder a single time.
 * Every measured run then sets the shared static settings again, creates its own engine and
 * facade, and steps frames through Run until a flag or counter set by the callbacks reaches its
 * goal. Run also samples the heap, and Cleanup prints the peak before deleting the work folder.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Engine;
using GameHall.PackTool;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Benchmarks.Assets;

/// <summary>
/// <c>Initialize</c> over 200 scrambled packs in four layers (each pack above the first depends on two packs of
/// the layer below, so three levels of dependencies), then 2,000 asset loads by id, one frame loop until every
/// callback has run. Divide the mean by 2,000 for the time per asset; the peak managed heap seen during the
/// run is printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class AssetLoadingBenchmarks
{
    private const int PacksPerLayer = 50;
    private const int Layers = 4;
    private const int AssetsPerPack = 10;
    private const string Hall = "bench";

    private string _work = "";
    private string _built = "";
    private long _peakHeap;

    [Params(false, true)]
    public bool Async { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("packbench").FullName;
        var content = new ContentFolderWriter(Path.Combine(_work, "content")).Facade(Hall, isHall: true);
        // Ids run from 1 to 50 * 4 * 10 = 2,000 without gaps, and the benchmark's load loop
        // requests exactly that range, so the numbering and the loop must change together.
        var id = 1;
        for (var layer = 0; layer < Layers; layer++)
        {
            for (var i = 0; i < PacksPerLayer; i++)
            {
                var pack = $"l{layer}/p{i}";
                // The modulo wraps the second dependency round the layer: l1/p0 needs l0/p0 and
                // l0/p1, while l1/p49 needs l0/p49 and l0/p0. Each pack below the top layer is
                // therefore shared by two packs above it.
                var deps = layer == 0 ? [] : new[] { $"l{layer - 1}/p{i}", $"l{layer - 1}/p{(i + 1) % PacksPerLayer}" };
                content.Pack(Hall, pack, deps);
                for (var a = 0; a < AssetsPerPack; a++)
                {
                    content.Asset(Hall, pack, $"t{a}.txt", new string((char)('a' + a), 2000));
                    content.Id(Hall, id++, pack, $"t{a}.txt");
                }
            }
        }
        var output = Path.Combine(_work, "out");
        new PackBuilder(new BuildOptions(content.Root, output)).Build();
        _built = Path.Combine(output, PackBuilder.ServerDir, PackBuilder.PlatformDir, Hall);
        ShellPlatform.Profile = PlatformProfile.Android;
        ShellPlatform.PersistentDataPath = Path.Combine(_work, "data");
        CopyTree(_built, Path.Combine(_work, "data", Hall));
    }

    [Benchmark]
    public int InitializeAndLoad2000ById()
    {
        AppConst.RestoreDefaults();
        AppConst.PlatGameName = Hall;
        AppConst.bAbAsyncLoad = Async;
        MiscCTool.bFormat = true;
        ResUtil.InstallWorkingKeys(ShellKeys.Defaults);
        ResUtil.bWork = true;
        AppFacade.ResetRegistry();
        using var engine = new GameEngine();
        var facade = AppFacade.GetApp(FaceType.ePlat);
        facade.AppGameManager.AddComponent<AppFacadeWrapper>().appFacade = facade;
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        var res = facade.GetManager<ResourceManager>(ManagerName.Resource)!;

        var ready = false;
        res.Initialize(ResourceManager.ManifestPackName, () => ready = true);
        Run(engine, () => ready);

        const int total = PacksPerLayer * Layers * AssetsPerPack;
        // Only non-null objects count, so a load that delivers null keeps done below total and the
        // run ends in Run's TimeoutException instead of reporting a time.
        var done = 0;
        for (var i = 1; i <= total; i++)
            res.LoadResource(i, objs => done += objs[0] is null ? 0 : 1);
        Run(engine, () => done == total);
        facade.Clear();
        engine.Step(1.0 / 30);
        return done;
    }

    private void Run(GameEngine engine, Func<bool> finished)
    {
        var deadline = Environment.TickCount64 + 120_000;
        while (!finished())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("the frame loop did not finish the loads");
            engine.Step(1.0 / 30);
            // Passing false reads the heap without forcing a collection, so garbage not yet
            // collected is included. The field is not reset between runs, so the maximum covers
            // the warm-up as well.
            _peakHeap = Math.Max(_peakHeap, GC.GetTotalMemory(false));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// peak managed heap during the runs ({(Async ? "async" : "sync")}): {_peakHeap / (1024.0 * 1024.0):F1} MB");
        ResUtil.bWork = false;
        AppFacade.ResetRegistry();
        Directory.Delete(_work, true);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in ManifestFiles.ListFiles(from))
        {
            var target = Path.Combine(to, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(from, file), target, overwrite: true);
        }
    }
}
