using GameHall.Engine;
using System.Numerics;
using GameHall.Engine.Audio;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Extras;

/// <summary>
/// A bar display of a playing source's spectrum: each frame bar i gets the height of bin i and a hue that grows with
/// it. Sprite bars take the first bins; image bars continue from the first bin the sprite bars did not take.
/// </summary>
[ScriptVisible("BarVisulization")]
public sealed partial class BarVisulization : Component
{
    [ScriptVisible] public SpriteRenderer?[]? barsSprites;
    [ScriptVisible] public Image?[]? imgs;

    /// <summary>The spectrum window code (0 rectangular, 1 triangle, 2 Hamming, 3 Hanning, 4 Blackman, 5 Blackman-Harris).</summary>
    [ScriptVisible] public int sampleType = 1;

    /// <summary>Number of spectrum bins: a power of two from 64 to 8192.</summary>
    [ScriptVisible] public int sampleLen = 64;

    [ScriptVisible] public float[]? musicData;
    [ScriptVisible] public float heighMultiplyer = 1;
    [ScriptVisible] public float colorMultiplyer = 1;
    [ScriptVisible] public float s = 1;
    [ScriptVisible] public float v = 1;
    [ScriptVisible] public AudioSource? mAudio;

    private int _reportedLen = -1;

    [ScriptVisible] public static BarVisulization Add(Node go) => go.AddComponent<BarVisulization>();

    [ScriptVisible] public void SetAudio(AudioSource? audio) => mAudio = audio;

    /// <summary>The last spectrum.</summary>
    [ScriptVisible] public float[]? MusicData => musicData;

    protected override void Update()
    {
        if (mAudio is null || mAudio.IsDestroyed)
            return;
        if (musicData is null || musicData.Length != sampleLen)
        {
            if (sampleLen <= 0)
                return;
            musicData = new float[sampleLen];
        }
        try
        {
            mAudio.GetSpectrumData(musicData, 0, (FFTWindow)sampleType);
        }
        catch (ArgumentException ex)
        {
            // The same bad length every frame would flood the log: say it once per length.
            if (_reportedLen != sampleLen)
                Log.Error($"BarVisulization {name}: {ex.Message}");
            _reportedLen = sampleLen;
            return;
        }
        var i = 0;
        var sprites = barsSprites;
        if (sprites is not null)
        {
            for (; i < sprites.Length && i < sampleLen && sprites[i] is { IsDestroyed: false } bar; i++)
            {
                bar.transform.localScale = new Vector3(1, musicData[i] * heighMultiplyer, 1);
                bar.color = BarColor(musicData[i]);
            }
        }
        var images = imgs;
        if (images is null)
            return;
        for (var j = i; j < images.Length && j < sampleLen && images[j] is { IsDestroyed: false } img; j++)
        {
            img.transform.localScale = new Vector3(1, musicData[j] * heighMultiplyer, 1);
            img.color = BarColor(musicData[j]);
        }
    }

    private Color BarColor(float bin) => HSVtoRGB(bin * colorMultiplyer, s, v, 1);
}
