using System.Buffers.Binary;
using GameHall.Engine.Graphics;

namespace GameHall.TestSupport;

/// <summary>Sine tones written as WAVE files in memory, in the sample formats the decoder reads.</summary>
public static class ToneFile
{
    public static byte[] Wav(double hz, double seconds, double amplitude = 0.5, int rate = 44100, int channels = 1, int bits = 16, bool floats = false)
    {
        var frames = (int)(seconds * rate);
        var width = bits / 8;
        var data = new byte[frames * channels * width];
        for (var i = 0; i < frames; i++)
        {
            var v = amplitude * Math.Sin(2 * Math.PI * hz * i / rate);
            for (var c = 0; c < channels; c++)
            {
                var at = data.AsSpan((i * channels + c) * width, width);
                if (floats && bits == 32)
                    BinaryPrimitives.WriteSingleLittleEndian(at, (float)v);
                else if (bits == 8)
                    at[0] = (byte)Math.Clamp(Math.Round(v * 127 + 128), 0, 255);
                else if (bits == 16)
                    BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Round(v * 32767));
                else if (bits == 24)
                {
                    var s = (int)Math.Round(v * 8388607);
                    at[0] = (byte)s;
                    at[1] = (byte)(s >> 8);
                    at[2] = (byte)(s >> 16);
                }
                else
                    BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Round(v * int.MaxValue));
            }
        }
        var file = new byte[44 + data.Length];
        var f = file.AsSpan();
        "RIFF"u8.CopyTo(f);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(f[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(f[20..], (short)(floats ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(f[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(f[28..], rate * channels * width);
        BinaryPrimitives.WriteInt16LittleEndian(f[32..], (short)(channels * width));
        BinaryPrimitives.WriteInt16LittleEndian(f[34..], (short)bits);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], data.Length);
        data.CopyTo(file, 44);
        return file;
    }

    public static AudioClip Clip(double hz, double seconds, double amplitude = 0.5, int rate = 44100, int channels = 1) =>
        new("tone", Wav(hz, seconds, amplitude, rate, channels), "wav");

    /// <summary>
    /// A committed sound file under Audio/Fixtures: half a second of 1 kHz at amplitude 0.5, made with
    /// <c>sox -n -r 22050 -c 1 tone1k.ogg synth 0.5 sine 1000 vol 0.5</c> and, for the MP3,
    /// <c>sox -n -r 44100 -c 2 -b 16 t.wav synth 0.5 sine 1000 vol 0.5</c> then <c>lame -b 128 --resample 44.1 -m s t.wav tone1k.mp3</c>.
    /// </summary>
    public static AudioClip Fixture(string file) =>
        new(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", file)), Path.GetExtension(file).TrimStart('.'));

    /// <summary>
    /// Frequency from the rising zero crossings of one channel over the middle of the sound (good to a few hertz for
    /// a pure tone; the ends are left out, where codecs put their padding).
    /// </summary>
    public static double Frequency(ReadOnlySpan<float> samples, int channels, int channel, int rate)
    {
        int first = -1, last = -1, crossings = 0;
        var frames = samples.Length / channels;
        for (var i = Math.Max(1, frames / 5); i < frames * 4 / 5; i++)
        {
            if (samples[(i - 1) * channels + channel] < 0 && samples[i * channels + channel] >= 0)
            {
                if (first < 0)
                    first = i;
                last = i;
                crossings++;
            }
        }
        return crossings < 2 ? 0 : (crossings - 1) * (double)rate / (last - first);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }
}
