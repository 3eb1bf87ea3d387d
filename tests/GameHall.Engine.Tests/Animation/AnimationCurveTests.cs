/*
 * Pins down how AnimationCurve turns keys into values and how curve files are read. The first
 * tests build curves in memory and compare Evaluate with values worked out by hand, both between
 * the keys and outside them. The last two go through AnimationJson.ParseCurveFile, one with a good
 * file and one with files it must reject.
 */
using GameHall.Engine.Animation;

namespace GameHall.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// A tent of three keys, up from 0 to 10 and back to 0, so rising and falling segments both get
    /// tested.
    /// </summary>
    private static AnimationCurve Curve(TangentMode mode) =>
        AnimationCurve.FromModes([(new Keyframe(0, 0), mode), (new Keyframe(1, 10), mode), (new Keyframe(2, 0), mode)]);

    [Theory]
    [InlineData(TangentMode.Constant, 0.5f, 0f)]
    [InlineData(TangentMode.Constant, 1.5f, 10f)]
    [InlineData(TangentMode.Linear, 0.5f, 5f)]
    [InlineData(TangentMode.Linear, 1.25f, 7.5f)]
    // Smooth: the slope at the middle key is 0 (mean of +10 and -10), at the ends one-sided (10 and -10).
    [InlineData(TangentMode.Smooth, 0.5f, 6.25f)]
    [InlineData(TangentMode.Smooth, 1f, 10f)]
    [InlineData(TangentMode.Smooth, -1f, 0f)]
    [InlineData(TangentMode.Smooth, 3f, 0f)]
    public void Segments_follow_their_tangent_mode(TangentMode mode, float time, float expected) =>
        Assert.Equal(expected, Curve(mode).Evaluate(time), 4);

    [Fact]
    public void Free_tangents_give_a_hermite_segment()
    {
        // Slopes 0 at both ends: the smoothstep 3t² − 2t³.
        var curve = new AnimationCurve([new Keyframe(0, 0, 0, 0), new Keyframe(2, 4, 0, 0)]);
        // Time 0.5 of a segment 2 long is t = 0.25, so t² = 0.0625, t³ = 0.015625 and the value is
        // 4 × 0.15625 = 0.625.
        Assert.Equal(4 * (3 * 0.0625f - 2 * 0.015625f), curve.Evaluate(0.5f), 4);
    }

    [Theory]
    [InlineData(CurveWrap.Clamp, 2.5f, 10f)]
    [InlineData(CurveWrap.Loop, 2.5f, 5f)]
    [InlineData(CurveWrap.PingPong, 2.5f, 5f)]
    [InlineData(CurveWrap.PingPong, 1.75f, 2.5f)]
    [InlineData(CurveWrap.Loop, 1.75f, 7.5f)]
    public void Outside_the_keys_the_wrap_mode_applies(CurveWrap wrap, float time, float expected)
    {
        // With keys from 0 to 1, time 1.75 lies in the second pass: looping reads it at 0.75
        // (7.5), ping-pong runs backwards and reads 0.25 (2.5). At 2.5 both run forwards again and
        // read 0.5.
        var curve = AnimationCurve.FromModes([(new Keyframe(0, 0), TangentMode.Linear), (new Keyframe(1, 10), TangentMode.Linear)]);
        curve.postWrapMode = wrap;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Curve_files_parse_keys_modes_and_wraps()
    {
        // The three keys use the three accepted spellings: a bare pair, a pair with its own mode
        // overriding the file's, and an object with explicit slopes.
        var json = """{"tangents": "linear", "postWrap": "loop", "keys": [[0, 0], [1, 2, "constant"], {"time": 2, "value": 4, "in": 0, "out": 0}]}"""u8;
        var curve = AnimationJson.ParseCurveFile("bounce", json);
        Assert.Equal(("bounce", 3, CurveWrap.Loop), (curve.name, curve.length, curve.postWrapMode));
        Assert.Equal(1, curve.Evaluate(0.5f), 4);
        // The middle key is constant, so its value 2 holds until the next key instead of climbing
        // towards 4.
        Assert.Equal(2, curve.Evaluate(1.5f), 4);
        // The loop is 2 long, so 2.5 wraps to 0.5 and gives the same 1 as above.
        Assert.Equal(1, curve.Evaluate(2.5f), 4);
    }

    [Theory]
    [InlineData("""{"keys": []}""")]
    [InlineData("""{"keys": [[0, 1, "wobbly"]]}""")]
    [InlineData("""{"postWrap": "forever", "keys": [[0, 1]]}""")]
    public void Bad_curve_files_are_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => AnimationJson.ParseCurveFile("c", System.Text.Encoding.UTF8.GetBytes(json)));
}
