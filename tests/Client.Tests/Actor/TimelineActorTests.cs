/*
 * Tests the cut-scene parts that reach outside the timeline: actors swapped into animation tracks,
 * sounds played through an AudioSource, commands sent to Lua and a weather override on the map.
 * CutScene and AudioCut build a director with a small timeline, and PlayOnAwake is off so that a
 * test decides when playback starts. Frames then advance the clock, and results are read from
 * bindings, the audio source, a Lua log string or the map's weather settings. The custom audio and
 * command tracks are registered before a timeline uses them.
 */
using V3D.Client.Tests.Download;
using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Audio;
using V3D.Engine.Timeline;
using V3D.Lua;

namespace V3D.Client.Tests.Actor;

public sealed class TimelineActorTests : ActorTest
{
    readonly List<(string Text, LogType Type)> _log = new();

    /// <summary>
    /// Collects log messages so that a test can check for an error that is reported without an
    /// exception.
    /// </summary>
    public TimelineActorTests() => Application.LogMessageReceived += (t, _, type) => _log.Add((t, type));

    sealed class Rig
    {
        public required TimelineController Controller;
        public required Director Director;
        public required AnimationTrack Track;
        public required AnimationPlayableAsset[] Assets;
        public required TimeLineReplaceActorData Record;
    }

    /// <summary>A cut-scene with a "Stage" child, an animation track of three clips (walk, wave, bow) and one record for it.</summary>
    static Rig CutScene(TimeLineReplaceActorData.ReplaceTypeEnum type = TimeLineReplaceActorData.ReplaceTypeEnum.ExternalSettings)
    {
        var timeline = new TimelineAsset { Name = "cut", Duration = 3 };
        var track = new AnimationTrack { Name = "Player" };
        var assets = new[] { "walk", "wave", "bow" }.Select(n => new AnimationPlayableAsset { Clip = new AnimationClip(n) }).ToArray();
        // Clip i starts at second i and lasts one second, so the three fill the timeline's 3
        // seconds.
        for (int i = 0; i < assets.Length; i++) track.AddClip(new TimelineClip(assets[i], i, 1));
        timeline.AddTrack(track);
        var root = new SceneObject("cut");
        new SceneObject("Stage").Transform.SetParent(root.Transform, false);
        var director = root.AddComponent<Director>();
        director.PlayOnAwake = false;
        // Without wrapping the director stops by itself at the end, which is what sends a borrowed
        // actor home.
        director.WrapMode = DirectorWrapMode.None;
        director.Asset = timeline;
        var tc = root.AddComponent<TimelineController>();
        tc.TimelineDirector = director;
        // TrackName is the key looked up in the table given to ReplaceModels; ObjectName and the
        // parent path say what the actor is called and where it goes while the cut-scene owns it.
        var rec = new TimeLineReplaceActorData
        {
            TrackName = "Player", ObjectName = "Hero", ParentTransformPath = "Stage", ObjectPosition = new Vector3(1, 0, 2),
            ReplaceType = type, TrackAssets = [track], AnimationPlayables = [.. assets],
        };
        tc.ReplaceActorDatas.Add(rec);
        return new Rig { Controller = tc, Director = director, Track = track, Assets = assets, Record = rec };
    }

    /// <summary>
    /// An actor with a parent, name and position of its own, so that its return can be checked. It
    /// has clips for walk and wave but not for bow.
    /// </summary>
    static Transform Player(out SceneObject home)
    {
        home = new SceneObject("home");
        var p = new SceneObject("player");
        p.Transform.SetParent(home.Transform, false);
        p.Transform.LocalPosition = new Vector3(5, 5, 5);
        var mc = p.AddComponent<ModelController>();
        mc.mAnimDesc = new AnimDesc { mAnimationClipList = [new AnimationClip("walk"), new AnimationClip("wave")] };
        return p.Transform;
    }

