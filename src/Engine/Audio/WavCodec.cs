using System.Buffers.Binary;

namespace V3D.Engine.Audio;

/// <summary>
/// RIFF/WAVE reading and writing. Reading walks the chunks (a LIST or fact chunk may stand anywhere),
/// takes integer PCM (format 1, 8/16/24/32 bits), float PCM (format 3, 32/64 bits) and the extensible
/// form of both, and checks every size against the bytes there are. Writing gives 16-bit PCM behind the
/// plain 44-byte header.
/// </summary>
public static class WavCodec
{
    public const int HeaderSize = 44;

    /// <summary>A clip of the WAV's channels and rate.</summary>
    /// <exception cref="InvalidDataException">not a WAV, or sizes that do not fit the bytes</exception>
    /// <exception cref="NotSupportedException">a sample form other than the ones above</exception>
    public static AudioClip Read(ReadOnlySpan<byte> wav, string name = "wav")
    {
        var (samples, channels, rate) = Decode(wav);
        return new AudioClip(samples, channels, rate, name, AudioFormat.Wav);
    }

    public static (float[] Samples, int Channels, int Rate) Decode(ReadOnlySpan<byte> s)
    {
        if (s.Length < 12 || !s.StartsWith("RIFF"u8) || !s[8..].StartsWith("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0, format = -1;
        int p = 12;
        while (p + 8 <= s.Length)
        {
            var id = s.Slice(p, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 4)..]);
            int body = p + 8;
            long left = s.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > left) throw new InvalidDataException("WAV format chunk is truncated");
                var f = s.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible form names its real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new InvalidDataException("WAV data chunk comes before its format chunk");
                if (size > left) throw new InvalidDataException($"WAV data chunk claims {size} bytes but only {left} follow");
                return (Samples(s.Slice(body, (int)size), format, bits, channels), channels, rate);
            }
            long next = body + size + (size & 1);
            if (next > s.Length) break;
            p = (int)next;
        }
        throw new InvalidDataException(format < 0 ? "WAV file has no format chunk" : "WAV file has no data chunk");
    }

    static float[] Samples(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        if (format != 1 && format != 3) throw new NotSupportedException($"WAV sample format {format} is not supported");
        bool ok = format == 1 ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!ok) throw new NotSupportedException(bits + " bit depth is not supported.");
        if (channels is < 1 or > 8) throw new InvalidDataException($"WAV file has {channels} channels");
        int width = bits / 8;
        long frames = data.Length / (width * channels);
        if (frames * channels > AudioClip.MaxValues) throw new InvalidDataException("WAV file is too long for a clip");
        var o = new float[frames * channels];
        for (int i = 0, b = 0; i < o.Length; i++, b += width)
        {
            var x = data[b..];
            o[i] = (format, bits) switch
            {
                (1, 8) => (x[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                (1, 24) => ((x[0] | (x[1] << 8) | (x[2] << 16)) << 8 >> 8) / 8388608f,
                (1, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(x),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(x),
            };
        }
        return o;
    }

    /// <summary>The clip as a 16-bit PCM WAV.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var bytes = new byte[EncodedSize(clip.Pcm.Length)];
        Encode(clip.Pcm, clip.Channels, clip.Frequency, bytes);
        return bytes;
    }

    public static int EncodedSize(int values) => HeaderSize + 2 * values;

    /// <summary>Writes samples as a 16-bit PCM WAV into <paramref name="output"/> (<see cref="EncodedSize"/> bytes).
    /// A sample becomes round(v × 32767), halves to even; values outside -1..1 are clamped.</summary>
    public static void Encode(ReadOnlySpan<float> samples, int channels, int rate, Span<byte> output)
    {
        int dataBytes = 2 * samples.Length;
        if (output.Length < HeaderSize + dataBytes) throw new ArgumentException("output is too small", nameof(output));
        "RIFF"u8.CopyTo(output);
        BinaryPrimitives.WriteInt32LittleEndian(output[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(output[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(output[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(output[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(output[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(output[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(output[28..], rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(output[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(output[34..], 16);
        "data"u8.CopyTo(output[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(output[40..], dataBytes);
        var d = output[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            v = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(d[(2 * i)..], (short)Math.Round(v * 32767.0, MidpointRounding.ToEven));
        }
    }
}
