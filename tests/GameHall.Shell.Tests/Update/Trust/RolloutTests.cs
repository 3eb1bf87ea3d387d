/*
 * Tests the choice of installations for a partial rollout and the signed line that carries the
 * share. Takes is run over many generated ids to check size, repeatability and growth of the
 * chosen group. The remaining tests cover the stored installation id and how ManifestSignature
 * writes, signs and parses the share.
 */
using System.Text;
using GameHall.Shell.Update.Trust;

namespace GameHall.Shell.Tests.Update.Trust;

/// <summary>Who takes a version rolled out to a share of installations, and the signed line that carries the share.</summary>
public sealed class RolloutTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("rollout").FullName + "/";
    private readonly SigningKey _key = SigningKey.Generate();

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Makes repeatable ids: the same seed yields the same list, so the counts below do not vary
    /// between runs. The buffer can be reused because each Guid takes its value from it before the
    /// next fill.
    /// </summary>
    private static List<string> Ids(int count, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[16];
        return [.. Enumerable.Range(0, count).Select(_ =>
        {
            random.NextBytes(bytes);
            return new Guid(bytes).ToString("N");
        })];
    }

    [Fact]
    public void Takes_TenThousandIds_TenPercent_TakeIt_TheSameOnesEveryRun_AndAWiderShareKeepsThem()
    {
        var ids = Ids(10000, seed: 30);

        var taking = ids.Where(id => Rollout.Takes(id, "Game1", 7, 0.10)).ToHashSet();
        var again = ids.Where(id => Rollout.Takes(id, "Game1", 7, 0.10)).ToHashSet();
        var wider = ids.Where(id => Rollout.Takes(id, "Game1", 7, 0.25)).ToHashSet();

        // Ten percent of 10000 is 1000, and the range allows 100 either way. For 25 percent it is
        // 2500 with 250 either way.
        Assert.InRange(taking.Count, 900, 1100);
        Assert.Equal(taking, again);
        // The wider set must contain the narrower one, so raising a share never takes the version
        // away from an installation that already had it.
        Assert.Subset(wider, taking);
        Assert.InRange(wider.Count, 2250, 2750);
        // The next version draws anew: mostly other installations go first.
        var next = ids.Where(id => Rollout.Takes(id, "Game1", 8, 0.10)).ToHashSet();
        Assert.InRange(next.Count, 900, 1100);
        // Two independent draws of 10 percent would share about 100 ids, 10 percent of 1000.
        // Reusing the same draw for both versions would share about 1000 and fail.
        Assert.True(taking.Intersect(next).Count() < 200);
        Assert.DoesNotContain(ids, id => Rollout.Takes(id, "Game1", 7, 0));
        Assert.All(ids, id => Assert.True(Rollout.Takes(id, "Game1", 7, 1)));
    }

    [Fact]
    public void InstallationId_IsMadeOnce_AndADamagedFileIsReplaced()
    {
        var id = Rollout.InstallationId(_root);

        Assert.Equal(id, Rollout.InstallationId(_root));
        File.WriteAllText(_root + Rollout.IdFileName, "not an id");
        var replaced = Rollout.InstallationId(_root);
        Assert.NotEqual(id, replaced);
        // The new id must also be written back, or the installation would get a different draw on
        // each call.
        Assert.Equal(replaced, File.ReadAllText(_root + Rollout.IdFileName));
    }

    [Fact]
    public void RolloutLine_IsSigned_AndSignaturesWithoutItAreUnchanged()
    {
        var manifest = "a.txt|0cc175b9c0f1b6a831c399e269772661|1\n"u8.ToArray();
        var signed = ManifestSignature.Create(_key, "Game1", 3, manifest, 0.1);
        var text = signed.ToText();

        // Fixes the place of the line, between version and key, and the decimal point in the
        // share.
        Assert.Contains("version 3\nrollout 0.1\nkey ", text, StringComparison.Ordinal);
        var parsed = ManifestSignature.Parse(Encoding.UTF8.GetBytes(text), out _)!;
        Assert.Equal(0.1, parsed.Rollout);
        Assert.True(parsed.Covers(manifest));
        // Widened on the way: the signature no longer holds.
        var widened = ManifestSignature.Parse(Encoding.UTF8.GetBytes(text.Replace("rollout 0.1", "rollout 1", StringComparison.Ordinal)), out _)!;
        // Parse accepts the edited text, since it checks form and not the signature. Covers is
        // what detects the change.
        Assert.False(widened.Covers(manifest));
        // Removing the line must fail as well, or a limited rollout could be turned into an
        // unlimited one.
        var dropped = ManifestSignature.Parse(Encoding.UTF8.GetBytes(text.Replace("rollout 0.1\n", "", StringComparison.Ordinal)), out _)!;
        Assert.False(dropped.Covers(manifest));
        // A signature made before rollouts existed covers the same bytes as ever.
        Assert.Equal(ManifestSignature.SignedBytes("Game1", 3, manifest), ManifestSignature.SignedBytes("Game1", 3, manifest, null));
        Assert.True(ManifestSignature.Parse(Encoding.UTF8.GetBytes(ManifestSignature.Create(_key, "Game1", 3, manifest).ToText()), out _)!.Covers(manifest));
    }

    /// <summary>
    /// The values .5 and 1e-1 are numbers between 0 and 1, yet they are refused for their spelling.
    /// The others are out of range or not numbers.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("-0.1")]
    [InlineData("0.1.2")]
    [InlineData(".5")]
    [InlineData("1e-1")]
    [InlineData("ten")]
    public void Parse_RolloutThatIsNotAShare_IsRefused(string share)
    {
        // Inserts the share after signing. That does not disturb the test, because Parse refuses
        // the line before any signature is checked.
        var text = ManifestSignature.Create(_key, "Game1", 3, "x"u8).ToText().Replace("version 3\n", "version 3\nrollout " + share + "\n", StringComparison.Ordinal);

        Assert.Null(ManifestSignature.Parse(Encoding.UTF8.GetBytes(text), out var problem));
        Assert.Equal("signature file has a rollout that is not a share between 0 and 1", problem);
    }
}