    /// <summary>
    /// Tracks and clips are shared assets, so the actor's clips are set as overrides in the one
    /// director. For bow, which the actor lacks, that director gives null, while the asset and a
    /// second director still give the original clip.
    /// </summary>
    [Fact]
    public void A_handed_in_actor_is_placed_bound_and_gets_its_own_clips_in_this_director_only()
    {
        var rig = CutScene();
        var other = new SceneObject("other").AddComponent<Director>();
        using var lua = new LuaState();
        var player = Player(out _);
        var table = (LuaTable)lua.DoString("return {}")[0]!;
        table["Player"] = player;
        rig.Controller.ReplaceModels(table);

        Assert.Equal("Hero", player.SceneObject.Name);
        Assert.Same(rig.Controller.Transform.Find("Stage"), player.Parent);
        Assert.Equal(new Vector3(1, 0, 2), player.LocalPosition);
        Assert.Equal(Vector3.One, player.LocalScale); // records default to identity
        Assert.Equal(Quaternion.Identity, player.LocalRotation);
        Assert.Same(player.SceneObject, rig.Director.GetGenericBinding(rig.Track));
        var desc = player.SceneObject.GetComponent<ModelController>()!.mAnimDesc!;
        Assert.Same(desc.GetAnimClip("walk"), rig.Director.GetClip(rig.Assets[0]));
        Assert.Same(desc.GetAnimClip("wave"), rig.Director.GetClip(rig.Assets[1]));
        Assert.Null(rig.Director.GetClip(rig.Assets[2]));
        Assert.Equal("bow", rig.Assets[2].Clip!.Name); // the shared asset is untouched
        Assert.Equal("bow", other.GetClip(rig.Assets[2])!.Name);
    }

    /// <summary>
    /// Covers both ways a cut-scene ends. At that moment the actor is a child of Stage, so it must
    /// be moved out before the destruction reaches the children, and its name, parent and local
    /// position must come back.
    /// </summary>
    [Fact]
    public void The_handed_in_actor_goes_home_when_the_director_stops_or_the_cut_scene_is_destroyed()
    {
        foreach (bool destroy in new[] { false, true })
        {
            var rig = CutScene();
            using var lua = new LuaState();
            var player = Player(out var home);
            var table = (LuaTable)lua.DoString("return {}")[0]!;
            table["Player"] = player;
            rig.Controller.ReplaceModels(table);
            rig.Director.Play();
            Frame();
            // Without the destroy, 40 frames of 0.1 s make 4 s, past the 3 s timeline. The frame
            // after it lets a requested destroy take effect.
            if (destroy) EngineObject.Destroy(rig.Controller.SceneObject);
            else Frames(40, 0.1);
            Frame();
            Assert.False(player.SceneObject.IsDestroyed);
            Assert.Same(home.Transform, player.Parent);
            Assert.Equal("player", player.SceneObject.Name);
            Assert.Equal(new Vector3(5, 5, 5), player.LocalPosition);
        }
    }

    /// <summary>
    /// An instance belongs to the controller, so the second call replaces the first one instead of
    /// adding another. Such a record needs no actor from outside and is not listed among the tracks
    /// to fill; without a prefab it throws.
    /// </summary>
    [Fact]
    public void Prefab_records_make_one_instance_and_a_second_call_replaces_it()
    {
        var rig = CutScene(TimeLineReplaceActorData.ReplaceTypeEnum.PrefabInstantiate);
        rig.Record.PrefabObject = SceneObject.CreateTemplate("extra");
        rig.Controller.ReplaceModels(null);
        var first = rig.Director.GetGenericBinding(rig.Track) as SceneObject;
        rig.Controller.ReplaceModels(null);
        Frame();
        var second = rig.Director.GetGenericBinding(rig.Track) as SceneObject;
        Assert.True(first!.IsDestroyed);
        Assert.False(second!.IsDestroyed);
        Assert.Equal("Hero", second.Name);
        Assert.Empty(rig.Controller.GetNeedReplaceTrackNames());

        rig.Record.PrefabObject = null;
        Assert.Throws<InvalidOperationException>(() => rig.Controller.ReplaceModels(null));
    }

