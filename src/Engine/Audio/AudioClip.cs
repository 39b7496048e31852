namespace V3D.Engine.Audio;

/// <summary>Where a clip's samples came from.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
    /// <summary>Made in memory (a recording, or <see cref="AudioClip.Create"/>).</summary>
    Pcm,
}

/// <summary>Decoded sound: float samples in -1..1, channels interleaved, at a sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Largest number of sample values (frames × channels) a clip may hold: ten minutes of 48 kHz stereo and a little more.</summary>
    public const int MaxValues = 64 << 20;

    readonly float[] _data;

    public AudioClip(float[] samples, int channels, int frequency, string name = "", AudioFormat format = AudioFormat.Pcm)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 to 8 channels");
        if (frequency is < 1 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip's sample rate is 1 to 384000 Hz");
        if (samples.Length > MaxValues) throw new ArgumentOutOfRangeException(nameof(samples), "a clip holds at most " + MaxValues + " sample values");
        _data = samples;
        Channels = channels;
        Frequency = frequency;
        Format = format;
        Samples = samples.Length / channels;
        Name = name;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || (long)lengthSamples * channels > MaxValues)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "a clip holds 0 to " + MaxValues + " sample values");
        return new AudioClip(new float[lengthSamples * Math.Max(channels, 1)], channels, frequency, name);
    }

    public AudioFormat Format { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>The samples, channels interleaved; the mixer and the encoders read them here.</summary>
    public ReadOnlySpan<float> Pcm => _data;

    internal float[] Buffer => _data;

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> on into data (whole frames), wrapping at the end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Copy(data, offsetSamples, toClip: false);
    }

    /// <summary>Writes samples into the clip from frame <paramref name="offsetSamples"/> on, wrapping at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Copy(data, offsetSamples, toClip: true);
    }

    bool Copy(float[] data, int offsetSamples, bool toClip)
    {
        if (_data.Length == 0 || offsetSamples < 0) return false;
        int pos = (int)((long)offsetSamples % Samples) * Channels;
        int done = 0;
        while (done < data.Length)
        {
            int n = Math.Min(data.Length - done, _data.Length - pos);
            if (toClip) Array.Copy(data, done, _data, pos, n);
            else Array.Copy(_data, pos, data, done, n);
            done += n;
            pos = 0;
        }
        return true;
    }

    protected override EngineObject CloneAsset() => new AudioClip((float[])_data.Clone(), Channels, Frequency, Name, Format);
}
