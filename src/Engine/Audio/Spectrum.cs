using System.Numerics;
using FftSharp;

namespace GameHall.Engine.Audio;

/// <summary>
/// Magnitude spectrum of a source's recent output: for n bins the last 2n samples of a channel are windowed and
/// transformed, bin k covering k × (sample rate / 2n) Hz. Magnitudes are scaled by the window's sum, so a sine of
/// amplitude A centred on a bin reads about A there.
/// </summary>
internal sealed class Spectrum
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;
    private double[] _samples = [];
    private Complex[] _buffer = [];
    private double[] _coefficients = [];
    private FFTWindow _coefficientsKind = (FFTWindow)(-1);
    private double _coefficientSum;

    public static bool IsValidBinCount(int n) => n is >= MinBins and <= MaxBins && BitOperations.IsPow2(n);

    public void Compute(SampleTap tap, int channel, FFTWindow window, Span<float> bins)
    {
        var n = bins.Length;
        var size = 2 * n;
        tap.EnsureCapacity(size);
        if (_samples.Length != size)
        {
            _samples = new double[size];
            _buffer = new Complex[size];
            _coefficientsKind = (FFTWindow)(-1);
        }
        if (_coefficientsKind != window)
        {
            _coefficients = Coefficients(window, size);
            _coefficientSum = _coefficients.Sum();
            _coefficientsKind = window;
        }
        tap.ReadLatest(channel, _samples);
        for (var i = 0; i < size; i++)
            _buffer[i] = new Complex(_samples[i] * _coefficients[i], 0);
        FFT.Forward(_buffer.AsSpan());
        var scale = 2.0 / _coefficientSum;
        for (var k = 0; k < n; k++)
            bins[k] = (float)(_buffer[k].Magnitude * scale);
    }

    private static double[] Coefficients(FFTWindow kind, int size) => kind switch
    {
        FFTWindow.Rectangular => new FftSharp.Windows.Rectangular().Create(size),
        FFTWindow.Triangle => new FftSharp.Windows.Bartlett().Create(size),
        FFTWindow.Hamming => new FftSharp.Windows.Hamming().Create(size),
        FFTWindow.Hanning => new FftSharp.Windows.Hanning().Create(size),
        FFTWindow.Blackman => new FftSharp.Windows.Blackman().Create(size),
        FFTWindow.BlackmanHarris => BlackmanHarris(size),
        _ => new FftSharp.Windows.Rectangular().Create(size),
    };

    // The four-term window with about -92 dB side lobes; FftSharp has no such window.
    private static double[] BlackmanHarris(int size)
    {
        var w = new double[size];
        for (var i = 0; i < size; i++)
        {
            var x = 2 * Math.PI * i / (size - 1);
            w[i] = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
        }
        return w;
    }
}
