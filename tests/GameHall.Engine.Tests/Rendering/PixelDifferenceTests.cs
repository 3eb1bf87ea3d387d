/*
 * Checks that PixelDifference counts pixels, not channels, whose color is further from the
 * expected one than the tolerance.
 */
using GameHall.Engine.Rendering;

namespace GameHall.Engine.Tests.Rendering;

public sealed class PixelDifferenceTests
{
    /// <summary>
    /// A gap of 24 passes at tolerance 24, 25 does not, and differing alpha adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 100, 100, 100, 255 }, new byte[] { 124, 76, 100, 255 }, 24, 0)]
    [InlineData(new byte[] { 100, 100, 100, 255 }, new byte[] { 100, 100, 125, 255 }, 24, 1)]
    [InlineData(new byte[] { 100, 100, 100, 0 }, new byte[] { 100, 100, 100, 255 }, 0, 0)]
    [InlineData(new byte[] { 0, 0, 0, 255, 0, 0, 0, 255 }, new byte[] { 200, 0, 0, 255 }, 48, 1)]
    public void CountDifferent_ChannelsAgainstTolerance_CountsPixelsPastIt(byte[] actual, byte[] expected, int tolerance, int different) =>
        Assert.Equal(different, PixelDifference.CountDifferent(actual, expected, tolerance));
}
