using GameHall.Shell.Extras;

namespace GameHall.Shell.Tests.Extras;

public sealed class HsvColorTests
{
    [Theory]
    // The range clamps keep a trace of the other channels in a pure hue.
    [InlineData(0f, 1f, 1f, 1f, 0.999f, 0.007f, 0.001f, 1f)]
    [InlineData(0.5f, 0f, 0.4f, 0.7f, 0.4f, 0.4f, 0.4f, 0.7f)]
    // Whole turns come off; 1 stays a full turn (not 0), so full saturation is not grey.
    [InlineData(1.25f, 1f, 1f, 1f, 0.5f, 0.999f, 0.001f, 1f)]
    [InlineData(-0.75f, 1f, 1f, 1f, 0.5f, 0.999f, 0.001f, 1f)]
    [InlineData(1f, 1f, 1f, 0.5f, 0.999f, 0.001f, 0.007f, 0.5f)]
    [InlineData(2f / 3f, 0.5f, 0.8f, 1f, 0.4f, 0.4f, 0.8f, 1f)]
    public void ToRgb_FollowsTheSectorRule(float h, float s, float v, float a, float r, float g, float b, float alpha)
    {
        var c = HsvColor.ToRgb(h, s, v, a);

        Assert.Equal(r, c.r, 0.002f);
        Assert.Equal(g, c.g, 0.002f);
        Assert.Equal(b, c.b, 0.002f);
        Assert.Equal(alpha, c.a);
    }
}
