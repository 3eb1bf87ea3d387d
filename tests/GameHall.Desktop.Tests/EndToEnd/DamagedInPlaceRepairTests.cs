using System.Text;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// Files of the hall damaged in place after a good start, each at its own size, so that only reading them
/// shows the damage: the next start finds it, fetches the file again and reaches the lobby, never a black
/// window or a hall that waits for ever.
/// </summary>
public sealed class DamagedInPlaceRepairTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private const string ToTheLobby = """
        timeout 90
        wait-log hall: update dice21 6
        quit
        """;

    /// <summary>Flips one bit in the middle of the stored bytes of the first entry <paramref name="isEntry"/> picks.</summary>
    /// <remarks>The pack key stream XORs each byte by its place, so a bit flipped in the file flips the same bit of the archive.</remarks>
    private static void FlipBitInEntry(string packFile, Func<string, bool> isEntry)
    {
        var bytes = File.ReadAllBytes(packFile);
        var plain = (byte[])bytes.Clone();
        var keys = ShellKeys.Defaults;
        var f = keys.Ints(ResUtil.WorkingFactorsName);
        PackKeyStream.Apply(plain, plain, keys.Bytes(ResUtil.WorkingKeyName), f[0], f[1], f[2], f[3]);
        for (var i = 0; i + 30 < plain.Length; i++)
        {
            if (BitConverter.ToUInt32(plain, i) != 0x04034b50)
                continue;
            var stored = BitConverter.ToUInt32(plain, i + 18);
            var nameLength = BitConverter.ToUInt16(plain, i + 26);
            var extraLength = BitConverter.ToUInt16(plain, i + 28);
            if (stored == 0 || !isEntry(Encoding.UTF8.GetString(plain, i + 30, nameLength)))
                continue;
            bytes[i + 30 + nameLength + extraLength + (int)(stored / 2)] ^= 0x10;
            File.WriteAllBytes(packFile, bytes);
            return;
        }
        throw new InvalidOperationException("no such entry in " + packFile);
    }

    /// <summary>What the reporter did: 4096 random bytes written over the file from byte 2000 on.</summary>
    private static void OverwriteInside(string file)
    {
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Write);
        Assert.True(stream.Length > 2000 + noise.Length + 4096, file + " is too small for the damage");
        stream.Position = 2000;
        stream.Write(noise);
    }

    public static TheoryData<string, string, string> Damages() => new()
    {
        // case, file under the hall's data directory, what the log says about it
        { "bytes overwritten inside the hall pack's entries", "lobby_plat.tezra3d", "damaged pack lobby_plat.tezra3d" },
        { "a bit flipped inside a pack's index", "lobby_plat.tezra3d", "damaged pack lobby_plat.tezra3d" },
        { "a bit flipped inside a script of the Lua pack", "lua_plat.tezra3d", "damaged pack lua_plat.tezra3d" },
        { "a digit of the asset id index turned into a letter", "AbAssetsId.txt", "damaged pack AbAssetsId.txt" },
        { "a directory where the hall pack should be", "lobby_plat.tezra3d", "lobby_plat.tezra3d is a directory where the manifest lists a file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task Start_FileDamagedAtItsOwnSize_IsFetchedAgainAndTheLobbyShows(string damage, string file, string logged)
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var script = Path.Combine(demo.Work, "lobby.script");
        File.WriteAllText(script, ToTheLobby);
        string[] run = ["--headless", "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "150", "--input-script", script];
        var path = Path.Combine(demo.DataRoot, "demohall", file);
        var logPath = Path.Combine(demo.DataRoot, "logs", "gamehall.log");

        Assert.Equal(0, await AppProcess.Start(run).WaitAsync(Limit));
        var good = File.ReadAllBytes(path);

        switch (damage)
        {
            case "bytes overwritten inside the hall pack's entries":
                OverwriteInside(path);
                break;
            case "a bit flipped inside a pack's index":
                FlipBitInEntry(path, name => name == "pack.index");
                break;
            case "a bit flipped inside a script of the Lua pack":
                FlipBitInEntry(path, name => name.EndsWith("BaseLogic_Main.lua.bytes", StringComparison.Ordinal));
                break;
            case "a digit of the asset id index turned into a letter":
                var index = (byte[])good.Clone();
                index[0] ^= 0x40;
                File.WriteAllBytes(path, index);
                break;
            default:
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
        }
        Assert.True(!File.Exists(path) || new FileInfo(path).Length == good.Length);

        var again = AppProcess.Start(run);
        Assert.True(await again.WaitAsync(Limit) == 0, damage + ": the start failed:\n" + again.Tail(40));
        var log = File.ReadAllLines(logPath);
        Assert.Contains(log, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("hall: update dice21 6", StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(path));
    }
}
