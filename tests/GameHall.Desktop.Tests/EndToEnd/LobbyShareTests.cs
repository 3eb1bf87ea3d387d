using StbImageSharp;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The lobby's share button in the real app, in its window: the click takes a screenshot, the boot hands it to the
/// device, and the picture lands in the user's share folder, which is opened. The system's opener and the clipboard
/// tool are stand-ins found first on the app's search path: they record what they were given, and the opener keeps
/// what the opened folder holds (the app deletes its copy at quit).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Needs(Outside.Screen)]
public sealed class LobbyShareTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private const string ShareFromTheLobby = """
        timeout 90
        wait-log hall: update dice21 6
        # The loading screen covers the lobby until it closes; a click before then lands on it.
        wait-log closing the loading screen
        click-node ShareButton/BtnShare
        wait-log share: /
        wait 3
        quit
        """;

    [Fact]
    public async Task TheShareButton_PutsAScreenshotOfTheLobbyInTheShareFolder_AndOpensIt()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var record = Directory.CreateDirectory(Path.Combine(demo.Work, "record")).FullName;
        var programs = Directory.CreateDirectory(Path.Combine(demo.Work, "programs")).FullName;
        StandIn(programs, "xdg-open", $"""
            printf '%s\n' "$*" >> '{record}/xdg-open.args'
            if [ -d "$1" ]; then mkdir -p '{record}/picked' && cp "$1"/* '{record}/picked/'; fi
            """);
        StandIn(programs, "xclip", $"printf '%s\\n' \"$*\" >> '{record}/xclip.args'");
        var userData = Path.Combine(demo.Work, "user");
        var script = Path.Combine(demo.Work, "share.script");
        File.WriteAllText(script, ShareFromTheLobby);

        var app = AppProcess.StartWith(
            new Dictionary<string, string>
            {
                ["PATH"] = programs + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
                ["XDG_DATA_HOME"] = userData,
            },
            "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "150", "--input-script", script);
        Assert.True(await app.WaitAsync(Limit) == 0, "the share run failed:\n" + app.Tail(40));

        var log = File.ReadAllLines(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
        Assert.DoesNotContain(log, l => l.StartsWith("[Exception]", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("screenshot ", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
        var shareFolder = Path.Combine(userData, "gamehall", "share");
        Assert.Contains(log, l => l.Contains("share: " + shareFolder + "/", StringComparison.Ordinal) && l.EndsWith(" is in " + shareFolder, StringComparison.Ordinal));
        Assert.Equal([shareFolder], File.ReadAllLines(Path.Combine(record, "xdg-open.args")));

        // What the user found in the opened folder is the lobby's screenshot, as the button saved it.
        var picked = Assert.Single(Directory.GetFiles(Path.Combine(record, "picked")));
        var screenshot = Assert.Single(Directory.GetFiles(demo.DataRoot, "hall.png", SearchOption.AllDirectories), p => p.EndsWith("/share/hall.png", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(screenshot), File.ReadAllBytes(picked));
        var image = ImageResult.FromMemory(File.ReadAllBytes(picked), ColorComponents.RedGreenBlueAlpha);
        Assert.True(image.Width >= 640 && image.Height >= 360, $"a {image.Width} x {image.Height} screenshot");
        Assert.True(image.Data.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Take(50).Count() == 50, "the screenshot is nearly one colour: nothing was drawn");
        Assert.Equal(
            [$"-selection clipboard -t image/png -i {shareFolder}/{Path.GetFileName(picked)}"],
            File.ReadAllLines(Path.Combine(record, "xclip.args")));
        // The share's copy goes at quit at the latest.
        Assert.Empty(Directory.GetFiles(shareFolder));
    }

    private static void StandIn(string folder, string name, string body)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
