/*
 * Holds a fully decoded sound, checking channels and rate first because the length properties
 * divide by them.
 */
namespace GameHall.Engine.Audio;

/// <summary>A sound decoded in full: interleaved 32-bit float samples in -1..1.</summary>
public sealed class PcmClip
{
    public PcmClip(float[] samples, int channels, int sampleRate)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a sound has at least one channel");
        if (sampleRate < 1)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        // Kept without copying; Voice reads this same array while it plays.
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>
    /// Integer division leaves out an incomplete last frame: 7 samples in stereo give 3 frames.
    /// </summary>
    public long Frames => Samples.Length / Channels;

    public double LengthSeconds => (double)Frames / SampleRate;
}
