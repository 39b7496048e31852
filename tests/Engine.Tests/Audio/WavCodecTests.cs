/*
 * Tests WavCodec on byte arrays built in memory. Wav and List assemble files chunk by chunk, so a
 * case can vary the sample format, put extra chunks in front or claim a false data size. Forms
 * pairs such files with the exact floats that Read must return, and a second test feeds it broken
 * or unsupported files. The last test goes the other way: it checks the header fields and sample
 * values that Encode writes, then reads the result back.
 */
using System.Buffers.Binary;
using V3D.Engine.Audio;

namespace V3D.Engine.Tests.Audio;

public sealed class WavCodecTests
{
    /// <summary>A WAV of the given format chunk fields and raw data, with optional chunks before fmt and before data.</summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, byte[]? beforeFmt = null, byte[]? beforeData = null, int? dataSize = null, bool extensible = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 here and patched below, once the full length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (beforeFmt != null) w.Write(beforeFmt);
        // The extensible chunk is the 16 basic bytes, a 2-byte extension size and 22 bytes of
        // extension, 40 in all.
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        // An extensible file carries 0xFFFE here, and the real format code moves into the
        // extension.
        w.Write((short)(extensible ? 0xFFFE : format)); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        // The 22 bytes are valid bits (2), channel mask (4) and a 16-byte subformat. The format
        // code fills the first two bytes of the subformat and the rest stays zero.
        if (extensible) { w.Write((short)22); w.Write((short)bits); w.Write(0); w.Write((short)format); w.Write(new byte[14]); }
        if (beforeData != null) w.Write(beforeData);
        // dataSize overrides only the size field, so a file can claim more data than it holds.
        w.Write("data"u8); w.Write(dataSize ?? data.Length); w.Write(data);
        w.Flush();
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    /// <summary>
    /// Builds a LIST chunk with one INAM title. The text length plus its closing NUL must fit one
    /// ASCII character, so at most 126 characters of text.
    /// </summary>
    static byte[] List(string text)
    {
        var body = System.Text.Encoding.ASCII.GetBytes("INFOINAM" + (char)(text.Length + 1) + "\0\0\0" + text + "\0");
        var odd = body.Length % 2 == 1;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // RIFF chunks start on even offsets, but the size field leaves out the pad byte. "ab"
        // gives a body of 8 + 4 + 2 + 1 = 15 bytes, so a reader that skips only 15 lands one byte
        // short of the next chunk.
        w.Write("LIST"u8); w.Write(body.Length); w.Write(body); if (odd) w.Write((byte)0);
        return ms.ToArray();
    }

