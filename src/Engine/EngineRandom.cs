namespace GameHall.Engine;

/// <summary>The engine's random source; tests may seed it through <see cref="Source"/>.</summary>
public static class EngineRandom
{
    /// <value>The generator every draw comes from; the shared thread-safe one by default.</value>
    public static Random Source { get; set; } = Random.Shared;

    /// <summary>An integer from <paramref name="min"/> up to, but not including, <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 equally spaced steps, so the upper end can be drawn as well.
        const int steps = 1 << 24;
        var t = Source.Next(0, steps + 1) / (double)steps;
        return (float)(min + (max - min) * t);
    }
}
