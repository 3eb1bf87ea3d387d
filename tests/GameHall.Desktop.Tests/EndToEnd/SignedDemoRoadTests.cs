using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;
using GameHall.Shell.Update.Trust;
using GameHall.UpdateServer;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The demo's road signed end to end in the real app: the content built and signed with a fresh key, the app
/// started with the keys file that trusts it. The hall boots on the signed manifest; a new hall version served
/// without a signature, or signed by another key, is refused and nothing of the installation's data changes;
/// the same version signed with the installation's key is taken.
/// </summary>
[Needs(Outside.Screen)]
public sealed class SignedDemoRoadTests
{
    private const string Hall = "demohall";
    private const string Refused = "can't load: manifest of " + Hall;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task SignedDemo_Boots_RefusesAnUnsignedOrForeignManifest_AndTakesOneSignedWithItsKey()
    {
        await using var demo = await DemoInstallation.CreateAsync(signed: true);
        var versions = Directory.CreateTempSubdirectory("versions").FullName;
        try
        {
            var built = ManifestSignature.Parse(File.ReadAllBytes(Path.Combine(demo.Served, "Android", Hall, ManifestSignature.FileName)), out _)!;
            // A second of frames after Main: past the boot criterion, so the first generation is good and stays.
            var first = await RunAsync(demo, "first", "wait-log hall: Main", "wait 1");
            AssertInOrder(first, "manifest of " + Hall + " signed, version " + built.Version, "hall: Main");
            var before = DataOf(demo);

            // A new hall version as an operator would push it, but served without its signature.
            var pushed = BrokenVersion.Build(ContentDir, Hall, Path.Combine(versions, "pushed"),
                static main => main.Replace("function Main()", "function Main()\n    Shell.Log(\"hall: pushed version\")", StringComparison.Ordinal));
            demo.Updates.Overlay.Set("Android/" + Hall, pushed);
            demo.Updates.Requests.Clear();
            var unsigned = await RunAsync(demo, "unsigned", "wait-log " + Refused);
            Assert.Contains(unsigned, l => l.Contains(Refused + " is not signed (files.sig missing)", StringComparison.Ordinal));
            AssertRefused(demo, unsigned, before);

            // The same version signed, newer than the installed one, by a key the installation does not trust.
            using (var stranger = SigningKey.Generate())
                Sign(pushed, stranger, built.Version + 1);
            demo.Updates.Requests.Clear();
            var foreign = await RunAsync(demo, "foreign", "wait-log " + Refused);
            Assert.Contains(foreign, l => l.Contains(Refused + " refused: signed by a key this installation does not trust", StringComparison.Ordinal));
            AssertRefused(demo, foreign, before);

            // Signed with the key the installation trusts, it is taken and boots.
            using (var key = SigningKey.Load(demo.SigningKey!))
                Sign(pushed, key, built.Version + 1);
            var taken = await RunAsync(demo, "taken", "wait-log hall: pushed version", "wait 1");
            AssertInOrder(taken, "manifest of " + Hall + " signed, version " + (built.Version + 1), "hall: pushed version");
            Assert.NotEqual(before, DataOf(demo));
        }
        finally
        {
            Directory.Delete(versions, true);
        }
    }

    private static string ContentDir => Path.Combine(DemoInstallation.RepoRoot, "content");

    private static void Sign(string servedDir, SigningKey key, long version)
    {
        var manifest = File.ReadAllBytes(Path.Combine(servedDir, FileManifest.ManifestName));
        File.WriteAllText(Path.Combine(servedDir, ManifestSignature.FileName), ManifestSignature.Create(key, Hall, version, manifest).ToText());
    }

    /// <summary>A refused run: no hall scripts ran, nothing but the manifest and its signature was fetched, and the hall's data is as it was.</summary>
    private static void AssertRefused(DemoInstallation demo, string[] log, Dictionary<string, string> before)
    {
        Assert.DoesNotContain(log, l => l.Contains("hall: Main", StringComparison.Ordinal) || l.Contains("hall: pushed version", StringComparison.Ordinal));
        var fetched = demo.Updates.Requests.Snapshot().Select(static r => r.Path).Where(static p => p.StartsWith("Android/" + Hall + "/", StringComparison.Ordinal)).Distinct();
        Assert.Equal(["Android/" + Hall + "/" + ManifestSignature.FileName, "Android/" + Hall + "/" + FileManifest.ManifestName], fetched.Order(StringComparer.Ordinal));
        Assert.Equal(before, DataOf(demo));
        Assert.False(Directory.Exists(GenerationStore.For(Path.Combine(demo.DataRoot, Hall) + "/").StagingDir), "a staging generation was made");
    }

    /// <summary>Every file of the hall's generations (the live one included) with its digest, and where the hall's link points.</summary>
    private static Dictionary<string, string> DataOf(DemoInstallation demo)
    {
        var store = Path.Combine(demo.DataRoot, Hall + GenerationStore.StoreSuffix);
        var files = Directory.EnumerateFiles(store, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(store, f), f => FileManifest.Md5Hex(File.ReadAllBytes(f)));
        files["(link)"] = new FileInfo(Path.Combine(demo.DataRoot, Hall)).LinkTarget ?? "(none)";
        return files;
    }

    /// <summary>Runs the app once on the signed installation with the given input-script steps; returns its log's lines.</summary>
    private static async Task<string[]> RunAsync(DemoInstallation demo, string name, params string[] steps)
    {
        var script = Path.Combine(demo.Work, name + ".script");
        File.WriteAllLines(script, ["timeout 90", .. steps, "quit"]);
        var app = AppProcess.Start("--headless", "--data-root", demo.DataRoot, "--content", demo.Installation, "--keys", demo.KeysFile!,
            "--exit-after-seconds", "150", "--input-script", script);
        Assert.True(await app.WaitAsync(Limit) == 0, name + " start failed:\n" + app.Tail(60));
        return File.ReadAllLines(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
    }

    private static void AssertInOrder(string[] log, params string[] expected)
    {
        var at = 0;
        foreach (var text in expected)
        {
            var found = Array.FindIndex(log, at, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{text}' not found after line {at} of the log");
            at = found + 1;
        }
    }
}
