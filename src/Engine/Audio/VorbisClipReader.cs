using NVorbis;

namespace GameHall.Engine.Audio;

/// <summary>OGG Vorbis decoded as it plays.</summary>
public sealed class VorbisClipReader : ClipReader
{
    private readonly byte[] _file;
    private VorbisReader _reader;

    public VorbisClipReader(byte[] file)
    {
        _file = file;
        _reader = Open(file);
        if (_reader.Channels < 1 || _reader.SampleRate < 1)
        {
            _reader.Dispose();
            throw new InvalidDataException("OGG stream has no audio");
        }
    }

    public override int Channels => _reader.Channels;

    public override int SampleRate => _reader.SampleRate;

    public override int Read(Span<float> destination)
    {
        var whole = destination.Length - destination.Length % Channels;
        return whole == 0 ? 0 : _reader.ReadSamples(destination[..whole]) / Channels;
    }

    // A fresh decoder rather than a seek to 0: the seek did not give back the first pass's samples, and a looped
    // clip drifted by a few hundred frames per turn.
    public override void Rewind()
    {
        _reader.Dispose();
        _reader = Open(_file);
    }

    private static VorbisReader Open(byte[] file) => new(new MemoryStream(file, writable: false), closeOnDispose: true);

    public override void Dispose()
    {
        _reader.Dispose();
        base.Dispose();
    }
}
