namespace GameHall.Engine.Audio;

/// <summary>
/// One playing instance of a clip: the source's own playback or a one-shot. It walks the clip at the pitch and
/// sample-rate ratio with linear interpolation and adds stereo frames into a block.
/// </summary>
internal sealed class Voice : IDisposable
{
    private const int WindowFrames = 4096;
    private readonly PcmClip? _memory;
    private readonly ClipReader? _reader;
    private readonly float[] _window;
    private readonly int _channels;
    private long _windowStart;
    private int _windowCount;
    private bool _readerEnded;

    public Voice(PcmClip clip)
    {
        _memory = clip;
        _window = clip.Samples;
        _channels = clip.Channels;
        SampleRate = clip.SampleRate;
        _windowCount = (int)clip.Frames;
        TotalFrames = clip.Frames;
    }

    public Voice(ClipReader reader)
    {
        _reader = reader;
        _channels = reader.Channels;
        SampleRate = reader.SampleRate;
        _window = new float[WindowFrames * _channels];
    }

    public int SampleRate { get; }

    /// <summary>Length in frames; -1 until a streamed clip has been read to its end once.</summary>
    public long TotalFrames { get; private set; } = -1;

    /// <summary>Where playback is, in frames of the clip.</summary>
    public double Position { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Volume of a one-shot relative to its source.</summary>
    public float Scale { get; init; } = 1f;

    public bool OneShot { get; init; }

    public bool Ended { get; private set; }

    public double Seconds => Position / SampleRate;

    /// <summary>Moves playback to <paramref name="frame"/>; a streamed clip is decoded again up to there.</summary>
    public void Seek(double frame)
    {
        frame = Math.Max(0, frame);
        if (TotalFrames > 0)
            frame = Math.Min(frame, TotalFrames - 1);
        if (_reader is not null && frame < _windowStart)
            Restart();
        Position = frame;
        Ended = false;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> stereo frames into <paramref name="block"/> at <paramref name="gain"/>, advancing
    /// by <paramref name="step"/> clip frames per output frame. Ends the voice at the clip's end unless it loops.
    /// </summary>
    public void MixInto(Span<float> block, int frames, float gain, double step)
    {
        for (var i = 0; i < frames && !Ended; i++)
        {
            var index = (long)Position;
            if (!Frame(index, out var l0, out var r0))
            {
                if (Loop && TotalFrames > 0 && index > 0)
                {
                    Position -= TotalFrames;
                    if (_reader is not null)
                        Restart();
                    i--;
                    continue;
                }
                Ended = true;
                break;
            }
            var frac = (float)(Position - index);
            if (frac > 0 && Frame(index + 1, out var l1, out var r1))
            {
                l0 += (l1 - l0) * frac;
                r0 += (r1 - r0) * frac;
            }
            block[2 * i] += l0 * gain;
            block[2 * i + 1] += r0 * gain;
            Position += step;
        }
    }

    /// <summary>Advances without producing sound (a muted source keeps its place).</summary>
    public void Skip(int frames, double step)
    {
        var target = Position + frames * step;
        if (TotalFrames > 0 && target >= TotalFrames)
        {
            if (!Loop)
            {
                Ended = true;
                return;
            }
            target %= TotalFrames;
            if (_reader is not null)
                Restart();
        }
        if (_reader is not null && !Frame((long)target, out _, out _))
        {
            // Ran off the end of a stream whose length was not known yet.
            if (Loop && TotalFrames > 0)
            {
                Restart();
                target %= TotalFrames;
            }
            else
            {
                Ended = true;
                return;
            }
        }
        Position = target;
    }

    private bool Frame(long index, out float l, out float r)
    {
        if (index < _windowStart || index >= _windowStart + _windowCount)
        {
            if (_reader is null || !Refill(index))
            {
                l = r = 0;
                return false;
            }
        }
        var at = (int)(index - _windowStart) * _channels;
        l = _window[at];
        r = _channels > 1 ? _window[at + 1] : l;
        return true;
    }

    /// <summary>Decodes forward until the window holds <paramref name="index"/>; false past the stream's end.</summary>
    private bool Refill(long index)
    {
        if (index < _windowStart)
            return false;
        while (index >= _windowStart + _windowCount)
        {
            if (_readerEnded)
                return false;
            // Keep the frame before the wanted one when it is in the window (interpolation reads pairs).
            var keepFrom = Math.Max(_windowStart, Math.Min(index, _windowStart + _windowCount) - 1);
            var keep = (int)(_windowStart + _windowCount - keepFrom);
            if (keep > 0)
                Array.Copy(_window, (int)(keepFrom - _windowStart) * _channels, _window, 0, keep * _channels);
            _windowStart = keepFrom;
            _windowCount = keep;
            var read = _reader!.Read(_window.AsSpan(keep * _channels));
            if (read == 0)
            {
                _readerEnded = true;
                TotalFrames = _windowStart + _windowCount;
                return false;
            }
            _windowCount += read;
        }
        return true;
    }

    private void Restart()
    {
        _reader!.Rewind();
        _windowStart = 0;
        _windowCount = 0;
        _readerEnded = false;
    }

    public void Dispose() => _reader?.Dispose();
}
