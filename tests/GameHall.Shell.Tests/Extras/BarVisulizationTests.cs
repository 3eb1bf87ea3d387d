/*
 * Checks how the visualizer spreads a playing source's spectrum over sprite bars and images.
 * Display wires a generated tone to a new visualizer, steps let it sample, and the bars' local
 * scales show which bins were used. A scale still at one means that the bar was not touched, which
 * is how most of the tests tell driven bars from idle ones.
 */
using System.Numerics;
using GameHall.Engine.Audio;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.TestSupport;
using GameHall.Engine.UI;
using GameHall.Shell.Extras;

namespace GameHall.Shell.Tests.Extras;

public sealed class BarVisulizationTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static SpriteRenderer?[] Sprites(int n) =>
        Enumerable.Range(0, n).Select(i => new Node("s" + i).AddComponent<SpriteRenderer>()).ToArray<SpriteRenderer?>();

    private static Image?[] Images(int n) =>
        Enumerable.Range(0, n).Select(i => new Node("i" + i, null, true).AddComponent<Image>()).ToArray<Image?>();

    /// <summary>
    /// The settings are assigned after Add but before the caller's first step, so the first sampled
    /// frame already uses them. The tone lasts 5 seconds, longer than any of these tests steps.
    /// </summary>
    private BarVisulization Display(double hz, SpriteRenderer?[]? sprites, Image?[]? images, int bins = 64)
    {
        var source = AudioSource.Add(new Node("music"));
        source.clip = ToneFile.Clip(hz, 5, 0.5);
        source.Play();
        var bars = BarVisulization.Add(new Node("bars"));
        bars.barsSprites = sprites;
        bars.imgs = images;
        bars.sampleLen = bins;
        bars.heighMultiplyer = 10;
        bars.SetAudio(source);
        return bars;
    }

    [Fact]
    public void Bars_TakeTheSpectrumOfThePlayingSource()
    {
        var sprites = Sprites(8);
        var bars = Display(1000, sprites, null);

        _fx.Step(10);

        // 64 bins of 344.5 Hz: 1 kHz is bin 3.
        var heights = sprites.Select(s => s!.transform.localScale.Y).ToArray();
        // 1000 / 344.5 is about 2.9, so the peak lands nearest bin 3, and bar i shows bin i.
        Assert.Equal(3, Array.IndexOf(heights, heights.Max()));
        Assert.Equal(bars.MusicData![3] * 10, heights[3]);
        Assert.Equal(BarVisulization.HSVtoRGB(bars.MusicData[3], 1, 1, 1), sprites[3]!.color);
        Assert.Equal(64, bars.MusicData.Length);
    }

    /// <summary>
    /// Sprites take bins until the first null, and images go on from that bin, each image using the
    /// bin of its own index. With 3 sprites and a null at 1, only bin 0 is taken, so images 1 to 5
    /// move; with 5 sprites and 3 images no image is left to drive.
    /// </summary>
    public static TheoryData<int, int[], int, int[]> IndexRule => new()
    {
        // sprite bars (a null at the given indexes), images -> bins taken by sprites, bins taken by images
        { 3, [], 6, [3, 4, 5] },
        { 3, [1], 6, [1, 2, 3, 4, 5] },
        { 0, [], 4, [0, 1, 2, 3] },
        { 5, [], 3, [] },
    };

    [Theory]
    [MemberData(nameof(IndexRule))]
    public void Images_ContinueWhereTheSpriteBarsStopped(int spriteCount, int[] missing, int imageCount, int[] imageBins)
    {
        var sprites = Sprites(spriteCount);
        foreach (var m in missing)
            sprites[m] = null;
        var images = Images(imageCount);
        Display(1000, sprites, images);

        _fx.Step(5);

        var touched = Enumerable.Range(0, imageCount).Where(j => images[j]!.transform.localScale != Vector3.One).ToArray();
        Assert.Equal(imageBins, touched);
    }

    [Fact]
    public void SampleLength_LimitsTheBars()
    {
        // Six more bars than the 64 bins, so the last six have no data and must keep their scale.
        var sprites = Sprites(70);
        Display(1000, sprites, null);

        _fx.Step(3);

        Assert.All(sprites[..64], s => Assert.NotEqual(Vector3.One, s!.transform.localScale));
        Assert.All(sprites[64..], s => Assert.Equal(Vector3.One, s!.transform.localScale));
    }

    [Fact]
    public void BadSampleLength_IsReportedOnce()
    {
        var errors = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Kind == LogKind.Error)
                errors.Add(e.Message);
        }
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on listening during other tests.
        Log.MessageReceived += Listen;
        try
        {
            var sprites = Sprites(4);
            // 100 is not a power of two. Over five frames the refusal must be logged once rather
            // than per frame, and no bar may move.
            Display(1000, sprites, null, bins: 100);
            _fx.Step(5);

            Assert.Single(errors);
            Assert.All(sprites, s => Assert.Equal(Vector3.One, s!.transform.localScale));
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }
    }

    [Fact]
    public void WithoutASource_NothingMoves()
    {
        var sprites = Sprites(4);
        // SetAudio is never called, so the steps must pass without sampling and leave MusicData
        // null.
        var bars = BarVisulization.Add(new Node("bars"));
        bars.barsSprites = sprites;

        _fx.Step(3);

        Assert.Null(bars.MusicData);
        Assert.All(sprites, s => Assert.Equal(Vector3.One, s!.transform.localScale));
    }
}
