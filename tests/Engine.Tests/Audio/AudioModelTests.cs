/*
 * Checks the audio model without a sound device. The play position advances with the engine clock
 * through Frame(), output gains are computed from the source and listener placement, and
 * AudioSystem.Mix writes samples into a plain buffer that the tests measure. The model and the
 * mixer keep separate positions, so a test moves one with Frame() and the other with Mix(). The
 * microphone tests use a generated tone and a WAV file as devices, and their clips also fill as
 * Frame() advances the clock.
 */
using V3D.Engine.Audio;

namespace V3D.Engine.Tests.Audio;

public sealed class AudioModelTests : EngineTest
{
    /// <summary>
    /// Puts a source on a new object in the scene. The clip may be null, for tests of a source with
    /// nothing to play.
    /// </summary>
    AudioSource Source(AudioClip? clip, Vector3 at = default)
    {
        var go = new SceneObject("speaker");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Yaw is in degrees around the vertical axis; at 0 the listener looks along +Z and has +X on
    /// its right.
    /// </summary>
    static AudioListener Listener(Vector3 at = default, float yaw = 0)
    {
        var go = new SceneObject("ears");
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Each frame adds its duration times the pitch. Three frames of 0.1 s give 0.3, one more at
    /// pitch 2 gives 0.5, pausing holds it there, and one frame after UnPause gives 0.7.
    /// </summary>
    [Fact]
    public void Play_position_runs_on_the_engine_clock_times_the_pitch()
    {
        var s = Source(Tone.Sine(440, 1.0, 1000));
        s.Play();
        Frames(3, 0.1);
        Assert.Equal(0.3f, s.Time, 3);
        s.Pitch = 2;
        Frame(0.1);
        Assert.Equal(0.5f, s.Time, 3);

        s.Pause();
        Frames(5, 0.1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        Frame(0.1);
        Assert.Equal(0.7f, s.Time, 3);

        // A one-shot ends by itself and goes back to the start.
        Frames(2, 0.1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        // A loop wraps; Play while playing starts over; a seek moves the position.
        s.Pitch = 1;
        s.Loop = true;
        s.Play();
        // Twelve frames of 0.1 s cover 1.2 s of a 1 s clip, so the position wraps to 0.2 and the
        // source keeps playing.
        Frames(12, 0.1);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        s.Play();
        Assert.Equal(0f, s.Time);
        s.Time = 0.75f;
        Frame(0.1);
        Assert.Equal(0.85f, s.Time, 3);
    }

    /// <summary>
    /// Play without a clip or on a disabled source does nothing and does not throw. Disabling a
    /// playing source stops it, and so does giving it another clip.
    /// </summary>
    [Fact]
    public void Play_without_clip_or_while_disabled_does_not_play()
    {
        var s = Source(null);
        s.Play();
        Assert.False(s.IsPlaying);
        s.Clip = Tone.Sine(440, 1.0, 1000);
        s.Play();
        Frame();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        // Changing the clip stops the sound.
        s.Enabled = true;
        s.Play();
        s.Clip = Tone.Sine(220, 1.0, 1000);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Linear gain is (max - distance) / (max - min): at 6 that is 4 / 8, and times volume 0.8
    /// gives 0.4. Logarithmic gain is min / distance: 2 / 4 at distance 4 gives 0.4, and from max
    /// on it stays at 2 / 10, giving 0.16. A sound straight ahead reaches both ears at full gain,
    /// and the two side cases lie within min distance, so only panning acts on them.
    /// </summary>
    public static TheoryData<string, AudioRolloffMode, float, float, float, float> Placements => new()
    {
        // case, roll-off, x, z, expected left, expected right (volume 0.8, min 2, max 10, listener at the origin looking +Z)
        { "inside min distance, ahead", AudioRolloffMode.Linear, 0, 1, 0.8f, 0.8f },
        { "linear halfway", AudioRolloffMode.Linear, 0, 6, 0.4f, 0.4f },
        { "linear beyond max", AudioRolloffMode.Linear, 0, 20, 0f, 0f },
        { "logarithmic at 4", AudioRolloffMode.Logarithmic, 0, 4, 0.4f, 0.4f },
        { "logarithmic held from max on", AudioRolloffMode.Logarithmic, 0, 40, 0.16f, 0.16f },
        { "hard right", AudioRolloffMode.Linear, 1, 0, 0f, 0.8f },
        { "hard left", AudioRolloffMode.Linear, -1, 0, 0.8f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Three_d_sounds_fade_with_distance_and_pan_by_direction(string place, AudioRolloffMode mode, float x, float z, float left, float right)
    {
        // Without an enabled listener the gains would be zero in every case.
        Listener();
        var s = Source(Tone.Sine(440, 1), new Vector3(x, 0, z));
        s.Volume = 0.8f;
        s.SpatialBlend = 1;
        s.RolloffMode = mode;
        s.MinDistance = 2;
        s.MaxDistance = 10;
        s.GetOutputGains(out float l, out float r);
        Assert.True(MathF.Abs(l - left) < 1e-4f && MathF.Abs(r - right) < 1e-4f, $"{place}: {l}, {r}");
    }

    /// <summary>
    /// The source sits at +X. With no listener it is silent, and with one turned by 180 degrees it
    /// is on the left. A disabled listener counts as none and silences 2D sounds too.
    /// </summary>
    [Fact]
    public void The_listener_s_turn_moves_the_sound_to_the_other_ear_and_no_listener_is_silence()
    {
        var s = Source(Tone.Sine(440, 1), new Vector3(5, 0, 0));
        s.SpatialBlend = 1;
        s.GetOutputGains(out float l, out float r);
        Assert.Equal((0f, 0f), (l, r));
        // Turned 180 degrees, the listener has the source on its left; a 2D sound ignores position.
        var ears = Listener(yaw: 180);
        s.GetOutputGains(out l, out r);
        Assert.True(l > 0 && r < 1e-4f, $"{l}, {r}");
        s.SpatialBlend = 0;
        s.GetOutputGains(out l, out r);
        Assert.Equal((1f, 1f), (l, r));
        ears.Enabled = false;
        s.GetOutputGains(out l, out r);
        Assert.Equal((0f, 0f), (l, r));
    }

    /// <summary>
    /// Measures the mixed samples themselves. The source runs at 22050 Hz and the output at 44100
    /// Hz, so the right frequency also shows that the mixer resamples.
    /// </summary>
    [Fact]
    public void The_mix_carries_the_tone_at_its_pitch_gain_and_side()
    {
        Listener();
        var s = Source(Tone.Sine(441, 2.0, 22050, 0.5f));
        s.Play();
        // 4410 stereo frames at 44100 Hz are 0.1 s, about 44 cycles of the 441 Hz tone. The buffer
        // is reused below, so Mix has to overwrite old samples even when nothing is heard.
        var out1 = new float[2 * 4410];
        AudioSystem.Mix(out1, 44100);
        Assert.InRange(Tone.Frequency(out1, 2, 0, 44100), 436, 446);
        // A sine's RMS is its amplitude divided by the square root of 2. The amplitude is 0.5
        // here, and 0.25 below once the volume is halved.
        Assert.Equal(0.5 / Math.Sqrt(2), Tone.Rms(out1, 2, 1), 2);

        s.Pitch = 2;
        s.PanStereo = 1;
        s.Volume = 0.5f;
        AudioSystem.Mix(out1, 44100);
        // Pitch 2 doubles 441 Hz to 882 Hz. The source is panned fully right, so channel 1 carries
        // the tone and channel 0 is silent.
        Assert.InRange(Tone.Frequency(out1, 2, 1, 44100), 872, 892);
        Assert.Equal(0.25 / Math.Sqrt(2), Tone.Rms(out1, 2, 1), 2);
        Assert.Equal(0, Tone.Rms(out1, 2, 0), 6);

        // Paused and stopped sources are not heard.
        s.Pause();
        AudioSystem.Mix(out1, 44100);
        Assert.Equal(0, Tone.Rms(out1, 2, 1), 6);
    }

    /// <summary>
    /// The mixer may run ahead of the model's clock. It must play on smoothly through that small
    /// lead, yet jump at once when the position is set.
    /// </summary>
    [Fact]
    public void The_mix_follows_the_model_after_a_seek_but_not_through_small_drift()
    {
        Listener();
        // A ramp: the sample value tells the position.
        var ramp = new float[1000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f;
        var s = Source(new AudioClip(ramp, 1, 1000));
        s.Play();
        var buf = new float[2 * 100];
        AudioSystem.Mix(buf, 1000);
        Assert.Equal(0f, buf[0], 4);
        Frame(0.05); // the model is at 50, the mixer at 100: within the device's lead
        AudioSystem.Mix(buf, 1000);
        // The second mix continues at frame 100, where the ramp is 0.1. Had it snapped back to the
        // model's frame 50, it would read 0.05.
        Assert.Equal(0.1f, buf[0], 4);
        s.Time = 0.8f;
        AudioSystem.Mix(buf, 1000);
        Assert.Equal(0.8f, buf[0], 4);
        // Past the end of a one-shot the mix is silent until the model stops it.
        AudioSystem.Mix(buf, 1000);
        AudioSystem.Mix(buf, 1000);
        Assert.Equal(0f, buf[^1]);
    }

    /// <summary>
    /// Recording moves with the engine clock: five frames of 0.1 s at 8000 Hz write 4000 samples.
    /// With no device set, Start returns null. Both null and an empty name stand for the default
    /// device.
    /// </summary>
    [Fact]
    public void A_tone_microphone_fills_its_clip_at_the_clock_s_pace_and_stops_at_the_end()
    {
        Assert.Null(Microphone.Start(null, false, 1, 8000));
        Microphone.SetDevices(new ToneMicrophone(500, 0.5f));
        Assert.Equal(["tone 500 Hz"], Microphone.Devices);
        var clip = Microphone.Start(null, false, 1, 8000)!;
        Assert.Equal((1, 8000, 8000), (clip.Channels, clip.Frequency, clip.Samples));
        Frames(5, 0.1);
        Assert.True(Microphone.IsRecording(""));
        Assert.Equal(4000, Microphone.GetPosition(null));
        // Sample 100 is 500 * 100 / 8000 = 6.25 cycles into the tone, a quarter past a whole
        // cycle, so it is at its peak of 0.5.
        Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 500 * 100 / 8000f), clip.Pcm[100], 4);
        Assert.Equal(0f, clip.Pcm[4000]);
        // This brings the total to 1.1 s, past the 1 s clip. A recording that does not loop then
        // stops, its position returns to 0, and the clip is filled to its last sample.
        Frames(6, 0.1);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.InRange(Tone.Frequency(clip.Pcm, 1, 0, 8000), 495, 505);
        Assert.NotEqual(0f, clip.Pcm[7999]);
    }

    /// <summary>
    /// The device supplies a file of 400 frames at 4000 Hz while the recording asks for 8000 Hz, so
    /// the samples must be stretched to the new rate and the file repeated when it runs out.
    /// </summary>
    [Fact]
    public void A_wav_microphone_hears_its_file_again_and_again_at_the_recording_s_rate()
    {
        string path = Path.Combine(Path.GetTempPath(), $"v3d-mic-{Guid.NewGuid():N}.wav");
        try
        {
            var ramp = new float[400];
            for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 400f;
            File.WriteAllBytes(path, WavCodec.Encode(new AudioClip(ramp, 1, 4000)));
            Microphone.SetDevices(new WavFileMicrophone(path));
            var clip = Microphone.Start(null, true, 1, 8000)!;
            Frame(0.25);
            // 0.25 s at 8000 Hz is 2000 clip frames, enough to run through the 0.1 s file two and
            // a half times.
            Assert.Equal(2000, Microphone.GetPosition(null));
            // 8000 Hz over a 4000 Hz file: two clip frames per file frame; the file (0.1 s) repeats.
            Assert.Equal(100 / 400f, clip.Pcm[200], 3);
            // Clip frame 1000 is file frame 500, which wraps to frame 100 of 400, so it holds the
            // same 0.25 as clip frame 200.
            Assert.Equal(100 / 400f, clip.Pcm[1000], 3);
            Assert.True(Microphone.IsRecording(null));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
