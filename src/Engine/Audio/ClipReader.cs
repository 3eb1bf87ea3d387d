namespace GameHall.Engine.Audio;

/// <summary>Sequential decoding of one sound, for playback that streams instead of holding the whole clip.</summary>
public abstract class ClipReader : IDisposable
{
    public abstract int Channels { get; }

    public abstract int SampleRate { get; }

    /// <summary>Fills <paramref name="destination"/> with whole interleaved frames; returns the frames read, 0 at the end.</summary>
    public abstract int Read(Span<float> destination);

    /// <summary>Goes back to the first frame (for looping).</summary>
    public abstract void Rewind();

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
