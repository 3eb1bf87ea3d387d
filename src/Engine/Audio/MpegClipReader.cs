/*
 * Decodes an in-memory MP3 on demand, so that only the compressed bytes and one scratch buffer
 * stay allocated between reads. Each Read continues where the last one stopped, and Rewind swaps
 * in a new decoder over the same bytes.
 */
using NLayer;

namespace GameHall.Engine.Audio;

/// <summary>MP3 decoded as it plays.</summary>
public sealed class MpegClipReader : ClipReader
{
    private readonly byte[] _bytes;
    private MpegFile _file;
    private float[] _scratch = [];

    public MpegClipReader(byte[] file)
    {
        _bytes = file;
        _file = Open(file);
        if (_file.Channels < 1 || _file.SampleRate < 1)
        {
            _file.Dispose();
            throw new InvalidDataException("MP3 stream has no audio");
        }
    }

    public override int Channels => _file.Channels;

    public override int SampleRate => _file.SampleRate;

    public override int Read(Span<float> destination)
    {
        // Cuts the request to whole frames, so a read never splits one: 7 floats in stereo become
        // 6.
        var whole = destination.Length - destination.Length % Channels;
        if (whole == 0)
            return 0;
        // Grows only, so repeated reads of one size allocate once.
        if (_scratch.Length < whole)
            _scratch = new float[whole];
        var read = _file.ReadSamples(_scratch, 0, whole);
        _scratch.AsSpan(0, read).CopyTo(destination);
        // Floats become frames here, the unit Voice counts in.
        return read / Channels;
    }

    // A fresh decoder, as for OGG: a loop then plays exactly the samples of the first pass.
    public override void Rewind()
    {
        _file.Dispose();
        _file = Open(_bytes);
    }

    private static MpegFile Open(byte[] file) => new(new MemoryStream(file, writable: false));

    public override void Dispose()
    {
        _file.Dispose();
        base.Dispose();
    }
}
