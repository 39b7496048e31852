using V3D.Client.Tests.Download;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Audio;

namespace V3D.Client.Tests.Service;

/// <summary>Ticks the audio manager after the asset cache, as the application delegate does.</summary>
public sealed class AudioDriver : ScriptComponent
{
    protected override void Update() => AudioManager.Instance.Update();
}

/// <summary>A bundle "sound.ab" with a 0.1 s one-shot "beep", a 1 s "hum" and a text asset "readme"; the
/// manager started under "_AppRoot"; frames of 1/30 s.</summary>
public sealed class AudioManagerTests : IDisposable
{
    const string Bundle = "sound.ab";
    readonly CacheHarness c = new();
    readonly SceneObject mAppRoot = new("_AppRoot");

    public AudioManagerTests()
    {
        AudioManager.DestroyInstance();
        c.H.Bundle(Bundle, w =>
        {
            w.Add("beep", AssetKind.Audio, WavCodec.Encode(Sine(0.1)));
            w.Add("hum", AssetKind.Audio, WavCodec.Encode(Sine(1.0)));
            w.Add("readme", AssetKind.Text, "not a clip"u8.ToArray());
        });
        new SceneObject("_Audio").AddComponent<AudioDriver>();
        M.Start();
    }

    public void Dispose()
    {
        M.Stop();
        AudioManager.DestroyInstance();
        c.Dispose();
    }

    static AudioClip Sine(double seconds) => new(Enumerable.Range(0, (int)(seconds * 8000)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), 1, 8000);

    static AudioManager M => AudioManager.Instance;

    void Frames(int n) => c.H.Step(n);

    AudioSource SourceOf(int id) => M.GetAudioSourceItem(M.GetAudioItem(id)!.sourceID)!.audioSource;

    int Play(string asset = "beep", bool loop = false, int mask = 1, float volume = 1f) => M.PlayAudio(Bundle, asset, volume, loop, mask);

    [Fact]
    public void Start_builds_the_pool_under_the_app_root_and_ids_take_the_last_freed_source()
    {
        var root = mAppRoot.Transform.Find("AudioMgr")!;
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "audio" + i), Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        Assert.All(Enumerable.Range(0, 20), i => Assert.NotNull(root.GetChild(i).SceneObject.GetComponent<AudioSource>()));
        Assert.Equal((true, 1f), (M.IsAudioEnable, M.soundVolume));

