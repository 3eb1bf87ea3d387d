/*
 * Drives GenerationStore on real folders, links and files under a temporary root. The usual path
 * is WriteVersion for the live folder, Stage with the next manifest, FinishRun to fill the staging
 * folder as a download would, then Commit, which leaves the new generation on trial with the
 * previous good one behind it. From there MarkGood ends the trial and FallBack undoes the switch.
 * Inode comparisons tell a shared file from a copied one, and the Recover cases damage the layout
 * by hand before checking that a complete generation is live again.
 */
using System.Text;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;

namespace GameHall.Shell.Tests.Update.Generations;

/// <summary>The store on real folders: staging, the switch, the boot outcome, and what a kill at each step leaves.</summary>
public sealed class GenerationStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("generations").FullName;

    /// <summary>
    /// Kept without a trailing slash because the tests inspect, delete and recreate this path
    /// itself as a symbolic link; Store adds the slash.
    /// </summary>
    private string Hall => Path.Combine(_root, "hall");

    private GenerationStore Store => GenerationStore.For(Hall + "/");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Writes the files of a version into <paramref name="dir"/> with its manifest and digest; returns the manifest bytes.</summary>
    private static byte[] WriteVersion(string dir, params (string Path, string Text)[] files)
    {
        // Manifest lines follow the order of the arguments, so the same files in the same order
        // give identical bytes and the same digest. ("f", "1") gives "f|", the MD5 of "1", then
        // "|1" and a newline.
        Directory.CreateDirectory(dir);
        var manifest = new StringBuilder();
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Only changed files, each a new file in place of the old, as the downloads do: a write into a shared (hard-linked) file would change both.
            if (!File.Exists(full) || File.ReadAllText(full) != text)
            {
                File.Delete(full);
                File.WriteAllText(full, text);
            }
            // The size is the UTF-8 byte count, not the character count, to match what lands on
            // disk.
            manifest.Append(path).Append('|').Append(FileManifest.Md5Hex(text)).Append('|').Append(Encoding.UTF8.GetByteCount(text)).Append('\n');
        }
        var bytes = Encoding.UTF8.GetBytes(manifest.ToString());
        // Deleted first for the same reason as the files above: a new file cannot write through to
        // another generation. The digest is then taken over exactly the bytes written.
        File.Delete(Path.Combine(dir, FileManifest.ManifestName));
        File.WriteAllBytes(Path.Combine(dir, FileManifest.ManifestName), bytes);
        File.WriteAllText(Path.Combine(dir, FileManifest.DigestName), FileManifest.Md5Hex(bytes));
        return bytes;
    }

    /// <summary>
    /// Gets the bytes a server would send by writing the version to a scratch folder and removing
    /// it again, so Hall and the store stay untouched.
    /// </summary>
    private static byte[] ManifestOf(params (string Path, string Text)[] files)
    {
        var scratch = Directory.CreateTempSubdirectory("version").FullName;
        try
        {
            return WriteVersion(scratch, files);
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    /// <summary>What an update run does in the staging folder: the version's files and manifest, as a clean finish leaves them.</summary>
    private static void FinishRun(string staging, params (string Path, string Text)[] files) => WriteVersion(staging, files);

    private string Read(string relative) => File.ReadAllText(Path.Combine(Hall, relative));

    [Fact]
    public void Update_WritesIntoStaging_SharesUnchangedFiles_AndSwitchesOnlyOnCommit()
    {
        WriteVersion(Hall, ("lua/main.lua", "v1"), ("pack.bin", "art"));
        var v2 = ManifestOf(("lua/main.lua", "v2"), ("pack.bin", "art"));

        // Hall is still a plain folder here. Stage turns it into a link to the first generation,
        // g1, and prepares the staging folder beside it.
        var target = Store.Stage(v2);

        Assert.Equal(Store.StagingDir + "/", target);
        Assert.True(FileLinks.IsLink(Hall));
        // An equal inode means the unchanged pack takes no second copy on disk. The manifest must
        // not be shared, since the run replaces it in staging while the live one is still read.
        Assert.Equal(FileLinks.Inode(Path.Combine(Hall, "pack.bin")), FileLinks.Inode(Path.Combine(target, "pack.bin")));
        Assert.NotEqual(FileLinks.Inode(Path.Combine(Hall, FileManifest.ManifestName)), FileLinks.Inode(Path.Combine(target, FileManifest.ManifestName)));
        FinishRun(Store.StagingDir, ("lua/main.lua", "v2"), ("pack.bin", "art"));
        Assert.Equal("v1", Read("lua/main.lua"));

        Store.Commit();

        Assert.Equal("v2", Read("lua/main.lua"));
        Assert.Equal(["g1", "g2"], Store.Generations());
        // Only what g1 holds alone counts as extra: the two bytes of "v1", its manifest and its
        // digest. The shared pack.bin adds nothing, so subtracting the three leaves 0.
        Assert.Equal(0, Store.ExtraBytes() - Encoding.UTF8.GetByteCount("v1") - new FileInfo(Path.Combine(Store.GenerationDir("g1"), FileManifest.ManifestName)).Length
            - new FileInfo(Path.Combine(Store.GenerationDir("g1"), FileManifest.DigestName)).Length);

        // The first boot of the trial is number 1. MarkGood then removes g1 and resets the count,
        // and with no previous generation left FallBack returns null.
        Assert.Equal(1, Store.BeginBoot());
        Store.MarkGood();
        Assert.Equal(["g2"], Store.Generations());
        Assert.Equal(0, Store.TrialBoots);
        Assert.Null(Store.FallBack("late"));
    }

    [Fact]
    public void WithoutHardLinks_StagingCopiesTheFiles_AndTheSwitchStillWorks()
    {
        WriteVersion(Hall, ("lua/main.lua", "v1"), ("pack.bin", "art"));
        // The second argument replaces the hard-link call; returning false reports that linking
        // failed, which forces the copy path.
        var noLinks = GenerationStore.For(Hall + "/", static (_, _) => false);

        var target = noLinks.Stage(ManifestOf(("lua/main.lua", "v2"), ("pack.bin", "art")));

        Assert.Equal(noLinks.StagingDir + "/", target);
        Assert.Equal("art", File.ReadAllText(Path.Combine(target, "pack.bin")));
        Assert.NotEqual(FileLinks.Inode(Path.Combine(Hall, "pack.bin")), FileLinks.Inode(Path.Combine(target, "pack.bin")));
        // A copy of its own: written through in place, the live generation's file stays as it was.
        File.AppendAllText(Path.Combine(target, "pack.bin"), "!");
        Assert.Equal("art", Read("pack.bin"));
        // The staged pack.bin now reads "art!", so WriteVersion sees a difference and writes "art"
        // again; that is why the pack is whole after the switch.
        FinishRun(noLinks.StagingDir, ("lua/main.lua", "v2"), ("pack.bin", "art"));

        noLinks.Commit();

        Assert.Equal("v2", Read("lua/main.lua"));
        Assert.Equal("art", Read("pack.bin"));
        Assert.Equal(["g1", "g2"], noLinks.Generations());
        // The unchanged file is held twice now.
        Assert.True(noLinks.ExtraBytes() >= Encoding.UTF8.GetByteCount("v1") + Encoding.UTF8.GetByteCount("art"));
        // Copied generations can be gone back to just like linked ones.
        Assert.Equal("g1", noLinks.FallBack("raised")!.Live);
        Assert.Equal("v1", Read("lua/main.lua"));
    }

    [Fact]
    public void APartialDownloadInTheLiveFolder_ComesIntoStaging_OtherTemporaryFilesStayBehind()
    {
        WriteVersion(Hall, ("pack.bin", "art"));
        // Left by a repair run in the live folder that was cut off: its verified blocks are worth keeping.
        File.WriteAllText(Path.Combine(Hall, "big.bin" + SafeFileWriter.TempSuffix), "first blocks");
        File.WriteAllText(Path.Combine(Hall, FileManifest.ManifestName + ".tmp4242"), "left by a kill");

        // big.bin is listed in the new manifest, so its partial download has a use in staging; it
        // arrives as a hard link, shown by the equal inode.
        var target = Store.Stage(ManifestOf(("pack.bin", "art"), ("big.bin", "first blocks and the rest")));

        var partial = Path.Combine(target, "big.bin" + SafeFileWriter.TempSuffix);
        Assert.Equal("first blocks", File.ReadAllText(partial));
        Assert.Equal(FileLinks.Inode(Path.Combine(Hall, "big.bin" + SafeFileWriter.TempSuffix)), FileLinks.Inode(partial));
        Assert.False(File.Exists(Path.Combine(target, FileManifest.ManifestName + ".tmp4242")));
    }

    [Fact]
    public void ServerManifestEqualToTheLiveOne_IsUpdatedInPlace_WithoutStaging()
    {
        var v1 = WriteVersion(Hall, ("a.txt", "a"));
        // An identical manifest leaves nothing to switch, so the run is sent to the live folder to
        // repair files there. Commit with nothing staged must then leave g1 as the single
        // generation.
        Assert.Equal(Hall + "/", Store.Stage(v1));
        Assert.False(Directory.Exists(Store.StagingDir));
        Store.Commit();
        Assert.Equal(["g1"], Store.Generations());
    }

    [Fact]
    public void AFacadeWithoutAName_IsUpdatedInPlace_TheDataRootNeverBecomesAGeneration()
    {
        var v1 = WriteVersion(_root, ("a.txt", "a"));
        // The doubled slash is what a data path looks like when the name between the slashes is
        // empty. Making the root a generation would move everything under it, so Stage returns the
        // root itself with a single slash.
        var nameless = GenerationStore.For(_root + "//");

        Assert.Equal(_root + "/", nameless.Stage(ManifestOf(("a.txt", "b"))));
        Assert.False(FileLinks.IsLink(_root));
        Assert.False(Directory.Exists(_root + GenerationStore.StoreSuffix));
        Assert.NotEmpty(v1);
    }

    [Fact]
    public void FallBack_RestoresThePrevious_RefusesTheFailedDigest_AndRemovesTheFailedFolder()
    {
        WriteVersion(Hall, ("main.lua", "good"));
        var bad = ManifestOf(("main.lua", "bad"));
        Store.Stage(bad);
        FinishRun(Store.StagingDir, ("main.lua", "bad"));
        Store.Commit();
        Store.BeginBoot();

        var result = Store.FallBack("Main raised");

        // The result names the failed generation, the digest of its manifest, the generation now
        // live and the reason. The digest matches because ManifestOf and FinishRun were given the
        // same files.
        Assert.Equal(new FallBackResult("g2", FileManifest.Md5Hex(bad), "g1", "Main raised"), result);
        Assert.Equal("good", Read("main.lua"));
        Assert.Equal(["g1"], Store.Generations());
        // Refusal is tied to the failed manifest: the same bytes are turned down, while a manifest
        // with other content is accepted.
        Assert.True(Store.Refuses(bad));
        Assert.False(Store.Refuses(ManifestOf(("main.lua", "fixed"))));
        // The previous one counted as good: a second failure has nothing to fall back to.
        Assert.Null(Store.FallBack("again"));
    }

    [Fact]
    public void CommitWhileOnTrial_KeepsTheLastGoodGeneration_NotTheUntriedOne()
    {
        WriteVersion(Hall, ("f", "1"));
        // Version 2 is never marked good before version 3 replaces it, so g2 is dropped and g1
        // stays as the fall-back. The new folder is still g3: the number does not go back.
        foreach (var v in (string[])["2", "3"])
        {
            Store.Stage(ManifestOf(("f", v)));
            FinishRun(Store.StagingDir, ("f", v));
            Store.Commit();
        }
        Assert.Equal(["g1", "g3"], Store.Generations());
        Assert.Equal("g1", Store.FallBack("raised")!.Live);
        Assert.Equal("1", Read("f"));
    }

    /// <summary>Each case cuts a step short the way a kill would, then checks what the next start makes of it.</summary>
    public static TheoryData<string> CutShort => ["state written, link not switched", "renamed to gN, state not written", "removal cut off",
        "staging half made", "link gone", "link dangling", "previous damaged", "plain folder back"];

    /// <summary>
    /// The names must match the switch labels below: a name without a case would cut nothing and
    /// still pass with the default "2".
    /// </summary>
    [Theory]
    [MemberData(nameof(CutShort))]
    public void Recover_TurnsEveryCutShortStep_IntoACompleteLiveGeneration(string cut)
    {
        WriteVersion(Hall, ("f", "1"), ("g", "same"));
        Store.Stage(ManifestOf(("f", "2"), ("g", "same")));
        FinishRun(Store.StagingDir, ("f", "2"), ("g", "same"));
        Store.Commit();
        // At this point Hall links to g2, the state names g2 as live and g1 as previous. Each case
        // below disturbs that, and expected is the version that must be live after Recover.
        var state = Path.Combine(Store.StoreDir, GenerationStore.StateName);
        var expected = "2";
        switch (cut)
        {
            case "state written, link not switched":
                // The state already says g2, so Recover finishes the switch and "2" stays the
                // expected text.
                ReLink("g1");
                break;
            case "renamed to gN, state not written":
                // Puts the state back to before the commit while the g2 folder already exists, so
                // g1 must stay live.
                File.WriteAllText(state, File.ReadAllText(state).Replace("live=g2", "live=g1").Replace("previous=g1", "previous="));
                ReLink("g1");
                expected = "1";
                break;
            case "removal cut off":
                Directory.Move(Store.GenerationDir("g1"), Store.GenerationDir("g1") + ".trash");
                break;
            case "staging half made":
                Directory.CreateDirectory(Store.StagingDir + ".part/lua");
                break;
            case "link gone":
                File.Delete(Hall);
                break;
            case "link dangling":
                // The live folder itself is gone, so the complete previous generation has to take
                // over.
                Directory.Delete(Store.GenerationDir("g2"), true);
                expected = "1";
                break;
            case "previous damaged":
                File.Delete(Path.Combine(Store.GenerationDir("g1"), "g"));
                break;
            case "plain folder back":
                // Deleting the link leaves g2 intact. WriteVersion then makes a real folder at
                // Hall, and its content wins as the newest live version.
                File.Delete(Hall);
                WriteVersion(Hall, ("f", "3"), ("g", "same"));
                expected = "3";
                break;
        }

        Store.Recover();

        Assert.True(FileLinks.IsLink(Hall));
        Assert.Equal(expected, Read("f"));
        Assert.Equal("same", Read("g"));
        var folders = Directory.EnumerateFileSystemEntries(Store.StoreDir).Select(Path.GetFileName).Order().ToList();
        Assert.DoesNotContain(folders, f => f!.EndsWith(".trash", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal) || f == "link~");
        // A complete generation whose switch never happened goes back to staging; the next run only switches.
        Assert.Equal(cut == "renamed to gN, state not written", Directory.Exists(Store.StagingDir));
        // The damaged g1 lacks a listed file, so it no longer counts as something to fall back to.
        if (cut == "previous damaged")
            Assert.Null(Store.FallBack("x"));
        // A second Recover on the repaired layout must change nothing about what is live.
        Store.Recover();
        Assert.Equal(expected, Read("f"));
    }

    private void ReLink(string name)
    {
        // Removes just the link, not the generation it points to. The new target is relative and
        // resolves from Hall's parent, so the store folder has to sit beside Hall.
        File.Delete(Hall);
        File.CreateSymbolicLink(Hall, Path.GetFileName(Store.StoreDir) + "/" + name);
    }
}