    [Fact]
    public void A_value_that_is_not_a_transform_skips_the_record_and_a_missing_director_is_an_error()
    {
        var rig = CutScene();
        using var lua = new LuaState();
        var player = Player(out var home);
        var table = (LuaTable)lua.DoString("return {}")[0]!;
        // A SceneObject, where a Transform is expected: the record is skipped, the actor stays at
        // home and the track still counts as unfilled.
        table["Player"] = player.SceneObject;
        rig.Controller.ReplaceModels(table);
        Assert.Same(home.Transform, player.Parent);
        Assert.Equal(["Player"], rig.Controller.GetNeedReplaceTrackNames());

        // Without a director there is nothing to bind to. That is logged as an error and does not
        // throw, and the actor has been renamed all the same.
        rig.Controller.TimelineDirector = null;
        table["Player"] = player;
        rig.Controller.ReplaceModels(table);
        Assert.Equal("Hero", player.SceneObject.Name);
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Text.Contains("no TimelineDirector"));
    }

    // ------------------------------------------------------------------ audio track

    static (Director, AudioSource, AudioClip, AudioClip) AudioCut(params (double Start, double Duration, float StartTime)[] clips)
    {
        TimelineAudioTrack.Register();
        var timeline = new TimelineAsset { Duration = 5 };
        var track = new TimelineAudioTrack { Name = "Sound" };
        var sounds = new[] { new AudioClip(new float[44100 * 4], 1, 44100, "a"), new AudioClip(new float[44100 * 4], 1, 44100, "b") };
        for (int i = 0; i < clips.Length; i++)
        {
            var c = new TimelineAudioClip();
            c.template.BehaviourData.Clip = sounds[i];
            c.template.BehaviourData.Volume = 0.5f;
            c.template.BehaviourData.StartTime = clips[i].StartTime;
            track.AddClip(new TimelineClip(c, clips[i].Start, clips[i].Duration));
        }
        timeline.AddTrack(track);
        var go = new SceneObject("cut");
        var src = go.AddComponent<AudioSource>();
        var d = go.AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = timeline;
        d.SetGenericBinding(track, src);
        return (d, src, sounds[0], sounds[1]);
    }

    /// <summary>
    /// The clip covers seconds 1 to 3 and playback begins at 2. The sound starts at its own
    /// StartTime of 0.25, not at 1.25, so the second skipped in the clip is not added. Stopping
    /// also takes the sound off the source.
    /// </summary>
    [Fact]
    public void Seeking_into_a_sound_clip_starts_the_sound_at_its_start_time()
    {
        var (d, src, a, _) = AudioCut((1, 2, 0.25f));
        d.Time = 2;
        d.Play();
        Frame(0.01);
        Assert.Same(a, src.Clip);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Volume);
        Assert.InRange(src.Time, 0.25f, 0.27f);
        d.Stop();
        Assert.False(src.IsPlaying);
        Assert.Null(src.Clip);
    }

    /// <summary>
    /// Both clips share one AudioSource. At 0.7 s they overlap and the source carries the later
    /// one, b; at 2.7 s the second clip, which ends at 2.5, is over and the source is silent.
    /// </summary>
    [Fact]
    public void An_earlier_sound_ending_leaves_the_later_one_playing()
    {
        var (d, src, _, b) = AudioCut((0, 1, 0), (0.5, 2, 0));
        d.Play();
        Frames(7, 0.1);
        Assert.Same(b, src.Clip);
        Assert.True(src.IsPlaying);
        Frames(20, 0.1);
        Assert.False(src.IsPlaying);
    }

    // ------------------------------------------------------------------ Lua-command track

    [Fact]
    public void Command_clips_send_begin_and_end_tables_and_a_stop_ends_the_running_ones_in_input_order()
    {
        // The returned table holds the handler; it joins the fields of each command into one
        // global string, so content and order can be compared at once.
        using var app = new LuaApp("""
            log = ''
            return { OnTimelineCommand = function(t) log = log .. table.concat(t, ',') .. ';' end }
            """);
        TimelineLuaCommandTrack.Register();
        var timeline = new TimelineAsset { Duration = 10 };
        var track = new TimelineLuaCommandTrack();
        // The order of these calls is the input order on the track, which here differs from the
        // order of the start times.
        void Add(double start, double dur, int type, params string[] args)
        {
            var c = new TimelineLuaCommandClip();
            c.template.BehaviourData.CommandType = type;
            c.template.BehaviourData.CommandParameters = [.. args];
            track.AddClip(new TimelineClip(c, start, dur));
        }
        Add(0.5, 5, 9);      // input 0: running at the stop
        Add(0.1, 0.25, 7, "a", "b");
        Add(0.3, 5, -2);     // input 2: running at the stop
        timeline.AddTrack(track);
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = timeline;

        // While this flag is false commands are dropped. Clip 1 begins at 0.1 in that phase, so
        // its begin is lost, and its end at 0.35 is not sent either, though the flag is true by
        // then.
        AppDelegate.GetInstance().IsGameStartEnd = false;
        d.Play();
        Frame(0.2); // clip 1 begins, lost
        AppDelegate.GetInstance().IsGameStartEnd = true;
        Frames(4, 0.1); // clip 1 ends (not sent); clips 2 and 0 begin
        d.Stop();
        // Begins come in time order, input 2 at 0.3 before input 0 at 0.5. The stop at 0.6 s ends
        // the two running clips in input order, 0 before 2.
        Assert.Equal("CmdBegin,-2;CmdBegin,9;CmdEnd,9;CmdEnd,-2;", app.Text("log"));
    }

    /// <summary>
    /// The table has four entries: the command name, the type 7, then a and b. The clip ends at 0.5
    /// and the 0.8 s of frames pass that, so the end command comes without a stop and carries the
    /// same parameters.
    /// </summary>
    [Fact]
    public void A_command_with_parameters_sends_them_in_order()
    {
        using var app = new LuaApp("""
            log = ''
            return { OnTimelineCommand = function(t) log = log .. #t .. ':' .. table.concat(t, ',') .. ';' end }
            """);
        TimelineLuaCommandTrack.Register();
        var timeline = new TimelineAsset { Duration = 1 };
        var track = new TimelineLuaCommandTrack();
        var c = new TimelineLuaCommandClip();
        c.template.BehaviourData.CommandType = 7;
        c.template.BehaviourData.CommandParameters = ["a", "b"];
        track.AddClip(new TimelineClip(c, 0, 0.5));
        timeline.AddTrack(track);
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = timeline;
        AppDelegate.GetInstance().IsGameStartEnd = true;
        d.Play();
        Frames(8, 0.1);
        Assert.Equal("4:CmdBegin,7,a,b;4:CmdEnd,7,a,b;", app.Text("log"));
    }

    // ------------------------------------------------------------------ weather hook

    [Fact]
    public void Timeline_weather_takes_the_hook_releases_it_and_forgets_a_case_whose_scene_went_away()
    {
        MapSetting Map()
        {
            var holder = new SceneObject("map");
            // The settings are filled in while the holder is inactive, so the map starts with both
            // schemes already present.
            holder.SetActive(false);
            var m = holder.AddComponent<MapSetting>();
            m.CommonSetting.IsGameMode = true;
            m.WeatherSetting.WeatherSchemeList.Add(new MapSetting.CWeatherSetting.CWeatherScheme { TimeID = 1, WeatherID = 1 });
            m.WeatherSetting.WeatherSchemeList.Add(new MapSetting.CWeatherSetting.CWeatherScheme { TimeID = 4, WeatherID = 4 });
            holder.SetActive(true);
            return m;
        }
        var map = Map();
        Frame();
        var w = new SceneObject("weather").AddComponent<TimelineWeather>();
        w.WeatherCase = 404;
        Frame();
        var s = map.WeatherSetting;
        Assert.True(s.m_IsChangeWeatherHook);
        // Case 404 selects the scheme with TimeID 4; the map alone uses the one with TimeID 1.
        Assert.Equal(4, s.WeatherSchemeTemplate!.TimeID);
        w.WeatherCase = -1;
        Frame();
        Assert.False(s.m_IsChangeWeatherHook);
        Assert.Equal(1, s.WeatherSchemeTemplate!.TimeID);

        w.WeatherCase = 404;
        Frame();
        // The map goes away while its hook is still held. The frame after it lets the component
        // see that the scene is gone.
        EngineObject.Destroy(map.SceneObject);
        Frame();
        w.Enabled = false;
        var next = Map();
        Frame();
        w.Enabled = true;
        // The value is the same as before the change of scene. If the component still regarded it
        // as applied it would see no change, and the new map would never be hooked.
        w.WeatherCase = 404;
        Frame();
        Assert.True(next.WeatherSetting.m_IsChangeWeatherHook); // the same case keyed again applies in the new scene
    }
}
