/*
 * Checks how command-line arguments become a DesktopOptions and how the files named by those
 * options are checked. Parse gets argument arrays directly and answers with an options object and
 * a null error, or with null and a message. CheckFiles and CheckDisplay get options built by hand,
 * so those checks do not depend on parsing. Parse's messages are compared in full, so a change of
 * wording has to be made here as well.
 */
using GameHall.Shell.Core;

namespace GameHall.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        // The flags without a value, --launcher and --overlay, stand before other options, so a
        // flag that swallowed its neighbour would upset what follows. The last item has no leading
        // dashes and holds an '=', which makes it a start parameter.
        var options = DesktopOptions.Parse(
        [
            "--data-root", "d", "--content", "c", "--config", "cfg.txt", "--urls", "u.txt", "--keys", "k.json",
            "--launch-link", "hall://open?a=1", "--extra", "who=me", "--extra", "x=a=b", "--profile", "PC",
            "--exit-after-frames", "12", "--exit-after-seconds", "2.5", "--screenshot", "s.png", "--launcher", "--overlay", "--profile-lua", "p.json", "--trace-frames", "t.txt", "--debug", "4711", "--debug-sources", "src", "room=MTIz",
        ], out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(("d", "c", "cfg.txt", "u.txt", "k.json"), (options.DataRoot, options.Content, options.ConfigFile, options.UrlsFile, options.KeysFile));
        Assert.Equal("hall://open?a=1", options.LaunchLink);
        Assert.Equal("me", options.Extras["who"]);
        // The split is at the first '=', so x=a=b gives the name x and the value a=b.
        Assert.Equal("a=b", options.Extras["x"]);
        Assert.Equal(PlatformProfile.Pc, options.Profile);
        Assert.Equal(12, options.ExitAfterFrames);
        Assert.Equal(2.5, options.ExitAfterSeconds);
        Assert.Equal("s.png", options.ScreenshotPath);
        Assert.True(options.Launcher);
        Assert.True(options.Overlay);
        Assert.Equal(("p.json", 4711, "src"), (options.ProfileLua, options.DebugPort, options.DebugSources));
        Assert.Equal("t.txt", options.TraceFrames);
        Assert.False(options.Headless);
        // A start parameter is kept whole: it is neither split at the '=' nor decoded.
        Assert.Equal(["room=MTIz"], options.StartParameters);
    }

    /// <summary>
    /// A row holds the expected message, then the arguments. An empty value counts as a missing one
    /// (--config ""). For --idle-fps 0 is allowed and so is 7 or more, so 3 falls in the gap
    /// between them. The last row joins two options that are accepted apart, so its error comes
    /// from the combination.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option '--bogus'", "--bogus", "x")]
    [InlineData("--data-root needs a value", "--data-root")]
    [InlineData("--config needs a value", "--config", "")]
    [InlineData("--exit-after-frames needs a whole number of at least 1, not '0'", "--exit-after-frames", "0")]
    [InlineData("--exit-after-frames needs a whole number of at least 1, not '-3'", "--exit-after-frames", "-3")]
    [InlineData("--exit-after-seconds needs a positive number, not 'soon'", "--exit-after-seconds", "soon")]
    [InlineData("--profile must be android, ios or pc, not 'wii'", "--profile", "wii")]
    [InlineData("--idle-fps needs 0 or a whole number of at least 7, not '3'", "--idle-fps", "3")]
    [InlineData("--idle-fps needs 0 or a whole number of at least 7, not 'slow'", "--idle-fps", "slow")]
    [InlineData("--extra needs NAME=VALUE, not 'novalue'", "--extra", "novalue")]
    [InlineData("unexpected argument 'stray' (start parameters look like name=value)", "stray")]
    [InlineData("--debug needs a port number from 0 to 65535, not '70000'", "--debug", "70000")]
    [InlineData("--debug needs a port number from 0 to 65535, not 'x'", "--debug", "x")]
    [InlineData("--screenshot needs a window; it cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    public void Parse_RejectsBadInput_WithAClearMessage(string message, params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void CheckFiles_NamesWhatIsMissingOrBroken()
    {
        var dir = Directory.CreateTempSubdirectory("opts").FullName;
        try
        {
            var keys = Path.Combine(dir, "keys.json");
            File.WriteAllText(keys, "{\"entries\":[]}");
            // The message quotes the path exactly as given, which is why these paths are joined
            // with '/' and not with Path.Combine.
            Assert.Equal($"--config: no such file '{dir}/none.txt'", Program.CheckFiles(new DesktopOptions { ConfigFile = dir + "/none.txt" }));
            Assert.Equal($"--content: no such folder '{dir}/nowhere'", Program.CheckFiles(new DesktopOptions { Content = dir + "/nowhere" }));
            // This file exists and is valid JSON, so the complaint is about its empty entries. The
            // prefix alone is compared, which leaves the wording of the reason free.
            Assert.StartsWith("--keys: ", Program.CheckFiles(new DesktopOptions { KeysFile = keys }), StringComparison.Ordinal);
            Assert.Null(Program.CheckFiles(new DesktopOptions { Content = dir }));
            Assert.Null(Program.CheckDisplay(new DesktopOptions { Headless = true }));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
