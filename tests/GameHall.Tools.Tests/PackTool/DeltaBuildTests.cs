/*
 * Builds small generated content with PackBuilder and checks the deltas its manifest lists, both
 * patches against earlier outputs and compressed whole-file copies. Version writes the content for
 * a version number, Build packs it and returns the hall's server folder, and Manifest parses the
 * file list there, from which DeltaSource reads each file's deltas. BuildVerifier is then run on
 * intact output, which must give no problems, and on output damaged on purpose. Everything lives
 * under one temporary folder per test, so the versions of a test can serve as bases for each
 * other.
 */
using GameHall.PackTool;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Delta;

namespace GameHall.Tools.Tests.PackTool;

public sealed class DeltaBuildTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("packdelta").FullName;

    public void Dispose() => Directory.Delete(_work, true);

    private string Content => Path.Combine(_work, "content");

    private string History => Path.Combine(_work, "history");

    /// <summary>
    /// The seed fixes the bytes, so the same call gives the same data in every version, and random
    /// bytes leave a compressor nothing to gain.
    /// </summary>
    private static byte[] Noise(int n, int seed)
    {
        var data = new byte[n];
        new Random(seed).NextBytes(data);
        return data;
    }

    // A hall with a script pack and a 1.5 MB stored sound, in version v: a function and part of the sound change.
    private void Version(int v)
    {
        // The folder is written anew each time, so nothing of the previous version stays behind.
        if (Directory.Exists(Content))
            Directory.Delete(Content, true);
        // Seed 7 is the same for all versions; only the 20,000 bytes from offset 300,000 depend on
        // v. Two versions thus differ in about 1.3% of the sound, which a good delta must reflect.
        var sound = Noise(1_500_000, 7);
        Noise(20_000, 100 + v).CopyTo(sound, 300_000);
        // The 400 functions are equal in all versions and only the number Main returns changes, so
        // the script pack differs by very little.
        var lines = string.Concat(Enumerable.Range(0, 400).Select(i => $"function F{i}(x) return x + {i} end\n"));
        new ContentFolderWriter(Content)
            .Settings(ship: ["myplat"], serverUrls: ["http://127.0.0.1:9000/"], ver: "1")
            .Facade("myplat", isHall: true)
            .Pack("myplat", "sounds").Asset("myplat", "sounds", "music.ogg", sound)
            .Script("myplat", "BaseLogic/Main.lua", lines + $"function Main() return {v} end\n")
            .PlainFile("myplat", "config/notes.txt", "the same in every version")
            .PlainFile("myplat", "config/table.json", string.Concat(Enumerable.Range(0, 3000).Select(static i => $"{{\"id\": {i % 50}, \"name\": \"row\"}},\n")));
    }

    /// <summary>
    /// Null for deltas builds without them. The result is the hall's folder in the server tree,
    /// where its manifest and packs lie.
    /// </summary>
    private string Build(string output, DeltaOptions? deltas, List<string>? lines = null)
    {
        new PackBuilder(new BuildOptions(Content, output) { Deltas = deltas, Progress = lines is null ? null : lines.Add }).Build();
        return Path.Combine(output, PackBuilder.ServerDir, PackBuilder.PlatformDir, "myplat");
    }

    /// <summary>
    /// Maps each path to its fields; the tests below read the digest from index 1 and the size from
    /// index 2.
    /// </summary>
    private static Dictionary<string, string[]> Manifest(string dir) => FileManifest.GetFiles(File.ReadAllText(Path.Combine(dir, FileManifest.ManifestName)));

    [Fact]
    public void Build_WithPrevious_ListsSmallDeltasOfChangedFilesOnly_AndVerifyRebuildsThem()
    {
        Version(1);
        var old = Build(Path.Combine(_work, "v1"), null);
        Version(2);
        var lines = new List<string>();
        var dir = Build(Path.Combine(_work, "v2"), new DeltaOptions { Previous = [Path.Combine(_work, "v1")] }, lines);
        var files = Manifest(dir);
        var oldFiles = Manifest(old);

        // Compares digests path by path. The lookup throws if the second version lists a path the
        // first did not, so both versions must hold the same files.
        var changed = files.Where(f => oldFiles[f.Key][1] != f.Value[1]).Select(f => f.Key).ToList();
        Assert.Contains("lua_plat.tezra3d", changed);
        Assert.Contains("sounds_plat.tezra3d", changed);
        foreach (var (path, item) in files)
        {
            var deltas = DeltaSource.Of(item);
            if (!changed.Contains(path))
            {
                // An unchanged file needs no patch, so its entry must offer none.
                Assert.Empty(deltas);
                continue;
            }
            var delta = Assert.Single(deltas);
            Assert.Equal(oldFiles[path][1], delta.BaseMd5);
            Assert.True(delta.Pack);
            // For the sound of 1.5 MB the limit is about 150,000 bytes, while only 20,000 of them
            // changed.
            Assert.True(delta.Size < FileManifest.SizeOf(item) / 10, $"{path}: delta {delta.Size} of {item[2]} bytes");
        }
        // The large pack keeps its block digests first, where clients without deltas read them.
        Assert.StartsWith(BlockDigests.Prefix, files["sounds_plat.tezra3d"][3], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("deltas [", StringComparison.Ordinal));
        // The installation ships files, never deltas.
        Assert.False(Directory.Exists(Path.Combine(_work, "v2", PackBuilder.ShippedDir, "myplat", DeltaWriter.Folder)));

        var earlier = new DeltaOptions { Previous = [Path.Combine(_work, "v1")] };
        // Checked twice: with the first version at hand as a base for the patches, and without any
        // earlier output, which must not count as a problem in itself.
        Assert.Empty(BuildVerifier.Verify(Path.Combine(_work, "v2"), ShellKeys.Defaults, earlier: earlier));
        Assert.Empty(BuildVerifier.Verify(Path.Combine(_work, "v2"), ShellKeys.Defaults));

        // A delta that does not rebuild its file, and one that no longer matches its listed digest, are both found.
        var script = DeltaSource.Of(files["lua_plat.tezra3d"])[0];
        var sound = DeltaSource.Of(files["sounds_plat.tezra3d"])[0];
        File.Copy(Path.Combine(dir, sound.Path), Path.Combine(_work, "sound.zst"));
        var scriptBytes = File.ReadAllBytes(Path.Combine(dir, script.Path));
        // Flips one bit near the end, so the size stays right and only the digest can give the
        // damage away.
        scriptBytes[^5] ^= 0x40;
        File.WriteAllBytes(Path.Combine(dir, script.Path), scriptBytes);
        var problems = BuildVerifier.Verify(Path.Combine(_work, "v2"), ShellKeys.Defaults, earlier: earlier);
        Assert.Contains(problems, p => p.Contains(script.Path, StringComparison.Ordinal) && p.Contains("another size or digest", StringComparison.Ordinal));
        // Overwrites the old sound pack with 100 other bytes. The digest that the sound's delta
        // names as its base is then found nowhere in the earlier output.
        File.WriteAllBytes(Path.Combine(old, "sounds_plat.tezra3d"), Noise(100, 1));
        problems = BuildVerifier.Verify(Path.Combine(_work, "v2"), ShellKeys.Defaults, earlier: earlier);
        Assert.Contains(problems, p => p.Contains("in none of the earlier outputs", StringComparison.Ordinal));
    }

    [Fact]
    public void Build_WithHistory_OffersDeltasFromTheLastKVersions()
    {
        var output = Path.Combine(_work, "out");
        // With a count of 2, each build offers patches from at most the two versions before it,
        // taken from the history folder that the builds themselves fill.
        var options = new DeltaOptions { HistoryDir = History, Count = 2 };
        var digests = new List<string>();
        for (var v = 1; v <= 4; v++)
        {
            Version(v);
            var dir = Build(output, options);
            digests.Add(Manifest(dir)["lua_plat.tezra3d"][1]);
            // Runs after each build, so the first version without any base and the later ones with
            // one or two are all verified.
            Assert.Empty(BuildVerifier.Verify(output, ShellKeys.Defaults, earlier: options));
        }
        // The list counts from zero, so digests[2] belongs to version 3 and digests[1] to version
        // 2; version 1 has dropped out of the offer.
        var bases = DeltaSource.Of(Manifest(Path.Combine(output, PackBuilder.ServerDir, PackBuilder.PlatformDir, "myplat"))["lua_plat.tezra3d"]).Select(d => d.BaseMd5);
        // The last two versions before the fourth, the most recent first.
        Assert.Equal([digests[2], digests[1]], bases);
        // The same content again adds no entry: it would only push an older version out.
        Build(output, options);
        // Five builds leave four entries, since the last one repeated version 4. Versions older
        // than the count of 2 still keep their folders.
        Assert.Equal(["1", "2", "3", "4"], Directory.GetDirectories(History).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(History, "4", PackBuilder.ServerDir, PackBuilder.PlatformDir, "myplat", DeltaWriter.Folder)));
    }

    /// <summary>
    /// Exit code 1 stands for an earlier output or history that lies in the output itself, and 2
    /// for option values out of range.
    /// </summary>
    [Theory]
    [InlineData("--previous", "OUT", 1)]
    [InlineData("--history", "OUT/history", 1)]
    [InlineData("--delta-count", "0", 2)]
    [InlineData("--delta-max", "150%", 2)]
    public void Build_BadDeltaOptions_AreRefused(string option, string value, int exitCode)
    {
        Version(1);
        var output = Path.Combine(_work, "out");
        // The two number options come with an earlier output named as well, so that they are tried
        // in a command that does ask for deltas.
        string[] extra = option.StartsWith("--delta", StringComparison.Ordinal) ? ["--previous", Path.Combine(_work, "elsewhere")] : [];
        Assert.Equal(exitCode, Program.Run(["build", Content, output, "--quiet", option, value.Replace("OUT", output, StringComparison.Ordinal), .. extra]));
    }

    [Fact]
    public void Build_Compressed_GivesFilesThatCompressACopy_VerifiedWithoutEarlierOutputs()
    {
        Version(1);
        var output = Path.Combine(_work, "out");
        // Neither an earlier output nor a history is given, so the only entries possible are
        // copies that rebuild a file from nothing.
        var dir = Build(output, new DeltaOptions { Compressed = true });
        var files = Manifest(dir);
        var copy = Assert.Single(DeltaSource.Of(files["config/table.json"]));
        Assert.True(copy.IsWholeFile);
        // The table repeats 50 different rows 3,000 times in all, so it shrinks to far less than a
        // tenth.
        Assert.True(copy.Size < FileManifest.SizeOf(files["config/table.json"]) / 10);
        // Pictures and sounds do not compress: the sound pack gets no copy.
        Assert.Empty(DeltaSource.Of(files["sounds_plat.tezra3d"]));
        Assert.Empty(BuildVerifier.Verify(output, ShellKeys.Defaults));

        // A copy that no longer gives its file back is found without any earlier output.
        var damaged = GameHall.Shell.Update.Delta.PatchCodec.Create([], "other bytes"u8);
        File.WriteAllBytes(Path.Combine(dir, copy.Path), damaged);
        // The manifest entry gets the size and digest of the damaged copy, so those checks pass
        // and only unpacking it and comparing the result can reveal the problem.
        var lines = File.ReadAllText(Path.Combine(dir, FileManifest.ManifestName))
            .Replace(copy.Format(), (copy with { Size = damaged.Length, Md5 = FileManifest.Md5Hex(damaged) }).Format(), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(dir, FileManifest.ManifestName), lines);
        Assert.Contains(BuildVerifier.Verify(output, ShellKeys.Defaults), p => p.Contains("does not give config/table.json", StringComparison.Ordinal));
    }
}
