/*
 * Checks that ClipDecoding turns each supported file format into the right samples, either whole
 * through Decode or in blocks through Open. The clips are wav tones made on the spot at 440 Hz and
 * recorded ogg and mp3 tones at 1000 Hz. Sounds feeds both ways of reading, and the streamed
 * samples must equal the decoded ones. Damaged supplies files that must be refused with one kind
 * of exception.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Graphics;
using GameHall.TestSupport;

namespace GameHall.Engine.Tests.Audio;

public sealed class ClipDecodingTests
{
    /// <summary>
    /// Each row gives a label, the clip, and the channel count and sample rate expected from it.
    /// The wav rows are built anew at each access, so samples kept with a clip by one theory do not
    /// reach the other.
    /// </summary>
    public static TheoryData<string, AudioClip, int, int> Sounds => new()
    {
        { "wav 16-bit mono", new AudioClip("a", ToneFile.Wav(440, 0.5, rate: 22050), "wav"), 1, 22050 },
        { "wav 8-bit stereo", new AudioClip("b", ToneFile.Wav(440, 0.5, channels: 2, bits: 8), "wav"), 2, 44100 },
        { "wav 24-bit", new AudioClip("c", ToneFile.Wav(440, 0.5, rate: 48000, bits: 24), "wav"), 1, 48000 },
        { "wav 32-bit int", new AudioClip("d", ToneFile.Wav(440, 0.5, bits: 32), "wav"), 1, 44100 },
        { "wav float", new AudioClip("e", ToneFile.Wav(440, 0.5, bits: 32, floats: true), "wav"), 1, 44100 },
        { "ogg vorbis", ToneFile.Fixture("tone1k.ogg"), 1, 22050 },
        { "mp3", ToneFile.Fixture("tone1k.mp3"), 2, 44100 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Decode_GivesTheToneAtItsLevel(string kind, AudioClip clip, int channels, int rate)
    {
        var pcm = ClipDecoding.Decode(clip);

        Assert.Equal(channels, pcm.Channels);
        Assert.Equal(rate, pcm.SampleRate);
        // The tones last about half a second; the range leaves room for the padding that lossy
        // codecs add at the ends.
        Assert.InRange(pcm.LengthSeconds, 0.45, 0.6);
        var hz = clip.Format == "wav" ? 440 : 1000;
        // Two percent allows 431 to 449 Hz for the wav tones and 980 to 1020 Hz for the recorded
        // ones. A wrong rate or channel count would shift the pitch far beyond that.
        Assert.InRange(ToneFile.Frequency(pcm.Samples, channels, 0, rate), hz * 0.98, hz * 1.02);
        // 8-bit samples round to 1/128; lossy codecs overshoot a little.
        Assert.True(Math.Abs(ToneFile.Peak(pcm.Samples) - 0.5f) < 0.06f, $"{kind}: peak {ToneFile.Peak(pcm.Samples)}");
    }

    [Fact]
    public void Decode_KeepsTheSamplesWithTheClip()
    {
        var clip = ToneFile.Clip(440, 0.1);

        // The second call must return the same object, so callers share one set of samples and
        // must not write to it.
        Assert.Same(ClipDecoding.Decode(clip), ClipDecoding.Decode(clip));
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Open_StreamsTheSameSamplesAsDecode(string kind, AudioClip clip, int channels, int rate)
    {
        // The rate comes with the shared rows but plays no part in this comparison.
        _ = rate;
        var whole = ClipDecoding.Decode(clip);
        using var reader = ClipDecoding.Open(clip);
        var streamed = new List<float>();
        // Read fills floats but returns frames, so a stereo block holds 2000 floats for 1000
        // frames. The last block is usually short, and only frames * channels values of it are
        // new; the rest is left from the block before.
        var block = new float[1000 * channels];
        int frames;
        while ((frames = reader.Read(block)) > 0)
            streamed.AddRange(block.AsSpan(0, frames * channels));

        Assert.True(whole.Samples.AsSpan().SequenceEqual(streamed.ToArray()), kind);
        // The reader is at its end here. After Rewind it must fill a whole block again, which each
        // of these half-second tones has enough frames for.
        reader.Rewind();
        Assert.Equal(block.Length / channels, reader.Read(block));
    }

    /// <summary>
    /// A plain wav has a 12-byte RIFF header and a 24-byte format chunk, so the first 36 bytes stop
    /// right before the data chunk.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty wav", [], "wav" },
        { "not riff", "RIFX0000WAVE"u8.ToArray(), "wav" },
        { "no data chunk", ToneFile.Wav(440, 0.01)[..36], "wav" },
        { "compressed wav", WithFormatCode(ToneFile.Wav(440, 0.01), 2), "wav" },
        { "ogg of noise", Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(), "ogg" },
        { "unknown format", [1, 2, 3], "flac" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Decode_RefusesWhatIsNotASound(string kind, byte[] file, string format)
    {
        var ex = Record.Exception(() => ClipDecoding.Decode(new AudioClip(kind, file, format)));

        // IsType accepts no derived or other type, so even an empty file must give
        // InvalidDataException and not, say, an index error.
        Assert.IsType<InvalidDataException>(ex);
    }

    private static byte[] WithFormatCode(byte[] wav, short code)
    {
        // The format code follows the 12-byte RIFF header and the 8-byte chunk header, hence
        // offset 20. The array is changed in place, which is fine for a freshly generated one.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), code);
        return wav;
    }
}
