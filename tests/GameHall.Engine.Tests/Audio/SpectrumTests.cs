/*
 * Checks the spectrum read from a playing audio source against tones of known pitch. Playing puts
 * a generated tone on a new source, starts it and steps the engine, so a test reads sound that is
 * already under way. The tests then look for the loudest bin, for silence after a stop, or for the
 * refusal of a bad length. The test class is created anew for each test, so no engine or source is
 * shared.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Scene;
using GameHall.TestSupport;

namespace GameHall.Engine.Tests.Audio;

public sealed class SpectrumTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private AudioSource Playing(double hz, int channels = 1)
    {
        var source = AudioSource.Add(new Node("speaker"));
        source.clip = ToneFile.Clip(hz, 5, 0.5, channels: channels);
        source.Play();
        _fx.Step(10);
        return source;
    }

    [Theory]
    [InlineData(FFTWindow.Rectangular)]
    [InlineData(FFTWindow.Triangle)]
    [InlineData(FFTWindow.Hamming)]
    [InlineData(FFTWindow.Hanning)]
    [InlineData(FFTWindow.Blackman)]
    [InlineData(FFTWindow.BlackmanHarris)]
    public void OneKilohertz_PeaksInItsBin(FFTWindow window)
    {
        var source = Playing(1000);
        var bins = new float[1024];

        source.GetSpectrumData(bins, 0, window);

        // 1024 bins over 0..22050 Hz: 21.5 Hz each, so 1 kHz falls into bin 46.
        var peak = Array.IndexOf(bins, bins.Max());
        // 1000 / 21.53 is 46.4, so the tone lies between two bins and its height depends on the
        // window. The range below leaves room for that.
        Assert.Equal(46, peak);
        Assert.InRange(bins[peak], 0.2f, 0.55f);
        Assert.True(bins[200] < bins[peak] / 20, $"{window}: far bin {bins[200]} against peak {bins[peak]}");
    }

    [Fact]
    public void SmallSpectrum_OfScriptsUsesTheSameBins()
    {
        var source = Playing(1000);

        var bins = source.GetSpectrum(64, 0, FFTWindow.Hanning);

        // 64 bins of 344.5 Hz: 1 kHz is in bin 3 (1033 Hz).
        Assert.Equal(3, Array.IndexOf(bins, bins.Max()));
    }

    [Fact]
    public void StoppedSource_FallsSilent()
    {
        var source = Playing(1000);
        source.Stop();
        _fx.Step(3);

        Assert.All(source.GetSpectrum(64, 0, FFTWindow.Hanning), b => Assert.Equal(0f, b));
    }

    /// <summary>
    /// 100 lies between the accepted lengths 64 and 1024, so the range alone does not decide: it is
    /// refused for not being a power of two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    [InlineData(100)]
    [InlineData(16384)]
    public void BadLength_IsRefused(int length)
    {
        var source = Playing(1000);

        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[length], 0, FFTWindow.Hanning));
    }
}
