using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using GameHall.Shell.Update;
using GameHall.TestSupport;
using GameHall.UpdateServer;

namespace GameHall.Tools.Tests.UpdateKillHarness;

/// <summary>
/// The real update client killed with SIGKILL at 90 % of a 200 MB file with block digests: the restart asks
/// only for the ranges after the verified ones, and the file ends with its listed digest. It moves 600 MB
/// through the disk, so it runs with no other test beside it.
/// </summary>
[Collection(nameof(BlockResumeKillTests))]
public sealed class BlockResumeKillTests : IDisposable
{
    private const int Size = 200 << 20;
    private readonly string _root = Directory.CreateTempSubdirectory("blockkill").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    // Bytes at the start of the killed run's file that are whole blocks equal to the server's.
    private static long IntactPrefix(byte[] partial, byte[] server)
    {
        long intact = 0;
        while (intact < server.Length)
        {
            var length = (int)Math.Min(BlockDigests.BlockSize, server.Length - intact);
            if (intact + length > partial.Length || !partial.AsSpan((int)intact, length).SequenceEqual(server.AsSpan((int)intact, length)))
                break;
            intact += length;
        }
        return intact;
    }

    [Fact]
    public async Task KilledAtNinetyPercent_TheRestartFetchesOnlyTheMissingRanges()
    {
        var server = Path.Combine(_root, "server");
        var dir = Path.Combine(server, "Android", "Big");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(server, "Android", "ping.txt"), "ok");
        var bytes = new byte[Size];
        new Random(20).NextBytes(bytes);
        await File.WriteAllBytesAsync(Path.Combine(dir, "big.bin"), bytes);
        string digests;
        using (var stream = new MemoryStream(bytes))
            digests = BlockDigests.Format(stream);
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        await File.WriteAllTextAsync(Path.Combine(dir, "files.txt"), $"big.bin|{md5}|{Size}|{digests}\n");

        var host = new UpdateServerHost(server);
        var url = await host.StartAsync(0);
        try
        {
            var data = Path.Combine(_root, "data");
            // A fresh directory is updated in its staging generation, so that is where the partial file grows.
            var staging = GameHall.Shell.Update.Generations.GenerationStore.For(Path.Combine(data, "big") + "/").StagingDir;
            var temp = Path.Combine(staging, "big.bin" + SafeFileWriter.TempSuffix);
            host.Faults.ThrottleBytesPerSecond = 40 << 20;
            using (var first = StartClient(url, data))
            {
                var watch = Stopwatch.StartNew();
                while (!(File.Exists(temp) && new FileInfo(temp).Length >= Size * 0.9))
                {
                    Assert.False(first.HasExited, "the client ended before 90 %");
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the client did not reach 90 %");
                    await Task.Delay(5);
                }
                first.Kill();
                await first.WaitForExitAsync();
            }
            var killedAt = new FileInfo(temp).Length;
            var intact = IntactPrefix(await File.ReadAllBytesAsync(temp), bytes);
            var before = host.Requests.For("Android/Big/big.bin").Count;

            host.Faults.ThrottleBytesPerSecond = 0;
            using (var second = StartClient(url, data))
            {
                Assert.True(await WaitAsync(second, TimeSpan.FromSeconds(90)), "the restarted client did not finish");
                Assert.Equal(0, second.ExitCode);
            }

            var resumed = host.Requests.For("Android/Big/big.bin").Skip(before).Select(static r => r.Range!).ToList();
            var start = long.Parse(resumed[0]["bytes=".Length..resumed[0].IndexOf('-', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
            Assert.Equal(0, start % BlockDigests.BlockSize);
            // Ranges run side by side, so the ones in flight at the kill leave gaps below the file's end: the resume
            // starts at the first block that is not whole, and fetches everything from there once.
            Assert.InRange(start, 1, killedAt);
            Assert.Equal(intact, start);
            Assert.Equal(BlockDigests.CountFor(Size) - (int)(start / BlockDigests.BlockSize), resumed.Count);
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(await File.ReadAllBytesAsync(Path.Combine(data, "big", "big.bin")))));
            Assert.False(File.Exists(temp));
        }
        finally
        {
            await host.StopAsync();
        }
    }

    private static Process StartClient(string url, string data) =>
        ChildProcess.StartQuiet("dotnet", [Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateClient.dll"), "--data", data, "--web", url + "Android/", "--game", "Big", "--timeout", "120", "--quiet"]);

    private static async Task<bool> WaitAsync(Process process, TimeSpan limit)
    {
        var exit = process.WaitForExitAsync();
        await Task.WhenAny(exit, Task.Delay(limit));
        if (exit.IsCompleted)
            return true;
        process.Kill();
        return false;
    }
}

[CollectionDefinition(nameof(BlockResumeKillTests), DisableParallelization = true)]
public sealed class BlockResumeKillCollection;
