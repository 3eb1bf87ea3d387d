/*
 * Checks the deliberately failing version of a facade that the update server can serve over its
 * normal layout. One test compares the script edit as plain text. The other builds a broken dice21
 * from the repository's content, overlays it on a small layout and reads both facades over HTTP
 * from a host inside the test process.
 */
using GameHall.UpdateServer;

namespace GameHall.Tools.Tests.UpdateServer;

public sealed class BrokenVersionTests
{
    /// <summary>
    /// MSG is swapped for BrokenVersion.Message, so the cases don't depend on its wording. With a
    /// Main present, the error becomes its first statement, ahead of go(); without one, a Main that
    /// raises it is appended.
    /// </summary>
    [Theory]
    [InlineData("function Main()\n    go()\nend\n", "function Main()\n    error(\"MSG\")\n    go()\nend\n")]
    [InlineData("local x = 1\n", "local x = 1\n\nfunction Main() error(\"MSG\") end\n")]
    public void Break_RaisesFirstThingInMain(string script, string expected) =>
        Assert.Equal(expected.Replace("MSG", BrokenVersion.Message, StringComparison.Ordinal), BrokenVersion.Break(script));

    [Fact]
    public async Task TheOverlaidFacade_IsServedFromTheBrokenBuild_TheOthersFromTheLayout()
    {
        var work = Directory.CreateTempSubdirectory("broken").FullName;
        try
        {
            var layout = Path.Combine(work, "layout");
            Directory.CreateDirectory(Path.Combine(layout, "Android", "dice21"));
            Directory.CreateDirectory(Path.Combine(layout, "Android", "demohall"));
            // This text differs from the built manifest, so the response shows which directory
            // answered.
            File.WriteAllText(Path.Combine(layout, "Android", "dice21", "files.txt"), "layout\n");
            File.WriteAllText(Path.Combine(layout, "Android", "demohall", "files.txt"), "hall\n");
            var broken = BrokenVersion.Build(Path.Combine(RepoRoot(), "content"), "dice21", Path.Combine(work, "build"));
            await using var host = new UpdateServerHost(layout);
            host.Overlay.Set("Android/dice21", broken);
            var url = await host.StartAsync();
            using var http = new HttpClient();

            Assert.Equal(File.ReadAllText(Path.Combine(broken, "files.txt")), await http.GetStringAsync(url + "Android/dice21/files.txt"));
            Assert.Equal("hall\n", await http.GetStringAsync(url + "Android/demohall/files.txt"));
            var script = File.ReadAllText(Path.Combine(work, "build", "content", "dice21", BrokenVersion.MainScript));
            Assert.Contains(BrokenVersion.Message, script, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' directory; Parent is null above the file system root,
        // which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root");
    }
}
