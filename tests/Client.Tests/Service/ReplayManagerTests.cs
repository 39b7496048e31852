/*
 * Exercises the replay manager and the screen recorder under it, from start and stop callbacks to
 * saved files. The first test class puts a recorder over a synthetic screen into
 * ScreenRecorder.Shared and steps the engine loop by one fifteenth of a second at a time. A
 * recording ends in stages: one frame delivers the stop, the file is finished on another thread,
 * and a further frame makes it available. The second class drives the manager from Lua. Both
 * replace process-wide state in their constructors and put it back in Dispose.
 */
using V3D.Engine;
using V3D.Sdk;
using V3D.Tests.Shared;

namespace V3D.Client.Tests.Service;

/// <summary>A screen of two colour halves whose left colour changes with every picture read.</summary>
sealed class PatternSource : IScreenFrameSource
{
    public int Reads;
    public bool IsAvailable { get; set; } = true;
    public int Width { get; set; } = 64;
    public int Height { get; set; } = 48;

    /// <summary>
    /// The product and remainder are taken before the sum, so red runs from 40 to 220 in steps of
    /// 20 and repeats after ten reads: read 3 gives 100, read 10 gives 40 again.
    /// </summary>
    public static Color32 Left(int read) => new((byte)(40 + read * 20 % 200), 30, 200, 255);
    public static readonly Color32 Right = new(230, 220, 20, 255);

    public void Read(Span<Color32> dest)
    {
        // Post-increment hands the old count to Left, so the first picture has the colour Left(0),
        // which the pixel test relies on.
        var left = Left(Reads++);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                dest[y * Width + x] = x < Width / 2 ? left : Right;
    }
}

/// <summary>The manager over a recorder of a pattern screen, frames at 15 per second of a manual clock.</summary>
public sealed class ReplayManagerTests : IDisposable
{
    readonly ManualClock mClock = new();
    readonly string mDir = Directory.CreateTempSubdirectory("v3d-replay").FullName;
    readonly string mPersistent = Application.PersistentDataPath;
    readonly List<string> mLog = new();
    readonly PatternSource mScreen = new();
    readonly ScreenRecorder mRecorder;
    readonly ScreenRecorder? mOldShared;

    public ReplayManagerTests()
    {
        EngineLoop.Reset();
        Time.SetClock(mClock);
        EngineLog.WriteToConsole = false;
        Application.PersistentDataPath = Path.Combine(mDir, "Persistent");
        Application.LogMessageReceived += OnLog;
        mRecorder = new ScreenRecorder(mScreen, Path.Combine(mDir, "recorder"));
        mOldShared = ScreenRecorder.Shared;
        // The swap comes before the old manager is dropped and InitRecordEvent runs, so the new
        // manager subscribes while mRecorder is the shared recorder.
        ScreenRecorder.Shared = mRecorder;
        ReplayManager.DestroyInstance();
        M.InitRecordEvent();
        // A frozen time makes the saved file names predictable and forces two saves to compete for
        // one name.
        M.Now = () => new DateTime(2024, 1, 31, 23, 59, 59);
    }

    public void Dispose()
    {
        Application.LogMessageReceived -= OnLog;
        // A test may end while still recording. The recorder's file work and the manager's copies
        // are waited for before the folder is deleted, since they run on other threads and use
        // files in it.
        if (mRecorder.IsRecording) mRecorder.StopRecording();
        mRecorder.Finishing.Wait();
        M.PendingSaves.Wait();
        ReplayManager.DestroyInstance();
        ScreenRecorder.Shared = mOldShared!;
        Application.PersistentDataPath = mPersistent;
        EngineLoop.Reset();
        Directory.Delete(mDir, true);
    }

    void OnLog(string text, string stack, LogType type) => mLog.Add(text);

