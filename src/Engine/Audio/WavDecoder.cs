/*
 * Turns the bytes of a WAVE file into a PcmClip in one pass. Decode checks the RIFF header, then
 * walks the chunks, remembering the format fields until the data chunk arrives and skipping chunks
 * it does not know. Samples converts that data to floats, and Decode returns at once, so chunks
 * after the data are not read. Unusable input ends in InvalidDataException, except a rate below 1,
 * which PcmClip's constructor rejects.
 */
using System.Buffers.Binary;

namespace GameHall.Engine.Audio;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32/64-bit float, including the extensible
/// header. Anything else (compressed WAVE formats, a truncated header) is refused with the reason.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static PcmClip Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var body = pos + 8;
            // A writer that did not know the length leaves 0 or 0xFFFFFFFF in the data chunk: it runs to the end.
            var available = file.Length - body;
            // The unsigned comparison comes before the cast, so a size above int range becomes the
            // bytes left and the slices below stay inside the file.
            var length = size > (uint)available || size == 0 ? available : (int)size;
            if (id.SequenceEqual("fmt "u8))
            {
                if (length < 16)
                    throw new InvalidDataException("WAVE format chunk is too short");
                var fmt = file.Slice(body, length);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible header keeps the actual format code in the two bytes at offset
                // 24, hence the minimum of 26.
                if (format == FormatExtensible && length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels also means that no format chunk has been read yet.
                if (channels == 0)
                    throw new InvalidDataException("WAVE data comes before its format chunk");
                return new PcmClip(Samples(file.Slice(body, length), format, bits), channels, rate);
            }
            // Chunks are padded to an even length.
            pos = body + length + (length & 1);
        }
        throw new InvalidDataException("WAVE file has no data chunk");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, ushort format, ushort bits)
    {
        // Bytes per sample. 12 bits gives 1 and passes the check below, but the switch then
        // refuses it.
        var width = bits / 8;
        if (width == 0 || (format != FormatPcm && format != FormatFloat))
            throw new InvalidDataException($"WAVE sample format {format} with {bits} bits is not supported");
        // Bytes short of a full sample at the end are dropped.
        var count = data.Length / width;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // Integers are divided by half their range, so the lowest value gives exactly -1.
            // 8-bit samples are unsigned around 128: 0 gives -1 and 255 about 0.992. For 24 bits
            // the sbyte cast on the top byte carries the sign, so FF FF FF reads as -1 before the
            // division. Float samples are not clamped.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (FormatPcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (FormatFloat, 64) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                _ => throw new InvalidDataException($"WAVE sample format {format} with {bits} bits is not supported"),
            };
        }
        return samples;
    }
}
