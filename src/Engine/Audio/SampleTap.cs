using System.Numerics;

namespace GameHall.Engine.Audio;

/// <summary>The most recent output of one source, per channel, for spectra and output data.</summary>
internal sealed class SampleTap
{
    public const int MaxFrames = 16384;
    private float[] _left = new float[4096];
    private float[] _right = new float[4096];
    private long _written;

    public int Capacity => _left.Length;

    /// <summary>Makes room for the last <paramref name="frames"/> frames; what came before the growth reads as silence.</summary>
    public void EnsureCapacity(int frames)
    {
        if (frames <= _left.Length)
            return;
        var size = Math.Min(MaxFrames, (int)BitOperations.RoundUpToPowerOf2((uint)frames));
        var left = new float[size];
        var right = new float[size];
        var have = (int)Math.Min(_written, _left.Length);
        for (var i = 0; i < have; i++)
        {
            var from = (int)((_written - have + i) & (_left.Length - 1));
            var to = (int)((_written - have + i) & (size - 1));
            left[to] = _left[from];
            right[to] = _right[from];
        }
        _left = left;
        _right = right;
    }

    public void Write(ReadOnlySpan<float> stereo, int frames)
    {
        var mask = _left.Length - 1;
        for (var i = 0; i < frames; i++)
        {
            var at = (int)(_written & mask);
            _left[at] = stereo[2 * i];
            _right[at] = stereo[2 * i + 1];
            _written++;
        }
    }

    /// <summary>Silence for a stopped or paused source, so its spectrum falls to zero as the sound does.</summary>
    public void WriteSilence(int frames)
    {
        var mask = _left.Length - 1;
        for (var i = 0; i < frames; i++)
        {
            var at = (int)(_written & mask);
            _left[at] = 0;
            _right[at] = 0;
            _written++;
        }
    }

    /// <summary>The last <c>destination.Length</c> samples of <paramref name="channel"/>, oldest first.</summary>
    public void ReadLatest(int channel, Span<double> destination) => ReadLatestAs(channel, destination);

    /// <inheritdoc cref="ReadLatest(int, Span{double})"/>
    public void ReadLatest(int channel, Span<float> destination) => ReadLatestAs(channel, destination);

    private void ReadLatestAs<T>(int channel, Span<T> destination) where T : INumberBase<T>
    {
        var ring = channel == 0 ? _left : _right;
        var mask = ring.Length - 1;
        var n = destination.Length;
        for (var i = 0; i < n; i++)
        {
            var frame = _written - n + i;
            destination[i] = frame < 0 || _written - frame > ring.Length ? T.Zero : T.CreateTruncating(ring[(int)(frame & mask)]);
        }
    }
}
