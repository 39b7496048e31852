namespace V3D.Engine.Audio;

/// <summary>
/// The engine's sound model: the enabled sources and listeners, the once-a-frame advance of every play
/// position, and the mix that a sound device pulls. Nothing here needs a device.
/// </summary>
public static class AudioSystem
{
    internal static readonly List<AudioSource> Sources = new();
    internal static readonly List<AudioListener> Listeners = new();

    /// <summary>How far the mixer may drift from a source's play position before it jumps back to it (seconds);
    /// larger than any device buffer, so only seeks and stalls trigger it.</summary>
    const double MixTolerance = 0.35;

    /// <summary>The listener 3D sounds are heard from: the one enabled last; none means silence.</summary>
    public static AudioListener? ActiveListener => Listeners.Count > 0 ? Listeners[^1] : null;

    /// <summary>Enabled sources, in enabling order.</summary>
    public static IReadOnlyList<AudioSource> ActiveSources => Sources;

    /// <summary>Once a frame, after the clock is read: moves every playing source to the clock's real time.</summary>
    internal static void Tick()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (s._playing && !s._paused) Advance(s, now);
        }
        Microphone.Tick(now);
    }

    internal static void Advance(AudioSource s, double now)
    {
        double dt = now - s._lastAdvance;
        s._lastAdvance = now;
        var clip = s.Clip;
        if (clip is null || clip.Samples == 0)
        {
            s.Stop();
            return;
        }
        if (dt <= 0) return;
        s._position += dt * s.Pitch * clip.Frequency;
        if (s._position < clip.Samples) return;
        if (s.Loop) s._position %= clip.Samples;
        else s.Stop();
    }

    internal static void Gains(AudioSource s, out float left, out float right)
    {
        left = right = 0f;
        var listener = ActiveListener;
        if (listener is null || s.Mute) return;
        float gain = s.Volume * AudioListener.Volume;
        float pan = s.PanStereo;
        float blend = s.SpatialBlend;
        if (blend > 0f)
        {
            var offset = s.Transform.Position - listener.Transform.Position;
            float d = offset.Magnitude;
            float att = Attenuation(s.RolloffMode, d, s.MinDistance, s.MaxDistance);
            float side = d > 1e-6f ? listener.Transform.InverseTransformDirection(offset / d).x : 0f;
            gain *= 1f + (att - 1f) * blend;
            pan += (side - pan) * blend;
        }
        left = gain * Math.Min(1f, 1f - pan);
        right = gain * Math.Min(1f, 1f + pan);
    }

    /// <summary>Distance factor of a 3D sound, 0 to 1.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp((max - distance) / (max - min), 0f, 1f);
        return min <= 0f ? 0f : min / Math.Min(distance, Math.Max(max, min));
    }

    /// <summary>
    /// Mixes every playing source into <paramref name="stereo"/> (left and right interleaved) at
    /// <paramref name="rate"/> Hz, continuing from the previous call; a source whose play position the model
    /// moved (a start, a seek, a stall) is picked up where the model has it. Pitch resamples linearly.
    /// </summary>
    public static void Mix(Span<float> stereo, int rate)
    {
        stereo.Clear();
        if (rate <= 0) return;
        int frames = stereo.Length / 2;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            var clip = s.Clip;
            if (!s.IsPlaying || clip is null || clip.Samples == 0) continue;
            Resync(s, clip);
            s.GetOutputGains(out float gl, out float gr);
            double step = (double)clip.Frequency * s.Pitch / rate;
            if (gl <= 0f && gr <= 0f || step <= 0)
            {
                s._mixCursor = Wrap(s, clip, s._mixCursor + step * frames);
                continue;
            }
            MixInto(stereo, frames, s, clip, step, gl, gr);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    static void Resync(AudioSource s, AudioClip clip)
    {
        double target = s._position;
        if (s._mixVersion != s._playVersion)
        {
            s._mixVersion = s._playVersion;
            s._mixCursor = target;
            return;
        }
        double drift = Math.Abs(s._mixCursor - target);
        if (s.Loop) drift = Math.Min(drift, clip.Samples - drift);
        if (drift > MixTolerance * clip.Frequency) s._mixCursor = target;
    }

    static double Wrap(AudioSource s, AudioClip clip, double cursor) =>
        s.Loop ? cursor % clip.Samples : Math.Min(cursor, clip.Samples);

    static void MixInto(Span<float> stereo, int frames, AudioSource s, AudioClip clip, double step, float gl, float gr)
    {
        var pcm = clip.Pcm;
        int ch = clip.Channels, n = clip.Samples;
        int right = ch > 1 ? 1 : 0;
        double c = s._mixCursor;
        for (int f = 0; f < frames; f++)
        {
            if (c >= n)
            {
                if (!s.Loop) { c = n; break; }
                c %= n;
            }
            int i0 = (int)c;
            int i1 = i0 + 1 < n ? i0 + 1 : (s.Loop ? 0 : i0);
            float t = (float)(c - i0);
            int a = i0 * ch, b = i1 * ch;
            float l = pcm[a] + (pcm[b] - pcm[a]) * t;
            float r = pcm[a + right] + (pcm[b + right] - pcm[a + right]) * t;
            stereo[2 * f] += l * gl;
            stereo[2 * f + 1] += r * gr;
            c += step;
        }
        s._mixCursor = c;
    }

    internal static void Reset()
    {
        Sources.Clear();
        Listeners.Clear();
        AudioListener.ResetVolume();
        Microphone.Reset();
    }
}
