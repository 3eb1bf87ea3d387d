using System.Diagnostics;
using GameHall.Shell.Update;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// Kills a real update (the update client in a child process) at random moments and restarts it: whatever
/// the moment, the local manifest never claims a file the directory does not hold with that digest, and the
/// run that is finally left alone ends with every file equal to the server's.
/// </summary>
public sealed class UpdateCrashTests : IDisposable
{
    private const int Kills = 24;
    private readonly UpdateFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static string ClientPath => Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateClient.dll");

    private Process StartClient(string game) =>
        ChildProcess.StartQuiet("dotnet", [ClientPath, "--data", _fx.DataRoot, "--web", _fx.Url + "Android/", "--game", game, "--fps", "60", "--timeout", "120", "--quiet"]);

    /// <summary>Every entry of the local manifest names a file whose bytes have that digest.</summary>
    private static void AssertManifestHonest(string local)
    {
        if (!File.Exists(local + "files.txt"))
            return;
        foreach (var (path, item) in FileManifest.GetFiles(File.ReadAllText(local + "files.txt")))
        {
            Assert.True(File.Exists(local + path), $"manifest lists {path}, which is not on disk");
            Assert.Equal(item[1], FileManifest.Md5Hex(File.ReadAllBytes(local + path)));
        }
    }

    private static ServerLayout Version(ServerLayout layout, int version)
    {
        for (var i = 0; i < 40; i++)
            layout.Add($"f{i:00}.bin", 20000 + i * 1500, seed: (i % 5 == 0) ? version : 1);
        for (var i = 0; i < 4; i++)
            layout.Add($"big/b{i}.bin", 700000 + i * 250000, seed: i == version % 4 ? version : 1);
        layout.Add("lua/lua_main.tezra3d", 600000, seed: version);
        layout.Remove($"extra{version - 1}.txt").Add($"extra{version}.txt", 300, seed: version);
        return layout.Publish();
    }

    [Fact]
    public async Task KilledAtRandomMoments_EveryRestartEndsWithTheServersFiles()
    {
        var layout = Version(new ServerLayout(_fx.ServerRoot, "Crash"), 1);
        var local = _fx.DataRoot + "crash/";
        // A slower line stretches each run, so the kills land before, during and after the downloads.
        _fx.Host!.Faults.ThrottleBytesPerSecond = 1_000_000;
        var random = new Random(20240305);
        var killedMidway = 0;
        for (var k = 0; k < Kills; k++)
        {
            if (k > 0 && k % 4 == 0)
                layout = Version(layout, 1 + k / 4);
            using var child = StartClient("Crash");
            var exited = await child.WaitForExitAsync(CancellationToken.None).WaitAsync(TimeSpan.FromMilliseconds(random.Next(150, 1200))).ContinueWith(static t => t.IsCompletedSuccessfully);
            if (!exited)
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
                killedMidway++;
            }
            AssertManifestHonest(local);
        }
        Assert.True(killedMidway >= Kills / 2, $"only {killedMidway} of {Kills} runs were cut off");

        using var last = StartClient("Crash");
        await last.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Equal(0, last.ExitCode);
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(FileManifest.Md5Hex(bytes), FileManifest.Md5Hex(File.ReadAllBytes(local + path)));
        Assert.Equal(layout.ManifestText, File.ReadAllText(local + "files.txt"));
    }
}
