/*
 * Starts the built update client as a separate process and checks its exit codes and printed
 * stages: 0 for a clean update, 1 for a failed or incomplete one, 2 for bad options. Run launches
 * the client and collects its output, while the fixture provides the server and data directory.
 * The client is a real process, so the fixture's fake clock does not drive it.
 */
using System.Diagnostics;
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.Update;

/// <summary>The headless update client's command line, run as its own process against the real server.</summary>
public sealed class UpdateClientProgramTests : IDisposable
{
    private readonly UpdateFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static async Task<(int Code, string Output)> Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The client's assembly is expected beside the test assembly, so the build has to place it
        // there.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateClient.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Both reads start before the wait. If nobody drained the pipes, a client with much output
        // would block on a full one and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        // Joins standard output and then standard error, so the order between the two streams is
        // lost and tests can only look for contained text.
        return (process.ExitCode, await output + await errors);
    }

    /// <summary>
    /// The rows are an unknown option, a call without a game, and a frame rate that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--data", "x", "--web", "http://127.0.0.1:9/")]
    [InlineData("--data", "x", "--web", "http://127.0.0.1:9/", "--game", "g", "--fps", "fast")]
    public async Task BadOptions_ExitWith2(params string[] args) => Assert.Equal(2, (await Run(args)).Code);

    [Fact]
    public async Task Stages_ArePrintedWithWhatTheyMean()
    {
        new ServerLayout(_fx.ServerRoot, "g").Add("a.txt", 10).Publish();

        var (code, output) = await Run("--data", _fx.DataRoot, "--web", _fx.Url + "Android/", "--game", "g", "--fps", "60", "--quiet");
        // No directory named none was published, so the manifest request fails. This run shares
        // the data root with the first but uses another game name.
        var (missing, failed) = await Run("--data", _fx.DataRoot, "--web", _fx.Url + "Android/", "--game", "none", "--fps", "60", "--quiet");

        Assert.Equal(0, code);
        Assert.Contains("stage 4,2 (run started)", output);
        Assert.Contains("stage 5,g (finished clean)", output);
        Assert.Contains("stage 6,1 (end of the update)", output);
        Assert.Equal(1, missing);
        Assert.Contains("stage 3,1 (failed: the manifest could not be loaded)", failed);
    }

    [Fact]
    public async Task Run_ManifestWithARefusedLine_ExitsWith1AndSaysSo()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("a.txt", 10).Publish();
        // Digest and size are right for the 4-byte content "evil", which leaves the path leading
        // out of the game's folder as the reason for refusal.
        File.AppendAllText(layout.Dir + "files.txt", "../evil.txt|" + FileManifest.Md5Hex("evil") + "|4\n");

        var (code, output) = await Run("--data", _fx.DataRoot, "--web", _fx.Url + "Android/", "--game", "g", "--fps", "60");

        // One refused line is enough to deny the run a clean finish, even though a.txt is a valid
        // entry.
        Assert.Equal(1, code);
        Assert.DoesNotContain("finished clean", output);
        Assert.Contains("manifest lines were refused", output);
    }
}