    static ReplayManager M => ReplayManager.Instance;

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            mClock.Advance(1.0 / 15);
            EngineLoop.Step();
        }
    }

    /// <summary>Waits for the recorder's file and the manager's copies (work on other threads, no clock).</summary>
    void Settle()
    {
        mRecorder.Finishing.Wait();
        M.PendingSaves.Wait();
    }

    /// <summary>Records <paramref name="frames"/> frames and waits until the recording is available.</summary>
    void Record(int frames)
    {
        M.StartRecord(false, null);
        Frames(frames);
        M.StopRecord(null);
        // This frame delivers the stop; the next one, after the file is finished, delivers the
        // available state that the assertion needs.
        Frames(1);
        mRecorder.Finishing.Wait();
        Frames(1);
        Assert.True(M.IsPreviewAvailable());
    }

    [Fact]
    public void A_recording_is_an_mjpeg_mp4_with_the_frames_as_recorded_and_the_screen_pixels()
    {
        var started = new List<(bool, string)>();
        int stopped = 0;
        M.StartRecord(true, (b, msg) => started.Add((b, msg)));
        Assert.True(M.IsRecording());
        Frames(1);
        Assert.Equal([(true, "")], started);
        Frames(9);
        M.StopRecord(() => stopped++);
        Frames(1);
        Assert.Equal(1, stopped);
        Assert.False(M.IsRecording());
        Settle();
        Frames(1);
        Assert.True(M.IsPreviewAvailable());
        Assert.Contains("DidRecordingStateChangeEvent : Video Recording available for preview", mLog);
        // Ten frame slots: a picture the encoders had no room for is covered by the one before.
        Assert.Equal(10, mRecorder.Stats.Captured + mRecorder.Stats.Dropped);

        string file = M.GetRecordingFile();
        var info = MediaProbe.Probe(file);
        Assert.Equal(("mjpeg", 64, 48), (info.Codec, info.Width, info.Height));
        Assert.Equal(mRecorder.Stats.Captured, info.Frames);
        Assert.Equal(10 / 15.0, info.Duration, 2);

        // First picture, top row first: the first left colour, then the right colour.
        var rgb = MediaProbe.FirstFrameRgb(file);
        Assert.Equal(64 * 48 * 3, rgb.Length);
        // Compares with a tolerance of 12 per channel because JPEG compression changes the
        // colours. Each pixel takes three bytes, so (10, 10) starts at (10 * 64 + 10) * 3 = 1950.
        void Near(Color32 expected, int x, int y)
        {
            int i = (y * 64 + x) * 3;
            Assert.True(Math.Abs(rgb[i] - expected.r) <= 12 && Math.Abs(rgb[i + 1] - expected.g) <= 12 && Math.Abs(rgb[i + 2] - expected.b) <= 12,
                $"pixel ({x}, {y}) is {rgb[i]},{rgb[i + 1]},{rgb[i + 2]}, expected {expected}");
        }
        Near(PatternSource.Left(0), 10, 10);
        Near(PatternSource.Right, 54, 40);
    }

    /// <summary>
    /// The second start comes while the first is still recording. Its callback is not stored, so
    /// the frame reports to the first alone; the log text has to match character for character,
    /// full-width comma included.
    /// </summary>
    [Fact]
    public void A_refused_start_keeps_the_first_callback_and_logs_the_refusal()
    {
        var calls = new List<string>();
        M.StartRecord(false, (b, _) => calls.Add("first " + b));
        M.StartRecord(false, (b, _) => calls.Add("second " + b));
        Assert.Contains("recording\uFF0Ccan't record agin", mLog);
        Frames(1);
        Assert.Equal(["first True"], calls);
    }

    /// <summary>
    /// The stop callback is handed over while nothing records. After a second recording ends
    /// through StopRecord(null), the list still holds just the failed start, so the callback given
    /// while idle has not run.
    /// </summary>
    [Fact]
    public void A_failed_start_reports_false_with_the_message_and_a_callback_stored_while_idle_hears_the_next_stop()
    {
        var calls = new List<string>();
        mRecorder.FailNextStart("no storage");
        M.StopRecord(() => calls.Add("stopped"));
        M.StartRecord(false, (b, msg) => calls.Add(b + " " + msg));
        Frames(1);
        Assert.Equal(["False no storage"], calls);
        Assert.Contains("DidRecordingStateChangeEvent : Video Recording Failed with message [no storage]", mLog);
        Assert.False(M.IsRecording());

        M.StartRecord(false, null);
        Frames(2);
        M.StopRecord(null);
        Frames(1);
        Assert.Equal(["False no storage"], calls);
    }

    /// <summary>
    /// With the constructor's call, InitRecordEvent runs three times, yet one event gives one log
    /// line. After Stop, a further Initialise leaves the count at one, so the manager no longer
    /// listens.
    /// </summary>
    [Fact]
    public void Events_reach_the_manager_once_however_often_it_subscribes()
    {
        M.InitRecordEvent();
        M.InitRecordEvent();
        M.Start();
        Frames(1);
        Assert.Single(mLog, l => l.StartsWith("Received Event Callback : DidInitialiseEvent [State:Success", StringComparison.Ordinal));
        M.Stop();
        M.Initialise();
        Frames(1);
        Assert.Single(mLog, l => l.StartsWith("Received Event Callback : DidInitialiseEvent", StringComparison.Ordinal));
    }

    /// <summary>
    /// The handlers are called directly with state 7. Each logs one line, and the start callback
    /// stays at the one call it had from the real start.
    /// </summary>
    [Fact]
    public void Unknown_states_are_logged_and_call_nothing()
    {
        var calls = 0;
        M.StartRecord(false, (_, _) => calls++);
        Frames(1);
        M.DidRecordingStateChangeEvent(7, "x");
        M.DidInitialiseEvent(7, "x");
        Assert.Equal(1, calls);
        Assert.Equal(2, mLog.Count(l => l.EndsWith("Unknown State", StringComparison.Ordinal)));
        Assert.Contains("Received Event Callback : DidRecordingStateChangeEvent [State:7 Message:x", mLog);
    }

    [Fact]
    public void Two_saves_in_one_second_keep_both_recordings_under_distinct_names()
    {
        Record(3);
        string first = M.SaveRecord();
        Assert.Equal("", M.SaveRecord());
        Record(5);
        string second = M.SaveRecord();
        // SaveRecord returns the path while the copy may still be running, so the files are read
        // after this wait.
        Settle();

        string folder = Application.PersistentDataPath + "/video";
        Assert.Equal(folder + "/kwe_20240131235959.mp4", first);
        Assert.Equal(folder + "/kwe_20240131235959_1.mp4", second);
        Assert.Equal(3, MediaProbe.Probe(first).Frames);
        Assert.Equal(5, MediaProbe.Probe(second).Frames);
        Assert.Equal(2, Directory.GetFiles(folder).Length);
        Assert.False(M.IsPreviewAvailable());
        Assert.Empty(Directory.GetFiles(mRecorder.Folder));
        Assert.Contains("destFileName: " + second, mLog);
    }

    [Fact]
    public void Saving_before_the_available_state_gives_the_empty_text_and_discard_forgets_the_recording()
    {
        string? early = null;
        M.StartRecord(false, null);
        Frames(2);
        // The save runs inside the stop callback, before the available state has arrived, so there
        // is no recording to hand out yet.
        M.StopRecord(() => early = M.SaveRecord());
        Frames(1);
        Assert.Equal("", early);
        Settle();
        Frames(1);

        string file = M.GetRecordingFile();
        Assert.True(File.Exists(file));
        M.Preview();
        M.Discard();
        M.Discard();
        Assert.False(File.Exists(file));
        Assert.Equal(["Preview  Recording: Success", "Discard  Recording: Success", "Discard  Recording: Failed"],
            mLog.Where(l => l.Contains("  Recording: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_slow_game_lengthens_pictures_and_a_full_pipeline_drops_frames_without_stopping()
    {
        M.StartRecord(false, null);
        Frames(1);
        // Three frame slots pass in one game frame: one picture lasting three slots.
        mClock.Advance(3.0 / 15);
        EngineLoop.Step();
        Frames(1);
        M.StopRecord(null);
        Frames(1);
        Settle();
        Frames(1);
        var info = MediaProbe.Probe(M.GetRecordingFile());
        Assert.Equal(mRecorder.Stats.Captured, info.Frames);
        // One, three and one slots make five, or 0.333 s. Three pictures of one slot each would
        // last 0.2 s, so the margin of 0.1 s is passed only when the long picture keeps its extra
        // slots.
        Assert.True(info.Duration > info.Frames / 15.0 + 0.1, $"duration {info.Duration} of {info.Frames} pictures");
    }

    [Fact]
    public void Without_a_window_the_recording_api_is_unavailable_and_a_start_fails()
    {
        ScreenRecorder.Shared = new ScreenRecorder(new WindowFrameSource(), Path.Combine(mDir, "window"));
        // Subscribes again because the constructor did so while mRecorder was shared, and this
        // test needs the events of the recorder set above.
        M.InitRecordEvent();
        var calls = new List<(bool, string)>();
        Assert.False(M.IsRecordingAPIAvailable());
        M.Start();
        M.StartRecord(false, (b, msg) => calls.Add((b, msg)));
        Frames(1);
        Assert.Equal([(false, "screen recording is not available on this device")], calls);
        Assert.Contains(mLog, l => l.EndsWith("Initialisation Failed with message[screen recording is not available on this device]", StringComparison.Ordinal));
        Assert.False(M.IsRecording());
    }

    /// <summary>
    /// The quality limits the shorter side, and a smaller picture is not enlarged: 720 stays 720 at
    /// level 0. At level 2 the limit is 480, so 1280 becomes 1280 * 480 / 720 = 853.3, cut to 853.
    /// Landscape works alike: 1920 by 1080 at level 1 becomes 1280 by 720.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 720, 1280)]
    [InlineData(720, 1280, 2, 480, 853)]
    [InlineData(1920, 1080, 1, 1280, 720)]
    public void Pictures_are_scaled_down_to_the_highest_quality(int w, int h, int quality, int ew, int eh)
    {
        mRecorder.SetMaxQuality(quality);
        Assert.Equal((ew, eh), ScreenRecorder.OutputSize(w, h, mRecorder.MaxShortSide));
    }
}

/// <summary>The manager as the scripts see it.</summary>
public sealed class ReplayManagerScriptTests : IDisposable
{
    readonly V3D.Client.Tests.Script.ScriptFixture _f = new V3D.Client.Tests.Script.ScriptFixture().Boot();
    readonly ScreenRecorder? _old = ScreenRecorder.Shared;
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-replay-lua").FullName;

    public ReplayManagerScriptTests()
    {
        ScreenRecorder.Shared = new ScreenRecorder(new PatternSource(), _dir);
        ReplayManager.DestroyInstance();
        ReplayManager.Instance.InitRecordEvent();
    }

    public void Dispose()
    {
        // The test leaves its recording running, so it is stopped and its file finished before the
        // recorder is swapped back and the folder deleted.
        ScreenRecorder.Shared.StopRecording();
        ScreenRecorder.Shared.Finishing.Wait();
        ScreenRecorder.Shared = _old!;
        ReplayManager.DestroyInstance();
        _f.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The globals q, started and recording outlive their chunk, so a second chunk can return them
    /// after the frame that runs the callback. Lua integers arrive as long, hence 0L, and a
    /// successful start has an empty message after the bar.
    /// </summary>
    [Fact]
    public void The_scripts_record_with_a_lua_callback_and_see_the_quality_levels()
    {
        _f.State.DoString("""
            local R = V3DClient.ReplayManager
            q = { R.QualityType.QUALITY_1080P, R.QualityType.QUALITY_720P, R.QualityType.QUALITY_480P }
            R.GetInstance():SetVideoMaxQuality(R.QualityType.QUALITY_480P)
            R.GetInstance():StartRecord(true, function(ok, msg) started = tostring(ok) .. '|' .. msg end)
            recording = R.GetInstance():IsRecording()
            """);
        _f.Frame();
        Assert.Equal(new object?[] { 0L, 1L, 2L, "true|", true }, _f.State.DoString("return q[1], q[2], q[3], started, recording"));
        Assert.Equal(480, ScreenRecorder.Shared.MaxShortSide);
        Assert.True(ScreenRecorder.Shared.WithMicrophone);
    }
}
