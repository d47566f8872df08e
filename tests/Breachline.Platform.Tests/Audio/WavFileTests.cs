/*
 * Tests WavFile by round trip, by decoding hand-made files and by the messages it gives for
 * unusable ones. Wav builds its files without WavFile.Write, so a mistake shared by writer and
 * reader cannot hide there. The two theories pass such files to WavFile.Read and check the decoded
 * samples or the exception text.
 */
using System.Buffers.Binary;
using System.Text;
using Breachline.Platform.Audio;

namespace Breachline.Platform.Tests.Audio;

public class WavFileTests
{
    /// <summary>A minimal WAV with the given header fields and raw sample bytes (and an odd-sized chunk before the data, as some editors write).</summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data)
    {
        // The chunk declares 3 bytes and a fourth pads it to an even length; a reader that ignores
        // the padding would look for "data" one byte too early.
        var extra = "LIST"u8.ToArray().Concat(new byte[] { 3, 0, 0, 0, 1, 2, 3, 0 }).ToArray();
        // 12 bytes of RIFF header, 24 for the format chunk (8 + 16), the extra chunk, then an
        // 8-byte data header and the samples.
        var f = new byte[12 + 24 + extra.Length + 8 + data.Length];
        var w = f.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], f.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        // Byte rate and block align, at offsets 28 to 33, stay zero, so reading must not depend on
        // them.
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], bits);
        extra.CopyTo(w[36..]);
        var d = 36 + extra.Length;
        Encoding.ASCII.GetBytes("data").CopyTo(w[d..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[(d + 4)..], data.Length);
        data.CopyTo(w[(d + 8)..]);
        return f;
    }

    [Fact]
    public void Written_clips_read_back_sample_for_sample()
    {
        var pcm = AudioClip.Create("pcm", new short[] { 0, 32767, -32768, 1200, -5, 7 }, 2, 22050);
        var back = WavFile.Read(WavFile.Write(pcm), "pcm");
        Assert.Equal(AudioSampleFormat.Pcm16, back.sampleFormat);
        // samples counts per channel: six values in two channels make 3.
        Assert.Equal((2, 22050, 3), (back.channels, back.frequency, back.samples));
        Assert.Equal(pcm.Pcm16Data.ToArray(), back.Pcm16Data.ToArray());

        var flt = AudioClip.Create("float", new[] { 0f, 0.25f, -1f, 0.999f }, 1, 48000);
        var fback = WavFile.Read(WavFile.Write(flt), "float");
        Assert.Equal(AudioSampleFormat.Float32, fback.sampleFormat);
        Assert.Equal(flt.FloatData.ToArray(), fback.FloatData.ToArray());
    }

    /// <summary>
    /// Eight-bit samples are unsigned around 128, so 192 gives (192 - 128) / 128 = 0.5. The wider
    /// integers are signed and little-endian, so 0x4000 gives 16384 / 32768 = 0.5.
    /// </summary>
    [Theory]
    // format, bits, raw bytes of two mono samples, expected values
    [InlineData(1, 8, new byte[] { 0, 192 }, -1f, 0.5f)]
    [InlineData(1, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0x3E, 0, 0, 0x80, 0xBF }, 0.25f, -1f)]
    public void Sample_formats_decode_to_the_same_scale(ushort format, ushort bits, byte[] data, float first, float second)
    {
        var clip = WavFile.Read(Wav(format, 1, 8000, bits, data), "x");
        Assert.Equal(2, clip.samples);
        Assert.Equal(first, clip.GetSample(0), 4);
        Assert.Equal(second, clip.GetSample(1), 4);
    }

    /// <summary>
    /// The last file is cut at byte 36, straight after the format chunk, so its format is
    /// acceptable but no data chunk follows.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { "not a sound file at all"u8.ToArray(), "RIFF" },
        { Wav(1, 6, 8000, 16, new byte[12]), "channels" },
        { Wav(1, 1, 8000, 12, new byte[12]), "bits" },
        { Wav(2, 1, 8000, 16, new byte[12]), "format 2" },
        { Wav(1, 1, 50, 16, new byte[12]), "sample rate" },
        { Wav(1, 1, 8000, 16, new byte[4])[..36], "no data" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_not_playable_say_what_is_wrong(byte[] file, string what)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(file, "bad"));
        Assert.Contains("'bad'", e.Message);
        Assert.Contains(what, e.Message);
    }
}
