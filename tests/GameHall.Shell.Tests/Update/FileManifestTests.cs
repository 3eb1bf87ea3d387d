/*
 * Covers the manifest from raw reply to parsed entries, along with the URLs, the path check and
 * the MD5 helpers around it. A line that is malformed, or whose path is reserved or could leave
 * the data directory, is dropped on its own while its neighbours are kept. Most checks feed text
 * straight to FileManifest; the time stamp needs the fixture and the file digest a temporary file.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

public sealed class FileManifestTests
{
    [Theory]
    [InlineData("a|b\n\n|x|1\n", "")]
    [InlineData("a|x|1|extra\n", "a|x|1")]
    [InlineData("p|m1|1\np|m2|2\n", "p|m1|1")]
    [InlineData("p|m1|1\r\nq|m2|2\r\n", "p|m1|1;q|m2|2")]
    [InlineData("  p|m1|1  \nq|m2|-3\nr|m|+4", "p|m1|1")]
    [InlineData("two|m|2147483648\nmax|m|1099511627776\nover|m|1099511627777\nhuge|m|9223372036854775808", "two|m|2147483648;max|m|1099511627776")]
    [InlineData("files.txt|m|1\nmd5.txt|m|1\nFiles.TXT|m|1\nx.bin.dl~|m|1\nfiles.txt.tmp12|m|1\nsub/files.txt|m|1", "sub/files.txt|m|1")]
    [InlineData("files.sig|m|1\nFILES.sig|m|1\nsub/files.sig|m|1\nfiles.sig.bak|m|1", "sub/files.sig|m|1;files.sig.bak|m|1")]
    [InlineData("../up|m|1\n/abs|m|1\nc:x|m|1\na\\b|m|1\nok/./x|m|1\nsize|m|1.5\nsize2|m|\nfine/x..y|m|1", "fine/x..y|m|1")]
    public void GetFiles_KeepsWellFormedSafeLines_FirstOfRepeatedPaths(string text, string expected)
    {
        var map = FileManifest.GetFiles(text);
        // Writes just the first three fields, which is why a|x|1|extra is expected as a|x|1
        // although the map keeps the extra field. The rows also fix the limits: 1099511627776 is
        // the largest size taken, and the reserved names are refused in any case of letters, but
        // only at the top level.
        Assert.Equal(expected, string.Join(";", map.Values.Select(FileManifest.getFileItemStr)));
    }

    [Theory]
    [InlineData("a||1")]
    [InlineData("a|m|1||")]
    [InlineData("  a b | m |\t7 |x|y\r")]
    [InlineData("d/e|m|1|blocks:AAAA")]
    public void GetFiles_KeepsEveryFieldOfALine_AsSplitAtEachBar(string line)
    {
        var map = FileManifest.GetFiles("first|m|1\n" + line + "\nlast|m|2\n");
        // Only the ends of the line are trimmed. The third row therefore has the key "a b " with
        // its trailing space, and its size is accepted despite the tab before it.
        var fields = line.Trim().Split('|');
        Assert.Equal(["first", fields[0], "last"], map.Keys);
        Assert.Equal(fields, map[fields[0]]);
    }

    [Fact]
    public void GetFiles_LogsWhyALineWasRefused()
    {
        var lines = new List<string>();
        void Capture(LogEntry e) => lines.Add(e.Message);
        // The event is static, so the handler is taken off in the finally block even if parsing
        // throws; otherwise it would go on collecting messages from other tests.
        Log.MessageReceived += Capture;
        try
        {
            FileManifest.GetFiles("../x|m|1\ny|m|big\n");
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
        Assert.Contains("manifest path refused, it could leave the data directory: ../x", lines);
        Assert.Contains("manifest size is not an integer, line skipped: y|m|big", lines);
    }

    [Fact]
    public void GetFiles_RefusesOverLongPathsAndNames()
    {
        var longName = new string('n', 256);
        // Six names of 200 letters and five slashes make 1,205 characters. Each name is within the
        // limit of 255, so it is the length of the whole path that gets it refused.
        var longPath = string.Join('/', Enumerable.Repeat(new string('d', 200), 6));
        var map = FileManifest.GetFiles($"{longName}|m|1\n{longPath}|m|1\n{new string('n', 255)}|m|1\n");
        Assert.Equal([new string('n', 255)], map.Keys);
    }

    /// <summary>
    /// Null means the reply is accepted. The second body holds a zero byte, the third an invalid
    /// UTF-8 sequence, as 0xC3 must be followed by a continuation byte, and the fourth is readable
    /// text without a single entry.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "manifest reply is empty")]
    [InlineData(new byte[] { (byte)'a', 0, (byte)'|' }, "manifest reply is not text")]
    [InlineData(new byte[] { (byte)'a', 0xC3, 0x28, (byte)'|', (byte)'m', (byte)'|', (byte)'1' }, "manifest reply is not text")]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'>', 10 }, "manifest reply holds no valid entry")]
    [InlineData(new byte[] { (byte)'a', (byte)'|', (byte)'m', (byte)'|', (byte)'1' }, null)]
    public void ReplyRefusal_TellsAManifestFromAnythingElse(byte[] body, string? expected) =>
        Assert.Equal(expected, FileManifest.ReplyRefusal(body, out _));

    [Fact]
    public void HundredThousandLines_ParseInOnePass()
    {
        // The first line has size 0, which counts as valid, so nothing is skipped and the accepted
        // text must equal the input, whether parsed from a string or from bytes.
        var text = string.Concat(Enumerable.Range(0, 100_000).Select(static i => $"d{i % 100}/f{i}.bin|{i:x32}|{i}\n"));
        var parsed = FileManifest.Parse(text);
        Assert.Equal(100_000, parsed.Entries.Count);
        Assert.Equal(0, parsed.Skipped);
        Assert.Equal(text, parsed.AcceptedText());
        Assert.Equal(text, FileManifest.Parse(System.Text.Encoding.UTF8.GetBytes(text)).AcceptedText());
    }

    [Theory]
    [InlineData(new[] { "a", "b" }, "")]
    [InlineData(new[] { "a", "b", "3", "4" }, "a|b|3")]
    public void GetFileItemStr_WritesThreeFieldsOrNothing(string[] item, string expected) =>
        Assert.Equal(expected, FileManifest.getFileItemStr(item));

    [Fact]
    public void TimeStamp_UsesMinuteForMonthAnd12HourClock()
    {
        // The fixture comes first because the expected stamp belongs to a fixed time. It reads
        // 2024, 07, 05, 02, 07, 09: the minute stands in the month's place too, and 14 hours
        // become 02.
        using var fx = new UpdateFixture();
        // 14:07:09 on 5 March 2024.
        Assert.Equal("20240705020709", FileManifest.TimeStamp());
        Assert.Equal("http://s/g/files.txt?v=20240705020709", FileManifest.ManifestUrl("http://s/g/"));
        // A file's version is its digest from the manifest, trimmed, so the URL changes only with
        // the content.
        Assert.Equal("http://s/g/a/b.txt?v=abc", FileManifest.FileUrl("http://s/g/", "a/b.txt", ["a/b.txt", " abc ", "1"]));
    }

    [Fact]
    public void ManifestPath_ResolvesOnlyInsideTheDirectory()
    {
        Assert.Equal("/d/x/a/b", ManifestPath.Resolve("/d/x/", "a/b"));
        // This would land in /d/x2, a sibling whose name begins like the directory's own. The last
        // case starts inside but climbs out to /d/b.
        Assert.Null(ManifestPath.Resolve("/d/x/", "../x2/a"));
        Assert.Null(ManifestPath.Resolve("/d/x/", "/etc/passwd"));
        Assert.Null(ManifestPath.Resolve("/d/x/", "a/../../b"));
    }

    [Fact]
    public void Md5_OfTextAndFile_AreLowerCaseHex()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
        }
        finally
        {
            File.Delete(path);
        }
        // A missing file surfaces as InvalidOperationException with a fixed prefix, not as the
        // file system's own exception.
        var error = Assert.Throws<InvalidOperationException>(() => Util.md5file(path + ".none"));
        Assert.StartsWith("md5file() fail, error:", error.Message);
    }
}
