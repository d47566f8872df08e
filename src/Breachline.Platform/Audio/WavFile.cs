/*
 * Converts between WAV bytes held in memory and AudioClip samples. Read walks the chunk list,
 * remembers the fields of the format chunk and hands the first data chunk to Decode, which
 * validates them and builds the clip, so the format chunk has to come before the data. Write goes
 * the other way, laying out a fixed 44-byte header followed by the samples. Problems found while
 * parsing are thrown through Bad, and no state is kept between calls.
 */
using System.Buffers.Binary;

namespace Breachline.Platform.Audio;

/// <summary>
/// RIFF/WAVE files: reading PCM (8, 16 or 24 bit) and 32-bit float, mono or stereo, into an
/// <see cref="AudioClip"/>, and writing a clip back out. 16-bit and float files keep their sample
/// format; 8- and 24-bit ones become float clips.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Only a marker: Read replaces it with the real format code. If the chunk is under 26 bytes
    /// the marker stays and Decode rejects it.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Load(string path) => Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Parses a whole WAV file. Throws <see cref="InvalidDataException"/> naming the clip and the problem.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(name, "not a RIFF/WAVE file");

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        // Chunks start after the 12-byte RIFF header, whose own size field at offset 4 is not
        // checked.
        var pos = 12;
        // A chunk header takes 8 bytes (id and size), so a shorter tail ends the walk.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var body = pos + 8;
            // A writer that died mid-file leaves a data size past the end; take what is there.
            var available = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The fixed reads below reach offset 15, so 16 bytes is the least that keeps them
                // in range.
                if (available < 16) throw Bad(name, "format chunk is too short");
                var fmt = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible header carries the real format in the first two bytes of its sub-format GUID.
                if (format == FormatExtensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(name, "data comes before the format chunk");
                return Decode(name, file.Slice(body, available), format, channels, rate, bits);
            }
            // Chunks are padded to an even length.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(file.Length - body));
        }
        throw Bad(name, haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Decode(string name, ReadOnlySpan<byte> data, ushort format, ushort channels, int rate, ushort bits)
    {
        if (channels is not (1 or 2)) throw Bad(name, $"{channels} channels (only mono and stereo are supported)");
        if (rate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency) throw Bad(name, $"sample rate {rate} Hz");
        // Sets the frame size: 16-bit stereo has 4-byte frames, so 10 data bytes give 10 / 4 * 2 =
        // 4 samples and the last 2 bytes are ignored.
        var bytesPerSample = bits / 8;
        // Passing this check also guarantees a nonzero sample size, which the division below
        // relies on.
        if (format == FormatPcm && bits is 8 or 16 or 24 || format == FormatFloat && bits == 32)
        {
            // A trailing partial frame is dropped.
            var count = data.Length / (bytesPerSample * channels) * channels;
            if (format == FormatPcm && bits == 16)
            {
                var s = new short[count];
                for (var i = 0; i < count; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
                return AudioClip.Create(name, s, channels, rate);
            }
            var f = new float[count];
            for (var i = 0; i < count; i++)
            {
                var o = i * bytesPerSample;
                // 8-bit samples are unsigned around 128, so 0 becomes -1 and 255 about 0.992. For
                // 24-bit only the top byte is cast to sbyte, which extends the sign: bytes 00 00
                // 80 give -8388608, or -1. Float samples pass through unclamped.
                f[i] = bits switch
                {
                    8 => (data[o] - 128) / 128f,
                    24 => ((data[o] | data[o + 1] << 8 | (sbyte)data[o + 2] << 16)) / 8388608f,
                    _ => BinaryPrimitives.ReadSingleLittleEndian(data[o..]),
                };
            }
            return AudioClip.Create(name, f, channels, rate);
        }
        throw Bad(name, $"format {format} with {bits} bits (PCM 8/16/24-bit and 32-bit float are supported)");
    }

    /// <summary>The clip as a complete WAV file: 16-bit PCM for 16-bit clips, 32-bit float otherwise.</summary>
    public static byte[] Write(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var isFloat = clip.sampleFormat == AudioSampleFormat.Float32;
        var bytesPerSample = isFloat ? 4 : 2;
        var count = clip.samples * clip.channels;
        var dataBytes = count * bytesPerSample;
        // 44 is the 12-byte RIFF header, the 24-byte format chunk and the 8-byte data chunk
        // header.
        var file = new byte[44 + dataBytes];
        var w = file.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], isFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], clip.frequency);
        // Bytes per second: 48000 Hz stereo at 16 bits gives 48000 * 2 * 2 = 192000.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], clip.frequency * clip.channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(clip.channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        var body = w[44..];
        if (isFloat)
        {
            var src = clip.FloatData;
            for (var i = 0; i < count; i++) BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], src[i]);
        }
        else
        {
            var src = clip.Pcm16Data;
            for (var i = 0; i < count; i++) BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], src[i]);
        }
        return file;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the compiler sees each caller's throw end
    /// the path.
    /// </summary>
    private static InvalidDataException Bad(string name, string what) => new($"WAV '{name}': {what}.");
}
