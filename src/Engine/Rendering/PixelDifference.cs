namespace GameHall.Engine.Rendering;

/// <summary>
/// Compares two RGBA pictures of one size pixel by pixel. Each caller keeps its own tolerances: how far a channel
/// may be off (font smoothing, GPU rounding) and what share of pixels may differ.
/// </summary>
public static class PixelDifference
{
    /// <summary>
    /// The pixels whose red, green or blue differs by more than <paramref name="channelTolerance"/> of 255 (alpha is
    /// not compared); only the span both pictures cover is read.
    /// </summary>
    public static int CountDifferent(ReadOnlySpan<byte> actual, ReadOnlySpan<byte> expected, int channelTolerance)
    {
        var different = 0;
        var length = Math.Min(actual.Length, expected.Length) / 4 * 4;
        for (var i = 0; i < length; i += 4)
        {
            var d = Math.Max(Math.Abs(actual[i] - expected[i]), Math.Max(Math.Abs(actual[i + 1] - expected[i + 1]), Math.Abs(actual[i + 2] - expected[i + 2])));
            if (d > channelTolerance)
                different++;
        }
        return different;
    }
}
