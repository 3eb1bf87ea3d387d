/*
 * Runs UpdateWorker against a server folder to check that deltas rebuild local files and that a
 * failing delta gives way to the whole file. Publish rewrites the folder for one version,
 * RunUpdate drives one run to its end, and the server's request log shows whether a file came
 * whole or as a delta. Except for the fresh installation, each test installs version 1 first,
 * because a delta needs a local base, and then publishes version 2 with deltas from it. Contents
 * come from fixed seeds, so a version can be made again at will.
 */
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Delta;
using LuaFramework;

namespace GameHall.Shell.Tests.Update.Delta;

/// <summary>Update runs against a real server whose manifest offers deltas: they are used, and never trusted.</summary>
public sealed class DeltaUpdateTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly AppFacade _hall;
    private readonly UpdateWorker _worker;
    private readonly byte[] _key;
    private readonly int[] _f;
    private FrameTask? _task;

    public DeltaUpdateTests()
    {
        // The working keys are installed and then read back under the same names, so that the
        // packs this class scrambles for the server match what the worker uses. Dispose puts the
        // defaults back, since the keys are held statically and would otherwise reach other tests.
        ResUtil.InstallWorkingKeys(ShellKeys.Defaults);
        _key = ShellKeys.Defaults.Bytes(ResUtil.WorkingKeyName);
        _f = ShellKeys.Defaults.Ints(ResUtil.WorkingFactorsName);
        _hall = AppFacade.GetApp(FaceType.ePlat);
        var node = new Node("GameManager");
        var screen = node.AddComponent<RecordingScreen>();
        screen.Tips[0] = "retry?";
        _worker = node.AddComponent<UpdateWorker>();
    }

    public void Dispose()
    {
        ResUtil.InstallDefaults(ShellKeys.Defaults);
        _fx.Dispose();
    }

    private string Local => _hall.DataPath;

    private string ServerDir => _fx.ServerRoot + "/Android/MyPlat/";

    private static byte[] Noise(int n, int seed)
    {
        var data = new byte[n];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Gives the stored form of a pack, of the same length, in a new array. The plain bytes stay
    /// untouched because deltas are made from them.
    /// </summary>
    private byte[] Scrambled(byte[] plain)
    {
        var copy = new byte[plain.Length];
        PackKeyStream.Apply(plain, copy, _key, _f[0], _f[1], _f[2], _f[3]);
        return copy;
    }

    // Version v of three files: a 1.5 MB file with block digests, a scrambled pack, and a file that never changes.
    private (byte[] Big, byte[] PackPlain, byte[] Same) Version(int v)
    {
        // Seeds 1 and 2 are shared by all versions, so only the overwritten runs differ: bytes
        // 700,000 to 729,999 of the big file and 1,000 to 2,999 of the pack. Version 2 fills them
        // from seeds 12 and 22.
        var big = Noise(1_500_000, 1);
        Noise(30_000, 10 + v).CopyTo(big, 700_000);
        var pack = Noise(400_000, 2);
        Noise(2_000, 20 + v).CopyTo(pack, 1_000);
        return (big, pack, Encoding.UTF8.GetBytes("same"));
    }

    /// <summary>Publishes version <paramref name="v"/>; with <paramref name="from"/> its lines offer deltas from that version.</summary>
    /// <remarks><paramref name="madeFrom"/> makes the deltas from another version than the one their lines name as base.</remarks>
    private (byte[] Big, byte[] Pack) Publish(int v, int? from = null, Action<string, byte[]>? tamper = null, int? madeFrom = null)
    {
        // Starting from an empty folder keeps files and deltas of the version published before
        // from being served by accident.
        if (Directory.Exists(ServerDir))
            Directory.Delete(ServerDir, true);
        Directory.CreateDirectory(ServerDir + "deltas");
        var (big, packPlain, same) = Version(v);
        var pack = Scrambled(packPlain);
        var text = new StringBuilder();
        foreach (var (path, bytes, plain, isPack) in new[] { ("big.bin", big, big, false), ("s.tezra3d", pack, packPlain, true), ("same.txt", same, same, false) })
        {
            File.WriteAllBytes(ServerDir + path, bytes);
            text.Append(path).Append('|').Append(FileManifest.Md5Hex(bytes)).Append('|').Append(bytes.Length);
            // Block digests are optional and come before any delta, so a full line reads
            // path|md5|size|blocks|delta. Files no longer than one block go without them.
            if (bytes.Length > BlockDigests.BlockSize)
                text.Append('|').Append(BlockDigests.Format(new MemoryStream(bytes)));
            if (from is { } old && path != "same.txt")
            {
                var prior = Version(old);
                // The base is named by the digest of the bytes on the client's disk, which for a
                // pack are scrambled, while the delta itself is made between the plain contents.
                // The isPack flag passed to DeltaSource records that difference.
                var oldStored = isPack ? Scrambled(prior.PackPlain) : prior.Big;
                var source = Version(madeFrom ?? old);
                var delta = PatchCodec.Create(isPack ? source.PackPlain : source.Big, plain);
                var name = "deltas/" + path + ".zst";
                var md5 = FileManifest.Md5Hex(delta);
                // The digest is taken before tampering, so a changed delta no longer matches the
                // line that announces it.
                tamper?.Invoke(path, delta);
                File.WriteAllBytes(ServerDir + name, delta);
                text.Append('|').Append(new DeltaSource(FileManifest.Md5Hex(oldStored), delta.Length, md5, isPack, name).Format());
            }
            text.Append('\n');
        }
        File.WriteAllText(ServerDir + "files.txt", text.ToString());
        return (big, pack);
    }

    private void RunUpdate()
    {
        _task = _worker.StartTask(_worker.StartWork(_hall.DataPath, _hall, null));
        _fx.RunUntil(() => _task.IsDone);
    }

    /// <summary>
    /// Sums the bodies of all requests for the path, so a file fetched in several ranges still
    /// counts as its full size, and one never asked for gives 0.
    /// </summary>
    private long BytesServed(string path) => _fx.Host!.Requests.For("Android/MyPlat/" + path).Sum(r => r.BodyBytes);

    /// <summary>
    /// Counts instead of answering yes or no, so that a test can insist on exactly one warning.
    /// </summary>
    private int Warnings(string text) => _fx.LogEntries.Count(e => e.Kind == LogKind.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Update_LocalFilesAreTheBases_RebuildsThemFromDeltas()
    {
        Publish(1);
        RunUpdate();
        var (big, pack) = Publish(2, from: 1);
        // Drops the requests of the first run, which fetched version 1 whole and would spoil the
        // byte counts below.
        _fx.Host!.Requests.Clear();
        RunUpdate();

        Assert.Equal(big, File.ReadAllBytes(Local + "big.bin"));
        Assert.Equal(pack, File.ReadAllBytes(Local + "s.tezra3d"));
        Assert.Equal(File.ReadAllText(ServerDir + "files.txt"), File.ReadAllText(Local + "files.txt"));
        Assert.Equal(0, BytesServed("big.bin") + BytesServed("s.tezra3d"));
        // The delta has to carry the 30,000 new random bytes, which do not compress; the limit of
        // 150,000 leaves room for that but not for the whole file.
        Assert.True(BytesServed("deltas/big.bin.zst") < big.Length / 10);
        Assert.True(_fx.Logged(LogKind.Log, "delta big.bin: "));
        Assert.True(_fx.Logged(LogKind.Log, "deltas: 2 files rebuilt"));
        Assert.Empty(Directory.GetFiles(Local, "*" + SafeFileWriter.TempSuffix, SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("damaged on the server")]
    [InlineData("missing on the server")]
    [InlineData("from another base")]
    [InlineData("local base changed")]
    public void Update_DeltaFails_FetchesTheWholeFileInTheSameRun_LoggedOnce(string fault)
    {
        Publish(1);
        RunUpdate();
        // Damage flips bits in the middle byte of each delta. With madeFrom 3 the delta agrees
        // with its own digest, yet its source was version 3 while the line names version 1 as
        // base, so checking the download alone cannot reveal the mismatch.
        var (big, pack) = Publish(2, from: 1, tamper: fault == "damaged on the server" ? static (_, d) => d[d.Length / 2] ^= 0x11 : null,
            madeFrom: fault == "from another base" ? 3 : null);
        if (fault == "missing on the server")
            File.Delete(ServerDir + "deltas/big.bin.zst");
        if (fault == "local base changed")
        {
            // Same length, other bytes: the local manifest still vouches for the old digest.
            var bytes = File.ReadAllBytes(Local + "big.bin");
            bytes[10] ^= 1;
            File.WriteAllBytes(Local + "big.bin", bytes);
        }
        _fx.Host!.Requests.Clear();
        RunUpdate();

        Assert.Equal(big, File.ReadAllBytes(Local + "big.bin"));
        Assert.Equal(pack, File.ReadAllBytes(Local + "s.tezra3d"));
        Assert.Equal(File.ReadAllText(ServerDir + "files.txt"), File.ReadAllText(Local + "files.txt"));
        Assert.Equal(1, Warnings("delta big.bin not used"));
        // Equality shows that the fallback fetched each byte of the file once, with no second full
        // download.
        Assert.Equal(big.Length, BytesServed("big.bin"));
        // A delta that cannot be had is asked for twice, not waited for as long as a file would be.
        if (fault == "missing on the server")
            Assert.Equal(2, _fx.Host!.Requests.For("Android/MyPlat/deltas/big.bin.zst").Count);
    }

    /// <summary>
    /// Needs Linux, where a write to /dev/full fails for lack of space. The link takes the name of
    /// the temporary file of big.bin and is made only after the first run, so that version 1
    /// installs normally and just the rebuild meets the full device.
    /// </summary>
    [Fact]
    public void Update_DiskFullWhileRebuilding_FetchesTheWholeFile()
    {
        Publish(1);
        RunUpdate();
        var (big, _) = Publish(2, from: 1);
        // The rebuilt bytes land on a device that is always full; the whole file then goes to a fresh temporary file.
        File.CreateSymbolicLink(SafeFileWriter.TempOf(Local + "big.bin"), "/dev/full");
        RunUpdate();

        Assert.Equal(big, File.ReadAllBytes(Local + "big.bin"));
        Assert.Equal(1, Warnings("delta big.bin not used"));
        Assert.Equal(File.ReadAllText(ServerDir + "files.txt"), File.ReadAllText(Local + "files.txt"));
    }

    [Fact]
    public void Update_RunCutOffWhileRebuilding_TheUnlistedBaseIsUsedAgain()
    {
        Publish(1);
        RunUpdate();
        var (big, _) = Publish(2, from: 1);
        // What a kill during the rebuild leaves: the line gone from the local manifest, the old file, half a temporary file.
        var lines = File.ReadAllLines(Local + "files.txt").Where(static l => !l.StartsWith("big.bin|", StringComparison.Ordinal));
        // With its line gone, the local manifest no longer tells the digest of big.bin. Only the
        // file's own contents can still show that it is the base the delta asks for.
        File.WriteAllLines(Local + "files.txt", lines);
        // The leftovers are noise of the wrong length, 600,000 bytes where 1,500,000 belong, so
        // any reuse of them would show in the final comparison.
        File.WriteAllBytes(Local + "big.bin" + SafeFileWriter.TempSuffix, Noise(600_000, 9));
        File.WriteAllBytes(DeltaPlan.DeltaTempOf(Local + "big.bin"), Noise(100, 9));
        _fx.Host!.Requests.Clear();
        RunUpdate();

        Assert.Equal(big, File.ReadAllBytes(Local + "big.bin"));
        Assert.True(_fx.Logged(LogKind.Log, "delta big.bin: "));
        Assert.Equal(0, BytesServed("big.bin"));
        Assert.Equal(File.ReadAllText(ServerDir + "files.txt"), File.ReadAllText(Local + "files.txt"));
    }

    [Fact]
    public void Update_FreshInstallation_TakesCompressedCopiesOfWholeFiles()
    {
        Directory.CreateDirectory(ServerDir + "deltas");
        // Repetitive text is used here instead of noise, so that a copy made without a base really
        // is compressed.
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 8000).Select(static i => $"line {i % 97} of a text\n")));
        var packPlain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 20000).Select(static i => $"entry {i % 31};")));
        var pack = Scrambled(packPlain);
        var lines = new StringBuilder();
        foreach (var (path, stored, plain, isPack) in new[] { ("notes.txt", text, text, false), ("ui.tezra3d", pack, packPlain, true) })
        {
            File.WriteAllBytes(ServerDir + path, stored);
            // An empty base leaves nothing to refer to, so the delta is a compressed copy of the
            // whole file. Its line says so with NoBase in place of a base digest, which lets a
            // client with no local file use it.
            var copy = PatchCodec.Create([], plain);
            File.WriteAllBytes(ServerDir + "deltas/" + path + ".zst", copy);
            lines.Append(path).Append('|').Append(FileManifest.Md5Hex(stored)).Append('|').Append(stored.Length).Append('|')
                .Append(new DeltaSource(DeltaSource.NoBase, copy.Length, FileManifest.Md5Hex(copy), isPack, "deltas/" + path + ".zst").Format()).Append('\n');
        }
        File.WriteAllText(ServerDir + "files.txt", lines.ToString());
        RunUpdate();

        Assert.Equal(text, File.ReadAllBytes(Local + "notes.txt"));
        Assert.Equal(pack, File.ReadAllBytes(Local + "ui.tezra3d"));
        Assert.Equal(0, BytesServed("notes.txt") + BytesServed("ui.tezra3d"));
        Assert.True(_fx.Logged(LogKind.Log, "compressed notes.txt: "));
        Assert.True(_fx.Logged(LogKind.Log, "compressed ui.tezra3d: "));

        // Off, the same manifest is taken as a client without deltas takes it: whole files.
        foreach (var name in (string[])["files.txt", "notes.txt", "ui.tezra3d"])
            File.Delete(Local + name);
        _fx.Host!.Requests.Clear();
        UpdateSettings.UseDeltas = false;
        RunUpdate();
        Assert.Equal(text, File.ReadAllBytes(Local + "notes.txt"));
        // The byte count proves the switch works: the same content would also have come out of the
        // compressed copy.
        Assert.Equal(text.Length, BytesServed("notes.txt"));
    }
}