    static byte[] F32(params float[] v) { var b = new byte[v.Length * 4]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]); return b; }
    static byte[] F64(params double[] v) { var b = new byte[v.Length * 8]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(i * 8), v[i]); return b; }

    /// <summary>
    /// Integers are little-endian and divided by half their range: 16-bit bytes 00 40 are 16384 /
    /// 32768 = 0.5. 8-bit samples are centred on 128, so 192 gives 64 / 128 = 0.5. Floats pass
    /// through unclamped, as -1.5 shows.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Forms => new()
    {
        { "8-bit unsigned", Wav(1, 1, 8000, 8, [0, 128, 192]), [-1f, 0f, 0.5f] },
        { "16-bit", Wav(1, 1, 8000, 16, [0x00, 0x80, 0x00, 0x40, 0xFF, 0xFF]), [-1f, 0.5f, -1 / 32768f] },
        { "24-bit", Wav(1, 1, 8000, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40]), [-1f, 0.5f] },
        { "32-bit integer", Wav(1, 1, 8000, 32, [0, 0, 0, 0xC0, 0, 0, 0, 0x40]), [-0.5f, 0.5f] },
        { "32-bit float", Wav(3, 1, 8000, 32, F32(0.25f, -1.5f)), [0.25f, -1.5f] },
        { "64-bit float", Wav(3, 1, 8000, 64, F64(0.125, -0.75)), [0.125f, -0.75f] },
        { "extensible 16-bit", Wav(1, 1, 8000, 16, [0x00, 0x40], extensible: true), [0.5f] },
        { "extensible float", Wav(3, 1, 8000, 32, F32(0.75f), extensible: true), [0.75f] },
        { "LIST before data", Wav(1, 1, 8000, 16, [0x00, 0x40], beforeData: List("tone")), [0.5f] },
        { "odd LIST before fmt", Wav(1, 1, 8000, 16, [0x00, 0x40], beforeFmt: List("ab")), [0.5f] },
        { "partial last frame dropped", Wav(1, 1, 8000, 16, [0x00, 0x40, 0x00]), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Reads_each_sample_form(string form, byte[] wav, float[] expected)
    {
        var clip = WavCodec.Read(wav);
        // The name stays "wav" even in the case whose LIST chunk holds the title "tone".
        Assert.Equal((1, 8000, "wav"), (clip.Channels, clip.Frequency, clip.Name));
        Assert.True(expected.AsSpan().SequenceEqual(clip.Pcm), form + ": " + string.Join(", ", clip.Pcm.ToArray()));
    }

    [Fact]
    public void Bad_files_fail_with_a_clear_error()
    {
        Assert.Equal("12 bit depth is not supported.", Assert.Throws<NotSupportedException>(() => WavCodec.Read(Wav(1, 1, 8000, 12, [0, 0]))).Message);
        // 16 bits is a valid depth for integers but not for format 3, floating point.
        Assert.Equal("16 bit depth is not supported.", Assert.Throws<NotSupportedException>(() => WavCodec.Read(Wav(3, 1, 8000, 16, [0, 0]))).Message);
        Assert.Contains("claims 400 bytes", Assert.Throws<InvalidDataException>(() => WavCodec.Read(Wav(1, 1, 8000, 16, [0, 0], dataSize: 400))).Message);
        Assert.Throws<InvalidDataException>(() => WavCodec.Read("RIFF\0\0\0\0WAVEdata\0\0\0\0"u8));
        // Cutting at 36 keeps the 12-byte RIFF header and the 24-byte fmt chunk, and drops the
        // data chunk entirely.
        Assert.Throws<InvalidDataException>(() => WavCodec.Read(Wav(1, 1, 8000, 16, [0, 0])[..36]));
        Assert.Throws<InvalidDataException>(() => WavCodec.Read("not a wav file at all"u8));
    }

    [Fact]
    public void Writes_16_bit_pcm_behind_the_44_byte_header()
    {
        // Six values in two channels make three frames, or 12 bytes of 16-bit data.
        var clip = new AudioClip([0.5f, -0.5f, 1.5f, -2f, float.NaN, 1f / 32767], 2, 22050);
        var wav = WavCodec.Encode(clip);
        var s = wav.AsSpan();
        Assert.Equal(44 + 12, wav.Length);
        Assert.Equal((36 + 12, 16, 1, 2, 22050, 22050 * 4, 4, 16, 12),
            (BinaryPrimitives.ReadInt32LittleEndian(s[4..]), BinaryPrimitives.ReadInt32LittleEndian(s[16..]), BinaryPrimitives.ReadInt16LittleEndian(s[20..]),
             BinaryPrimitives.ReadInt16LittleEndian(s[22..]), BinaryPrimitives.ReadInt32LittleEndian(s[24..]), BinaryPrimitives.ReadInt32LittleEndian(s[28..]),
             BinaryPrimitives.ReadInt16LittleEndian(s[32..]), BinaryPrimitives.ReadInt16LittleEndian(s[34..]), BinaryPrimitives.ReadInt32LittleEndian(s[40..])));
        Assert.True(s[..4].SequenceEqual("RIFF"u8) && s[8..16].SequenceEqual("WAVEfmt "u8) && s[36..40].SequenceEqual("data"u8));
        var samples = new short[6];
        for (int i = 0; i < 6; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        // Out-of-range values clamp rather than wrap; NaN is silence.
        Assert.Equal(new short[] { 16384, -16384, 32767, -32767, 0, 1 }, samples);

        var back = WavCodec.Read(wav);
        Assert.Equal((2, 22050, 3), (back.Channels, back.Frequency, back.Samples));
        Assert.Equal(0.5f, back.Pcm[0], 3);
    }
}
