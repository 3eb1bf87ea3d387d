using System.Runtime.CompilerServices;
using GameHall.Engine.Graphics;

namespace GameHall.Engine.Audio;

/// <summary>
/// Turns an encoded clip into samples: WAVE by our own reader, OGG Vorbis by NVorbis, MP3 by NLayer. Effects are
/// decoded once and the samples kept with the clip; music opens a reader per playback instead.
/// </summary>
public static class ClipDecoding
{
    private static readonly ConditionalWeakTable<AudioClip, PcmClip> Decoded = [];

    /// <summary>The whole clip as samples, decoded on first use and kept while the clip lives.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound of its format.</exception>
    public static PcmClip Decode(AudioClip clip)
    {
        if (Decoded.TryGetValue(clip, out var pcm))
            return pcm;
        pcm = clip.Format == "wav" ? WavDecoder.Decode(clip.FileData) : ReadAll(Open(clip));
        Decoded.AddOrUpdate(clip, pcm);
        return pcm;
    }

    /// <summary>A reader from the clip's first frame; the caller disposes it.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound of its format, or the format is unknown.</exception>
    public static ClipReader Open(AudioClip clip)
    {
        try
        {
            return clip.Format switch
            {
                "wav" => new PcmClipReader(Decode(clip)),
                "ogg" => new VorbisClipReader(clip.FileData),
                "mp3" => new MpegClipReader(clip.FileData),
                _ => throw new InvalidDataException($"audio format \"{clip.Format}\" is not supported"),
            };
        }
        catch (Exception ex) when (ex is not InvalidDataException and (ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException))
        {
            // The decoders report a damaged file in several ways; callers see one.
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    private static PcmClip ReadAll(ClipReader reader)
    {
        using (reader)
        {
            var samples = new List<float>(reader.SampleRate * reader.Channels);
            var block = new float[4096 * reader.Channels];
            int frames;
            try
            {
                while ((frames = reader.Read(block)) > 0)
                    samples.AddRange(block.AsSpan(0, frames * reader.Channels));
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
            {
                throw new InvalidDataException(ex.Message, ex);
            }
            return new PcmClip([.. samples], reader.Channels, reader.SampleRate);
        }
    }
}
