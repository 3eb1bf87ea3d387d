/*
 * Pins down the script-facing value helpers of Util: number conversion and rounding, the id
 * suffix, clock time, random draws and 32-bit shifts. The tests call static methods, but time and
 * randomness come from process-wide engine state. ShellFixture therefore supplies a fake clock,
 * and Dispose puts the shared random source back.
 */
using GameHall.Engine;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

public sealed class UtilValueTests : IDisposable
{
    private readonly ShellFixture _fx = new(new DateTimeOffset(2024, 1, 2, 15, 4, 5, 250, TimeSpan.Zero));

    /// <summary>
    /// The random test replaces the static EngineRandom.Source, so it is reset here; otherwise
    /// later tests would draw from the leftover generator.
    /// </summary>
    public void Dispose()
    {
        EngineRandom.Source = Random.Shared;
        _fx.Dispose();
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(7.49, 7)]
    [InlineData("42", 42)]
    [InlineData(true, 1)]
    public void Int_RoundsHalvesToEven_AndParsesTexts(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// 0.125 scales to 12.5 and goes to the even 12, while 0.375 scales to 37.5 and goes to 38.
    /// 2.675 has no exact binary form and is stored just below the half, hence 2.67.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(1.0 / 3, 0.33f)]
    [InlineData("2.675", 2.67f)]
    public void Float_RoundsToTwoDecimals_HalvesToEven(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a text has to be parsed without
    /// passing through one.
    /// </summary>
    [Theory]
    [InlineData(4.5, 4L)]
    [InlineData("9007199254740993", 9007199254740993L)]
    public void Long_ConvertsNumbersAndTexts(object value, long expected) => Assert.Equal(expected, Util.Long(value));

    [Fact]
    public void Int_OfAnUnparsableText_Raises() => Assert.Throws<FormatException>(() => Util.Int("abc"));

    [Theory]
    [InlineData("room_12_345", "345")]
    [InlineData("plain", "plain")]
    [InlineData("ends_", "")]
    public void Uid_IsTheTextAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void GetTime_IsMillisecondsSinceTheEpoch_FromTheEngineClock()
    {
        Assert.Equal(1704207845250.0, Util.GetTime());
        // Five ticks are 500 ns, or 0.0005 ms, so the fraction below a millisecond must survive.
        _fx.Clock.Advance(TimeSpan.FromTicks(5));
        Assert.Equal(1704207845250.0005, Util.GetTime(), 6);
    }

    [Fact]
    public void Random_IntegersExcludeTheTop_FloatsIncludeBothEnds()
    {
        EngineRandom.Source = new Random(7);
        var ints = Enumerable.Range(0, 400).Select(_ => Util.Random(3, 6)).ToHashSet();
        Assert.Equal([3, 4, 5], ints.Order());
        Assert.Equal(9, Util.Random(9, 9));
        var floats = Enumerable.Range(0, 400).Select(_ => Util.Random(-1f, 1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
        Assert.Contains(floats, f => f != MathF.Round(f));
        // The highest possible integer draw must map exactly onto the upper float bound.
        EngineRandom.Source = new MaxRandom();
        Assert.Equal(2.5f, Util.Random(1.5f, 2.5f));
    }

    private sealed class MaxRandom : Random
    {
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    /// <summary>
    /// Position 32 wraps to bit 0, which is set in 1; position 31 reports false even for -1, whose
    /// bits are all set.
    /// </summary>
    [Theory]
    [InlineData(-1, 31, false)]
    [InlineData(-1, 30, true)]
    [InlineData(1, 32, true)]
    [InlineData(4, 2, true)]
    [InlineData(4, 1, false)]
    public void IsBit_ReadsBitsBelow31Only(int val, int pos, bool expected) => Assert.Equal(expected, Util.IsBit(val, pos));

    /// <summary>
    /// The shift count is taken modulo 32: 33 acts as 1, giving 2. Bits pushed past the top are
    /// lost, so 0x40000000 shifted by 2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 33, 2)]
    [InlineData(0x40000000, 2, 0)]
    [InlineData(1, 31, int.MinValue)]
    public void BitLm_ShiftsLeftModulo32(int val, int n, int expected) => Assert.Equal(expected, Util.BitLm(val, n));

    [Theory]
    [InlineData(-8, 1, -4)]
    [InlineData(-1, 31, -1)]
    [InlineData(16, 34, 4)]
    public void BitRm_ShiftsRightKeepingTheSign(int val, int n, int expected) => Assert.Equal(expected, Util.BitRm(val, n));
}