        int a = Play(loop: true), b = Play(loop: true);
        Assert.Equal((1, 2), (a, b));
        Assert.Equal(-1, M.GetAudioItem(a)!.sourceID); // silent until the clip arrives
        Assert.True(M.IsAudioPlaying(a));
        Frames(3);
        Assert.Equal((19, 18), (M.GetAudioItem(a)!.sourceID, M.GetAudioItem(b)!.sourceID));
        Assert.True(SourceOf(a).IsPlaying);
        M.StopAudio(a, 0);
        int d = Play();
        Frames(3);
        Assert.Equal(19, M.GetAudioItem(d)!.sourceID);
        Assert.False(M.IsAudioPlaying(a));
    }

    [Fact]
    public void The_tick_reclaims_one_finished_one_shot_per_run_but_no_loop_and_no_paused_sound()
    {
        int loop = Play("beep", loop: true), one = Play(), two = Play(), paused = Play();
        Frames(2);
        M.PauseAudio(paused, true);
        // The two one-shots end together; each tick takes back one of them.
        var gone = new Dictionary<int, int>();
        for (int f = 0; f < 15; f++)
        {
            Frames(1);
            foreach (int id in new[] { one, two })
                if (!M.IsAudioPlaying(id)) gone.TryAdd(id, f);
        }
        Assert.Equal(2, gone.Count);
        Assert.NotEqual(gone[one], gone[two]);
        Frames(30);
        Assert.True(M.IsAudioPlaying(loop) && SourceOf(loop).IsPlaying);
        Assert.True(M.IsAudioPlaying(paused));
        // Resumed, it plays on from where it was and is reclaimed once it ends.
        float at = SourceOf(paused).Time;
        M.PauseAudio(paused, false);
        Frames(1);
        Assert.InRange(SourceOf(paused).Time, at, at + 0.04f);
        Frames(6);
        Assert.False(M.IsAudioPlaying(paused));
        Assert.Equal(19, M.FreeSourceCount);
    }

    [Fact]
    public void No_tick_runs_before_the_first_sound()
    {
        Frames(5);
        Assert.Equal(0, M.FreeSourceCount - 20);
        Play();
        Frames(2);
        Assert.True(M.IsAudioPlaying(1));
    }

    [Fact]
    public void With_every_source_busy_a_sound_is_dropped_with_a_message()
    {
        var ids = Enumerable.Range(0, 21).Select(_ => Play("hum", loop: true)).ToArray();
        Frames(3);
        Assert.All(ids[..20], id => Assert.True(M.IsAudioPlaying(id)));
        Assert.False(M.IsAudioPlaying(ids[20]));
        Assert.Contains(c.H.Log, l => l.Text == "AudioManager: sound 21 dropped, all 20 sources are busy");
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("readme")]
    public void A_looping_sound_whose_clip_fails_gives_its_source_back(string asset)
    {
        int id = Play(asset, loop: true);
        Frames(3);
        Assert.False(M.IsAudioPlaying(id));
        Assert.Equal(20, M.FreeSourceCount);
        Assert.Contains(c.H.Log, l => l.Text.StartsWith($"AudioManager: sound {id} stopped, its clip {asset}", StringComparison.Ordinal));
    }

    [Fact]
    public void Masks_group_sounds_for_stop_and_volume()
    {
        var byMask = new[] { 1, 2, 3, 4, 0, int.MinValue }.ToDictionary(m => m, m => Play("hum", loop: true, mask: m, volume: 0.5f));
        Frames(3);
        M.SetAudioVolumeByMask(0.25f, -1);
        Assert.Equal([0.25f, 0.25f, 0.25f, 0.25f, 0.5f, 0.5f], byMask.Values.Select(id => SourceOf(id).Volume));
        Assert.Equal(1f, M.soundVolume);
        M.SetAudioVolumeByMask(0.7f, 3);
        Assert.Equal(1f, M.soundVolume);
        M.StopAudioByMask(3);
        Assert.Equal([false, false, false, true, true, true], byMask.Values.Select(M.IsAudioPlaying));
        // A shared sign bit alone is no group.
        M.StopAudioByMask(int.MinValue);
        Assert.True(M.IsAudioPlaying(byMask[int.MinValue]));
        M.StopAllAudio();
        Assert.DoesNotContain(byMask.Values, M.IsAudioPlaying);
        M.SetAudioVolumeByMask(0.4f, 2);
        Assert.Equal(0.4f, M.soundVolume);
        // The sound volume does not scale the manager's own sounds.
        int id = Play("hum", volume: 0.8f);
        Frames(3);
        Assert.Equal(0.8f, SourceOf(id).Volume);
    }

    [Fact]
    public void A_sound_paused_while_loading_starts_paused_and_its_reused_record_starts_unpaused()
    {
        int id = Play("hum", loop: true);
        M.PauseAudio(id, true);
        M.SetAudioVolume(id, 0.3f);
        Frames(3);
        var src = SourceOf(id);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.3f, src.Volume);
        M.StopAudio(id, -1);
        int next = Play("hum", loop: true);
        Frames(3);
        Assert.True(SourceOf(next).IsPlaying);
    }

    [Fact]
    public void A_fade_lowers_the_volume_over_its_time_then_stops_the_sound()
    {
        int id = Play("hum", loop: true, volume: 0.8f);
        Frames(3);
        var src = SourceOf(id);
        M.StopAudio(id, 0.5f);
        Frames(8); // 0.27 s
        Assert.InRange(src.Volume, 0.05f, 0.25f); // eased out: past the straight line's halfway
        Assert.True(M.IsAudioPlaying(id));
        Frames(8);
        Assert.False(M.IsAudioPlaying(id));
        Assert.False(src.IsPlaying);

        // While the clip is loading there is nothing to fade: it stops at once and is never heard.
        int loading = Play("hum", loop: true);
        M.StopAudio(loading, 0.5f);
        Assert.False(M.IsAudioPlaying(loading));
        Frames(3);
        Assert.Equal(20, M.FreeSourceCount);
    }

    [Fact]
    public void A_fade_dies_with_its_sound_and_never_reaches_the_source_s_next_sound()
    {
        int id = Play("hum", loop: true);
        Frames(3);
        M.StopAudio(id, 0.5f);
        Frames(3);
        M.StopAudioByMask(1);
        int next = Play("hum", loop: true, volume: 0.9f);
        Frames(20);
        Assert.True(M.IsAudioPlaying(next));
        Assert.Equal(0.9f, SourceOf(next).Volume);

        // A restart renumbers from 1: the old fade must not stop the new sound 1.
        M.StopAudio(next, 0.5f);
        M.Stop();
        M.Start();
        int first = Play("hum", loop: true);
        Assert.Equal(1, first);
        Frames(20);
        Assert.True(M.IsAudioPlaying(first));
    }

    [Fact]
    public void Three_d_sounds_place_their_source_and_a_later_2d_sound_is_flat_again()
    {
        int id = M.PlayAudio3D(Bundle, "hum", 1f, true, 1, 1, 2, 3, 2f, 30f);
        Frames(3);
        var src = SourceOf(id);
        Assert.Equal((1f, AudioRolloffMode.Linear, 2f, 30f), (src.SpatialBlend, src.RolloffMode, src.MinDistance, src.MaxDistance));
        Assert.Equal(new Vector3(1, 2, 3), src.Transform.Position);
        M.StopAudio(id, 0);
        int flat = Play("hum", loop: true);
        Frames(3);
        Assert.Same(src, SourceOf(flat));
        Assert.Equal(0f, src.SpatialBlend);
    }

    [Fact]
    public void Stop_forgets_every_sound_and_releases_its_clip_for_the_cache_time()
    {
        int a = Play("hum", loop: true), b = Play("hum", loop: true);
        Frames(3);
        M.Stop();
        Assert.False(M.IsAudioPlaying(a) || M.IsAudioPlaying(b));
        var entry = c.Cache.GetEntry(Bundle, "hum")!;
        Assert.Equal(0, entry.refCount);
        Assert.Equal(120f, entry.releaseTime - Time.RealtimeSinceStartup, 2);
        Frames(1);
        Assert.Null(mAppRoot.Transform.Find("AudioMgr"));
        M.Start();
        Assert.Equal(1, Play());
    }
}
