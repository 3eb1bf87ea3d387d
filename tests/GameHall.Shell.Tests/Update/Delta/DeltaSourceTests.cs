/*
 * Pins down the text form of a delta field in a manifest line: which fields Parse accepts, and
 * which delta From picks for a given local digest. It is string work only, without server or disk,
 * so A and B merely need the shape of a digest, 32 lower-case hex digits.
 */
using GameHall.Shell.Update.Delta;

namespace GameHall.Shell.Tests.Update.Delta;

public sealed class DeltaSourceTests
{
    private const string A = "0123456789abcdef0123456789abcdef";
    private const string B = "fedcba9876543210fedcba9876543210";

    [Theory]
    [InlineData($"delta:{A};120;{B};zstd+pack;deltas/lua.tezra3d.{A}.zst", true)]
    [InlineData($"delta:{A};120;{B};zstd;deltas/a b/c;d.txt.zst", true)]
    [InlineData($"delta:{A};120;{B};bsdiff;deltas/x.zst", false)]
    [InlineData($"delta:{A};-1;{B};zstd;deltas/x.zst", false)]
    [InlineData($"delta:{A};120;FEDCBA9876543210FEDCBA9876543210;zstd;deltas/x.zst", false)]
    [InlineData($"delta:{A};120;{B};zstd;../x.zst", false)]
    [InlineData($"delta:{A};120;{B};zstd;/etc/x", false)]
    [InlineData($"delta:{A};120;{B};zstd;files.txt", false)]
    [InlineData($"delta:{A};120;{B};zstd;x.dl~", false)]
    [InlineData($"delta:{A};120;{B};zstd", false)]
    [InlineData("blocks:AAAA", false)]
    [InlineData("", false)]
    public void Parse_Fields_TakesOnlyWellFormedSafeDeltas(string field, bool taken)
    {
        var delta = DeltaSource.Parse(field);
        Assert.Equal(taken, delta is not null);
        // Formatting must give back the very text parsed. The path is the last part and may hold
        // semicolons itself, as in deltas/a b/c;d.txt.zst.
        if (delta is not null)
            Assert.Equal(field, delta.Format());
    }

    [Fact]
    public void From_Entry_PicksTheDeltaOfTheLocalDigestAmongOtherFields()
    {
        // Path, digest and size come first; the block digests and the unknown field are passed
        // over, leaving two deltas.
        string[] item = ["lua.tezra3d", B, "5000", "blocks:xyz", "something newer", $"delta:{B};10;{A};zstd;deltas/1", $"delta:{A};20;{B};zstd;deltas/2"];
        Assert.Equal("deltas/2", DeltaSource.From(item, A)?.Path);
        Assert.Equal("deltas/1", DeltaSource.From(item, B)?.Path);
        Assert.Null(DeltaSource.From(item, "00000000000000000000000000000000"));
        Assert.Null(DeltaSource.From(item, null));
        Assert.Equal(2, DeltaSource.Of(item).Count);
    }
}
