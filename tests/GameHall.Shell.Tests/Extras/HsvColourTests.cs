using GameHall.Shell.Extras;

namespace GameHall.Shell.Tests.Extras;

public sealed class HsvColourTests
{
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0.999f, 0.006993f, 0.000999f, 1f)] // clamped: nearly pure red
    [InlineData(0.5f, 0f, 0.4f, 0.7f, 0.4f, 0.4f, 0.4f, 0.7f)] // grey
    [InlineData(1.25f, 1f, 1f, 1f, 0.5f, 0.999f, 0.000999f, 1f)] // same as 0.25
    [InlineData(-0.75f, 1f, 1f, 1f, 0.5f, 0.999f, 0.000999f, 1f)]
    [InlineData(0.5f, 0.5f, 1f, 0.2f, 0.4995f, 0.999f, 0.999f, 0.2f)] // sector 3 starts at exactly one half
    [InlineData(0.25f, 1f, 2f, 1f, 0.5f, 0.999f, 0.000999f, 1f)] // a value of 2 comes down to 1, not 0
    [InlineData(0.25f, 1f, -1f, 1f, 0.0005005f, 0.001f, 0.000001f, 1f)] // −1 comes up to 0, then to the 0.001 floor
    [InlineData(1f, 1f, 1f, 0.5f, 0.999f, 0.000999f, 0.006993f, 0.5f)] // a hue of 1 is a full turn, not 0
    [InlineData(2f / 3f, 0.5f, 0.8f, 1f, 0.4f, 0.4f, 0.8f, 1f)]
    public void Converts_with_the_clamping_rules(float h, float s, float v, float a, float r, float g, float b, float alpha)
    {
        var c = BarVisulization.HSVtoRGB(h, s, v, a);
        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
        Assert.Equal(alpha, c.a, 5);
    }

    [Fact]
    public void Huge_and_non_finite_inputs_do_not_hang_the_conversion()
    {
        // Subtracting 1 at a time never brings 1e30 down: a float that large does not change by 1.
        foreach (var c in new[] { BarVisulization.HSVtoRGB(1e30f, 1, -1e30f, 1), BarVisulization.HSVtoRGB(float.NaN, float.PositiveInfinity, 0.5f, 1) })
            Assert.All(new[] { c.r, c.g, c.b }, v => Assert.InRange(v, 0f, 1f));
        var grey = BarVisulization.HSVtoRGB(float.NaN, float.PositiveInfinity, 0.5f, 1);
        Assert.Equal((0.5f, 0.5f, 0.5f), (grey.r, grey.g, grey.b));
    }
}
