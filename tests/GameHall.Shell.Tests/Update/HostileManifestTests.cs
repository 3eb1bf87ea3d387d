/*
 * Serves a manifest from a table to a real update run and checks how the run ends, what it logs
 * and where it writes. Manifests builds the rows; the test puts the text on the fixture's server,
 * usually after one good line, and GameUpdateRunner runs the update to its end event. The paths
 * outside the game's folder are listed before and after the run and must be equal. Where single
 * lines were refused, the good file must still have arrived.
 */
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// Manifests a hostile or broken server could send, each served beside one good entry: every bad line is
/// refused with an error line (or the whole reply is refused), nothing is written outside the game's folder,
/// and the run reaches its end stage; a run that refused lines ends as one whose file failed, never clean.
/// </summary>
public sealed class HostileManifestTests : IDisposable
{
    /// <summary>
    /// The file behind the good line. Its served content is "ok", so the MD5 and the size 2 in
    /// GoodLine must change along with it.
    /// </summary>
    private const string Good = "ok.txt";
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;

    public HostileManifestTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        // The runner goes first, taking its event handler off before the fixture it works on is
        // torn down.
        _runner.Dispose();
        _fx.Dispose();
    }

    private static string Md5(string text) => FileManifest.Md5Hex(text);

    private static string GoodLine => Good + "|" + Md5("ok") + "|2";

    /// <summary>
    /// The "evil" rows carry the true MD5 and size of the evil.txt served one folder up, so
    /// "../evil.txt" would pass the content check if it were fetched; the path rule has to stop it.
    /// </summary>
    public static TheoryData<string, string, string, string> Manifests()
    {
        // One name of 300 characters tests the single name. The path has eight parts of 200 and
        // seven slashes, 1607 in all, so there it is the total that is too long.
        var longName = new string('n', 300);
        var longPath = string.Join('/', Enumerable.Repeat(new string('p', 200), 8));
        var many = new StringBuilder();
        for (var i = 0; i < 100_000; i++)
            many.Append("../many").Append(i).Append("|m|1\n");
        // A name ending in "(whole reply)" changes how the row is served, so the suffix is part of
        // the data. The sizes sit just past limits: 9223372036854775808 is one more than a long
        // holds, and 1099511627777 is 1 TiB plus one. The duplicate row is the one that ends clean
        // with "5,g": the first entry for ok.txt wins and no log line is expected.
        return new TheoryData<string, string, string, string>
        {
            // name, manifest text (the good line is added unless the text is a whole reply), last stages, error line
            { "parent path", "../evil.txt|" + Md5("evil") + "|4", "1,1", "manifest path refused, it could leave the data directory: ../evil.txt" },
            { "absolute path", "/tmp/evil.txt|" + Md5("evil") + "|4", "1,1", "manifest path refused, it could leave the data directory: /tmp/evil.txt" },
            { "backslash", "sub\\..\\..\\evil.txt|" + Md5("evil") + "|4", "1,1", "manifest path refused, it could leave the data directory: sub\\" },
            { "very long name", longName + "|" + Md5("evil") + "|4", "1,1", "manifest path refused, it is too long: nnnn" },
            { "very long path", longPath + "|" + Md5("evil") + "|4", "1,1", "manifest path refused, it is too long: pppp" },
            { "2^63 size", "huge.bin|" + Md5("evil") + "|9223372036854775808", "1,1", "manifest size is too large (over 1 TiB), line skipped: huge.bin" },
            { "size just over 1 TiB", "tib.bin|" + Md5("evil") + "|1099511627777", "1,1", "manifest size is too large (over 1 TiB), line skipped: tib.bin" },
            { "size that is no number", "word.bin|" + Md5("evil") + "|four", "1,1", "manifest size is not an integer, line skipped: word.bin" },
            { "negative size", "neg.bin|" + Md5("evil") + "|-4", "1,1", "manifest size is not an integer, line skipped: neg.bin" },
            { "own manifest", "files.txt|" + Md5("evil") + "|4", "1,1", "manifest path refused, it names the client's own bookkeeping: files.txt" },
            { "own digest", "md5.txt|" + Md5("evil") + "|4", "1,1", "manifest path refused, it names the client's own bookkeeping: md5.txt" },
            { "own signature", "files.sig|" + Md5("evil") + "|4", "1,1", "manifest path refused, it names the client's own bookkeeping: files.sig" },
            { "own signature, other case", "Files.SIG|" + Md5("evil") + "|4", "1,1", "manifest path refused, it names the client's own bookkeeping: Files.SIG" },
            { "duplicate name", Good + "|" + Md5("other") + "|5", "5,g", "" },
            { "2 GB size of a small file", "two.bin|" + Md5("evil") + "|2147483648", "1,1", "下载失败过多 two.bin: 6" },
            { "100,000 refused lines", many.ToString(), "1,1", "manifest: 99980 more lines refused" },
            { "NUL in a path (whole reply)", "nul\0.txt|" + Md5("evil") + "|4\n" + GoodLine, "3,1", "can't load: manifest reply is not text" },
            { "HTML page (whole reply)", "<!DOCTYPE html><html><body>502 Bad Gateway</body></html>", "3,1", "can't load: manifest reply holds no valid entry" },
            { "empty body (whole reply)", "", "3,1", "can't load: manifest reply is empty" },
        };
    }

    [Theory]
    [MemberData(nameof(Manifests))]
    public void HostileManifest_IsRefusedLineByLine_AndTheRunEnds(string name, string text, string stage, string error)
    {
        var dir = _fx.ServerRoot + "/Android/g/";
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + Good, "ok");
        // Five bytes, against the 2147483648 the manifest claims in the 2 GB row, so the download
        // can never match and the run gives up on the file.
        File.WriteAllText(dir + "two.bin", "small");
        File.WriteAllText(_fx.ServerRoot + "/Android/evil.txt", "evil");
        var whole = name.EndsWith("(whole reply)", StringComparison.Ordinal);
        // The good line comes first, which puts it ahead of its duplicate and shows that a later
        // bad line does not undo it.
        File.WriteAllText(dir + "files.txt", whole ? text : GoodLine + "\n" + text + "\n");
        var before = FilesOutsideTheGame();

        _runner.Run("g", realSeconds: 60);

        // Progress ticks are already left out of Stages, so the last two entries are the outcome
        // and the end event.
        Assert.Equal([stage, "6,1"], _runner.Stages.TakeLast(2));
        if (error.Length > 0)
            Assert.True(_fx.Logged(LogKind.Error, error) || _fx.Logged(LogKind.Warning, error), name + ": no line " + error);
        Assert.Equal(before, FilesOutsideTheGame());
        // A run with refused lines leaves its staging folder in place and ok.txt is found there;
        // after the clean duplicate row it is in the live folder. RunFolder picks between them.
        // Whole-reply rows download nothing to check.
        if (!whole)
            Assert.Equal("ok", File.ReadAllText(Generations.RunFolder.Of(_fx.DataRoot + "g/") + Good));
    }

    // Every file under the fixture's root except the game's own folder and its generations (and the server's, which the test wrote).
    private List<string> FilesOutsideTheGame() =>
        [.. Directory.EnumerateFiles(_fx.Root, "*", SearchOption.AllDirectories)
            .Select(static f => f.Replace('\\', '/'))
            .Where(f => !f.StartsWith(_fx.DataRoot + "g/", StringComparison.Ordinal) && !f.StartsWith(_fx.DataRoot + "g.generations/", StringComparison.Ordinal)
                && !f.StartsWith(_fx.ServerRoot + "/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];
}
