/*
 * In-process tests open a SharedStore on a temporary folder and check persistence, name rules and
 * recovery from damaged files. The process tests start the share data tool on the same folder and
 * check that concurrent writers and killed writers lose nothing already saved. The tool stores
 * under "shared-prefs" below its root, with encrypted keys and values, so Read goes through
 * Decrypted to see what it wrote.
 */
using System.Diagnostics;
using GameHall.Desktop.Platform;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Device;

namespace GameHall.Desktop.Tests.Platform;

/// <summary>The desktop's shared store, in this process and between real player processes (the share data tool).</summary>
public sealed class SharedStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("store").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The tool is expected beside the test assembly, so it has to be built into the same output
    /// folder.
    /// </summary>
    private static string ToolPath => Path.Combine(AppContext.BaseDirectory, "sharedata.dll");

    /// <summary>
    /// ArgumentList passes each argument whole, so spaces and Chinese text need no quoting. The
    /// root is added to every call, which keeps the tool inside this test's temporary folder.
    /// Redirecting output requires UseShellExecute to be off.
    /// </summary>
    private Process StartTool(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ToolPath);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.ArgumentList.Add("--root");
        info.ArgumentList.Add(_root);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Opens a new store for each read, so the answer can't come from an instance that saw earlier
    /// values.
    /// </summary>
    private string? Read(string key) => Decrypted(new SharedStore(Path.Combine(_root, "shared-prefs")), key);

    private static string? Decrypted(SharedStore store, string key)
    {
        // The key is looked up in its encrypted form, which works only because encrypting the same
        // key gives the same text each time. An absent key gives the empty default, turned into
        // null below.
        var stored = store.Load("com.example.hall", "invite", Cryptography.Encrypt(key), "");
        return stored.Length == 0 ? null : Cryptography.Decrypt(stored);
    }

    [Fact]
    public void Values_PersistPerPackageAndFile()
    {
        var store = new SharedStore(_root);
        store.Save("com.a", "prefs", "k", "1");
        store.Save("com.a", "other", "k", "2");
        store.Save("com.b", "prefs", "k", "3");
        // A second store on the same folder has to find the values on disk.
        var again = new SharedStore(_root);
        Assert.Equal(("1", "2", "3"), (again.Load("com.a", "prefs", "k", "-"), again.Load("com.a", "other", "k", "-"), again.Load("com.b", "prefs", "k", "-")));
        Assert.Equal("-", again.Load("com.a", "prefs", "absent", "-"));
        Assert.Equal("-", again.Load("com.c", "prefs", "k", "-"));
    }

    /// <summary>
    /// Separators, "..", a leading dot and an empty name are refused in either position, by reads
    /// as well as writes.
    /// </summary>
    [Theory]
    [InlineData("../evil", "prefs")]
    [InlineData("com.a", "../../escape")]
    [InlineData("com.a", "sub/file")]
    [InlineData("com/a", "prefs")]
    [InlineData("", "prefs")]
    [InlineData("com.a", "..")]
    [InlineData("com.a", ".hidden")]
    public void NamesThatCouldLeaveTheStore_AreRefused(string package, string file)
    {
        var store = new SharedStore(Path.Combine(_root, "inner"));
        Assert.Throws<ArgumentException>(() => store.Save(package, file, "k", "v"));
        Assert.Throws<ArgumentException>(() => store.Load(package, file, "k", ""));
        // Even a refused call must not have created anything outside the inner folder.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories), p => !p.StartsWith(Path.Combine(_root, "inner"), StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedFile_FailsReads_AndTheNextWriteStartsAnewKeepingTheDamagedCopy()
    {
        var store = new SharedStore(_root);
        store.Save("com.a", "prefs", "k", "1");
        var path = store.StorePath("com.a", "prefs");
        File.WriteAllText(path, "{\"k\": \"1\", \"broken");
        // A read throws instead of returning the default, so damage can't pass for a value that
        // was never saved.
        Assert.Throws<InvalidDataException>(() => store.Load("com.a", "prefs", "k", ""));

        store.Save("com.a", "prefs", "j", "2");
        // The new file holds only j. The value of k is lost to readers, but its text survives in
        // the ".damaged" copy.
        Assert.Equal(("", "2"), (store.Load("com.a", "prefs", "k", ""), store.Load("com.a", "prefs", "j", "")));
        Assert.Equal("{\"k\": \"1\", \"broken", File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void ALeftoverTemporaryFile_OfAWriterThatDied_ChangesNothing()
    {
        var store = new SharedStore(_root);
        store.Save("com.a", "prefs", "k", "old");
        // The half-written text sits beside the real file; reads ignore it and the next save must
        // get past it.
        File.WriteAllText(store.StorePath("com.a", "prefs") + ".tmp", "{\"k\": \"half");
        Assert.Equal("old", store.Load("com.a", "prefs", "k", ""));
        store.Save("com.a", "prefs", "k", "new");
        Assert.Equal("new", store.Load("com.a", "prefs", "k", ""));
    }

    [Fact]
    public async Task TwoProcessesWritingDifferentKeysAtOnce_LoseNothing()
    {
        const int PerWriter = 120;
        // ToArray starts both processes at once. Left lazy, the second would start only after the
        // first had been awaited, and nothing would compete.
        var writers = new[] { "a", "b" }.Select(w =>
            StartTool(["set", "com.example.hall", "invite", .. Enumerable.Range(0, PerWriter).Select(i => $"{w}{i}=值{w}{i}")])).ToArray();
        foreach (var writer in writers)
        {
            using (writer)
            {
                // Both streams are read while waiting: a full pipe would block the tool, and the
                // wait would never end.
                var output = writer.StandardOutput.ReadToEndAsync();
                var error = writer.StandardError.ReadToEndAsync();
                await writer.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
                Assert.True(writer.ExitCode == 0, await error);
                Assert.Equal(PerWriter, (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            }
        }
        foreach (var w in new[] { "a", "b" })
        {
            // Both tools rewrite the same stored file, so one that wrote back a stale copy would
            // drop keys of the other. All 240 must be there.
            for (var i = 0; i < PerWriter; i++)
                Assert.Equal($"值{w}{i}", Read($"{w}{i}"));
        }
    }

    [Fact]
    public async Task AWriterKilledMidWrite_LeavesTheLastCompleteValueReadable()
    {
        // Large values make each write long enough for a kill to land inside one.
        var values = Enumerable.Range(1, 30).Select(i => new string((char)('A' + i % 26), 40_000) + i).ToArray();
        // The fixed seed repeats the delays; where each kill lands still depends on process
        // timing.
        var random = new Random(1224);
        for (var round = 0; round < 4; round++)
        {
            using var writer = StartTool(["set", "com.example.hall", "invite", .. values.Select(v => "big=" + v)]);
            // Waiting for the first reported save guarantees one complete value before the kill,
            // so the read below can't find the key absent.
            var first = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("saved big", first);
            await Task.Delay(random.Next(0, 40));
            writer.Kill(entireProcessTree: true);
            await writer.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            var value = Read("big");
            // Whichever value was last completed is fine. A torn or mixed one would match none of
            // the thirty, as each ends in its own number.
            Assert.Contains(value, values);
        }
    }

    [Fact]
    public async Task TheTool_ReadsWhatItWrote_AndRefusesBadUsage()
    {
        async Task<(int Code, string Out)> Run(params string[] args)
        {
            using var tool = StartTool(args);
            var output = tool.StandardOutput.ReadToEndAsync();
            await tool.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            return (tool.ExitCode, (await output).Trim());
        }
        // Exit codes: 0 for success, 1 for an absent key or a refused name, 2 for an unknown verb
        // or a pair without "=".
        Assert.Equal((0, "saved 房间"), await Run("set", "com.example.hall", "invite", "房间=12 号"));
        Assert.Equal((0, "12 号"), await Run("get", "com.example.hall", "invite", "房间"));
        Assert.Equal(1, (await Run("get", "com.example.hall", "invite", "absent")).Code);
        Assert.Equal(1, (await Run("set", "../x", "invite", "k=v")).Code);
        Assert.Equal(2, (await Run("put", "com.example.hall", "invite", "k")).Code);
        Assert.Equal(2, (await Run("set", "com.example.hall", "invite", "novalue")).Code);
        Assert.Equal("12 号", Read("房间"));
        Assert.Same(ShellKeys.Defaults, ShellKeys.Current);
    }
}
