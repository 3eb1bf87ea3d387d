using System.Globalization;
using GameHall.Shell.Update;
using GameHall.UpdateServer;
using static GameHall.Desktop.Tests.EndToEnd.GenerationsRoadTests;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The other ways a pushed hall version fails its boot in the real app: its main script does not compile,
/// one of its packs does not open, or a pack its scripts need is gone from it. Each falls back in the same
/// start, the lobby shows on the previous files, and the failed manifest is not taken again.
/// </summary>
public sealed class GenerationFallBackCausesTests
{
    private const string Pack = "lobby_plat.tezra3d";

    public static TheoryData<string> Causes => ["syntax error in Main.lua", "pack does not open", "pack gone from the version"];

    [Theory]
    [MemberData(nameof(Causes))]
    public async Task AVersionThatCannotBoot_FallsBack_AndTheLobbyShows(string cause)
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var versions = Directory.CreateTempSubdirectory("versions").FullName;
        try
        {
            await RunAsync(demo, "first", "wait-log hall: Main", "wait 1");
            var good = LiveFiles(demo, "demohall");

            demo.Updates.Overlay.Set("Android/demohall", Build(cause, Path.Combine(versions, "pushed")));
            var log = await RunAsync(demo, "pushed", "wait-log failed its boot", "mark", "wait-log hall: Main", "wait-log hall: update dice21 6");
            var failure = Assert.Single(log, l => l.Contains("of demohall (version ", StringComparison.Ordinal) && l.Contains("failed its boot", StringComparison.Ordinal));
            Assert.Contains(cause == "syntax error in Main.lua" ? "Main.lua" : Pack, failure, StringComparison.Ordinal);
            Assert.Equal(good, LiveFiles(demo, "demohall"));
            Assert.Single(Directory.GetDirectories(Path.Combine(demo.DataRoot, "demohall.generations")));

            var again = await RunAsync(demo, "refused", "wait-log not taken again", "wait-log hall: Main");
            Assert.DoesNotContain(again, l => l.Contains("switched in", StringComparison.Ordinal));
            Assert.Equal(good, LiveFiles(demo, "demohall"));
        }
        finally
        {
            Directory.Delete(versions, true);
        }
    }

    /// <summary>The served folder of a hall version broken by <paramref name="cause"/>.</summary>
    private static string Build(string cause, string work)
    {
        if (cause == "syntax error in Main.lua")
            return BrokenVersion.Build(ContentDir, "demohall", work, static main => main.Replace("function Main()", "function Main(", StringComparison.Ordinal));
        var served = BrokenVersion.Build(ContentDir, "demohall", work, static main => main);
        var pack = Path.Combine(served, Pack);
        var manifest = Path.Combine(served, FileManifest.ManifestName);
        var lines = File.ReadAllLines(manifest).Where(l => !l.StartsWith(Pack + "|", StringComparison.Ordinal)).ToList();
        if (cause == "pack does not open")
        {
            // Bytes of the right size that are no pack, listed with their own digest: the download takes them as they are.
            var bytes = new byte[new FileInfo(pack).Length];
            new Random(22).NextBytes(bytes);
            File.WriteAllBytes(pack, bytes);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", Pack, FileManifest.Md5Hex(bytes), bytes.Length));
        }
        else
        {
            File.Delete(pack);
        }
        File.WriteAllText(manifest, string.Join('\n', lines) + "\n");
        File.WriteAllText(Path.Combine(served, FileManifest.DigestName), FileManifest.Md5Hex(File.ReadAllBytes(manifest)));
        return served;
    }
}
