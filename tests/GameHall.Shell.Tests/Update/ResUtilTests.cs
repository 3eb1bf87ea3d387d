/*
 * Checks the scrambling in ResUtil against a slow reference, then the RedAb calls that open packs
 * with and without it. The key, the four factors and bWork are static members of ResUtil, so
 * whatever one test installs stays in force until Dispose puts the defaults back. Scrambling is a
 * XOR, so the same call both scrambles and restores.
 */
using GameHall.Engine.Assets;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.Update;

public sealed class ResUtilTests : IDisposable
{
    /// <summary>
    /// Runs after each test case. The key length test reads the default key before it installs
    /// anything, so a working key left behind would break it.
    /// </summary>
    public void Dispose()
    {
        ResUtil.bWork = false;
        ResUtil.InstallDefaults(ShellKeys.Defaults);
    }

    /// <summary>The key stream exactly as written down, one byte at a time.</summary>
    private static byte[] Reference(byte[] data, byte[] key, int f1, int f2, int f3, int f4)
    {
        var n = data.Length;
        var result = (byte[])data.Clone();
        if (n == 0)
            return result;
        // The offset depends on the length alone. With made-up factors f3 = 11 and f4 = 7, 300
        // bytes give 300 % 7 + 300 / 11 = 6 + 27 = 33.
        var a = (n % f4) + (n / f3);
        // The last index of the key, not its length. It is also the divisor below, so the key
        // needs at least two bytes.
        var l = key.Length - 1;
        var p = ((n % f2) + (n / f1)) % l;
        for (var i = 0; i < n; i++)
        {
            // Moves on before the key is read, so the starting index itself is not the first one
            // used. With 51 key bytes, a start of 49 reads key[50] and then wraps to key[0].
            p = p + 1 > l ? 0 : p + 1;
            result[i] = (byte)(result[i] ^ ((a + key[p] + i) % 256));
        }
        return result;
    }

    /// <summary>
    /// Seeded with the length, so a failing length fails again with the same bytes.
    /// </summary>
    private static byte[] Sample(int n)
    {
        var data = new byte[n];
        new Random(n).NextBytes(data);
        return data;
    }

    /// <summary>
    /// The lengths sit on and beside the places where a block-wise stream can slip: 256, and 67 *
    /// 256 = 17152, where the 67-byte key's stream repeats.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(31)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(67 * 256 - 1)]
    [InlineData(67 * 256)]
    [InlineData(67 * 256 + 33)]
    [InlineData(51 * 256 * 3 + 7)]
    [InlineData(1_000_003)]
    public void The_fast_stream_equals_the_byte_by_byte_definition_for_both_key_sets(int n)
    {
        var data = Sample(n);
        foreach (var install in new Action[] { () => ResUtil.InstallDefaults(ShellKeys.Defaults), () => ResUtil.InstallWorkingKeys(ShellKeys.Defaults) })
        {
            install();
            var expected = Reference(data, ResUtil.key, ResUtil.factor1, ResUtil.factor2, ResUtil.factor3, ResUtil.factor4);
            var copy = ResUtil.Encypt(data);
            Assert.Equal(expected, copy);
            var inPlace = (byte[])data.Clone();
            ResUtil.Encypt2(inPlace);
            Assert.Equal(expected, inPlace);
            // A second pass with the same key and length must cancel the first.
            ResUtil.Encypt2(inPlace);
            Assert.Equal(data, inPlace);
        }
    }

    [Fact]
    public void The_keys_have_the_lengths_the_packs_were_made_with()
    {
        Assert.Equal(51, ResUtil.key.Length);
        ResUtil.InstallWorkingKeys(ShellKeys.Defaults);
        Assert.Equal(67, ResUtil.key.Length);
        // The factors serve as divisors, so a zero would throw.
        Assert.All(new[] { ResUtil.factor1, ResUtil.factor2, ResUtil.factor3, ResUtil.factor4 }, f => Assert.True(f > 0));
    }

    [Fact]
    public void Empty_input_stays_empty_and_the_copy_leaves_its_input_alone()
    {
        byte[] empty = [];
        ResUtil.Encypt2(empty);
        Assert.Empty(empty);
        var copy = ResUtil.Encypt(empty);
        Assert.Empty(copy);
        Assert.NotSame(empty, copy);

        var data = Sample(100);
        var before = (byte[])data.Clone();
        ResUtil.Encypt(data);
        Assert.Equal(before, data);
    }

    [Fact]
    public void The_same_content_at_two_lengths_scrambles_differently()
    {
        // Zero bytes expose the bare stream, and the length feeds both its offset and its starting
        // index.
        var a = ResUtil.Encypt(new byte[300]);
        var b = ResUtil.Encypt(new byte[301]);
        Assert.NotEqual(a[..300], b[..300]);
    }

    [Fact]
    public void Without_work_the_pack_operations_hand_over_the_bytes_as_read()
    {
        var pack = new PackWriter("p.tezra3d").AddText("t.txt", [1, 2, 3]).ToBytes();
        var copy = (byte[])pack.Clone();
        Assert.Same(copy, ResUtil.RedAb2(copy, "p"));
        Assert.Equal(pack, copy);
        ResUtil.RedAb(copy, "p")!.Unload(true);
        Assert.Equal(pack, copy);

        ResUtil.bWork = true;
        ResUtil.InstallWorkingKeys(ShellKeys.Defaults);
        var scrambled = ResUtil.Encypt(pack);
        var opened = ResUtil.RedAb(scrambled, "p");
        Assert.NotNull(opened);
        Assert.Equal([1, 2, 3], opened!.LoadAsset<GameHall.Engine.Graphics.TextAsset>("t.txt")!.bytes);
        opened.Unload(true);
        Assert.Equal(pack, ResUtil.RedAb2(ResUtil.Encypt(pack), "p"));
    }

    [Fact]
    public void An_asynchronous_open_descrambles_first()
    {
        using var fx = new ShellFixture();
        ResUtil.bWork = true;
        ResUtil.InstallWorkingKeys(ShellKeys.Defaults);
        var pack = new PackWriter("q.tezra3d").AddText("t.txt", [7]).ToBytes();
        var request = ResUtil.RedAb3(ResUtil.Encypt(pack), "q");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a request that never finishes into a failed assertion instead of a
        // hang.
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
            fx.Step();
        Assert.NotNull(request.assetBundle);
        request.assetBundle!.Unload(true);
    }

    /// <summary>
    /// For example, 6 = 2 * 3 shares one factor of two with 256, giving 6 * 256 / 2 = 768.
    /// </summary>
    [Theory]
    [InlineData(67, 67 * 256)]
    [InlineData(51, 51 * 256)]
    [InlineData(4, 256)]
    [InlineData(6, 768)]
    [InlineData(512, 512)]
    [InlineData(2, 256)]
    public void The_stream_period_is_the_least_common_multiple_with_256(int keyLength, int period) =>
        Assert.Equal(period, PackKeyStream.Period(keyLength));
}
