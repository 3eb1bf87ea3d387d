namespace GameHall.Engine.Audio;

/// <summary>A decoded WAVE file read as a stream, so every format can play streamed.</summary>
public sealed class PcmClipReader(PcmClip clip) : ClipReader
{
    private long _frame;

    public override int Channels => clip.Channels;

    public override int SampleRate => clip.SampleRate;

    public override int Read(Span<float> destination)
    {
        var frames = (int)Math.Min(destination.Length / clip.Channels, clip.Frames - _frame);
        if (frames <= 0)
            return 0;
        clip.Samples.AsSpan((int)(_frame * clip.Channels), frames * clip.Channels).CopyTo(destination);
        _frame += frames;
        return frames;
    }

    public override void Rewind() => _frame = 0;
}
