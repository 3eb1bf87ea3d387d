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
    public void Converts_with_the_clamping_rules(float h, float s, float v, float a, float r, float g, float b, float alpha)
    {
        var c = BarVisulization.HSVtoRGB(h, s, v, a);
        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
        Assert.Equal(alpha, c.a, 5);
    }
}
