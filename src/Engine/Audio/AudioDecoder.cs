namespace V3D.Engine.Audio;

/// <summary>Sound files to clips: WAV by <see cref="WavCodec"/>, Ogg Vorbis through NVorbis.</summary>
public static class AudioDecoder
{
    /// <summary>Decodes a WAV or Ogg Vorbis file.</summary>
    /// <exception cref="InvalidDataException">neither, or a damaged file</exception>
    /// <exception cref="NotSupportedException">a WAV sample form that is not read</exception>
    public static AudioClip Decode(byte[] bytes, string name = "")
    {
        var (samples, channels, rate, format) = DecodeSamples(bytes);
        return new AudioClip(samples, channels, rate, name, format);
    }

    /// <summary>The samples of a WAV or Ogg Vorbis file; safe on any thread (no engine object is made).</summary>
    public static (float[] Samples, int Channels, int Rate, AudioFormat Format) DecodeSamples(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.Length >= 12 && s.StartsWith("RIFF"u8) && s[8..].StartsWith("WAVE"u8))
        {
            var (pcm, channels, rate) = WavCodec.Decode(s);
            return (pcm, channels, rate, AudioFormat.Wav);
        }
        if (s.StartsWith("OggS"u8)) return DecodeOgg(bytes);
        throw new InvalidDataException("not a WAV or Ogg Vorbis file");
    }

    static (float[], int, int, AudioFormat) DecodeOgg(byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 1 or > 384000) throw new InvalidDataException("Vorbis header is corrupt");
            var samples = new List<float>(checked((int)Math.Min(Math.Max(reader.TotalSamples, 0) * channels, AudioClip.MaxValues)));
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + n > AudioClip.MaxValues) throw new InvalidDataException("Ogg file is too long for a clip");
                samples.AddRange(buffer.AsSpan(0, n));
            }
            int whole = samples.Count - samples.Count % channels;
            return (samples.GetRange(0, whole).ToArray(), channels, rate, AudioFormat.Ogg);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or EndOfStreamException or OverflowException)
        {
            throw new InvalidDataException("Ogg Vorbis stream is damaged: " + e.Message, e);
        }
    }
}
