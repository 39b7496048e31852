/*
 * Tests recording, saving, reading and playing of WAV audio through the microphone manager, with a
 * generated tone as input and a clock moved by hand. Frames advances that clock and steps the
 * engine, so the recorded length follows from the number of frames. The manager, the data paths
 * and the log event are static, so the constructor sets them up from scratch and Dispose puts them
 * back. Log lines are collected in a list because several outcomes can only be told apart by their
 * message.
 */
using System.Buffers.Binary;
using V3D.Engine;
using V3D.Engine.Audio;

namespace V3D.Client.Tests.Service;

/// <summary>The manager under "_AppRoot" with a 440 Hz tone microphone, frames of 0.1 s, data folders in a temporary folder.</summary>
public sealed class MicrophoneManagerTests : IDisposable
{
    readonly ManualClock mClock = new();
    readonly string mDir = Directory.CreateTempSubdirectory("v3d-mic").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the paths from before the
    /// test replaces them.
    /// </summary>
    readonly string mPersistent = Application.PersistentDataPath, mData = Application.DataPath;
    readonly List<string> mLog = new();

    public MicrophoneManagerTests()
    {
        EngineLoop.Reset();
        Time.SetClock(mClock);
        EngineLog.WriteToConsole = false;
        Application.PersistentDataPath = Path.Combine(mDir, "Persistent");
        Application.DataPath = Path.Combine(mDir, "App");
        Directory.CreateDirectory(Application.PersistentDataPath);
        Application.LogMessageReceived += OnLog;
        // A manager or device list left by an earlier test would be reused, since both are static.
        MicrophoneManager.DestroyInstance();
        MicrophoneManager.micArray = [];
        // The manager is expected to place its own object under this root, so the root must exist
        // before the manager is first used.
        new SceneObject("_AppRoot");
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this finished test alive and logging.
        Application.LogMessageReceived -= OnLog;
        Application.PersistentDataPath = mPersistent;
        Application.DataPath = mData;
        MicrophoneManager.DestroyInstance();
        MicrophoneManager.micArray = [];
        EngineLoop.Reset();
        Directory.Delete(mDir, true);
    }

    void OnLog(string text, string stack, LogType type) => mLog.Add(text);

    /// <summary>
    /// Looked up on each use, so no reference to a destroyed manager is kept.
    /// </summary>
    static MicrophoneManager M => MicrophoneManager.Instance;

    string Persistent(string name) => Path.Combine(Application.PersistentDataPath, name);

    /// <summary>
    /// Time moves before the step, so a frame sees its full 0.1 s. Ten frames make one second.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            mClock.Advance(0.1);
            EngineLoop.Step();
        }
    }

    void StartWithTone()
    {
        // The device must be in place before Start, which looks for one and logs its name.
        Microphone.SetDevices(new ToneMicrophone(440));
        M.Start();
    }

    /// <summary>
    /// Reads fixed offsets of a 44 byte WAV header: the RIFF size at 4, channels at 22, sample rate
    /// at 24 and data size at 40. The RIFF size leaves out the first 8 bytes, so it is 36 plus the
    /// data size.
    /// </summary>
    static (int Riff, int Channels, int Rate, int Data) Header(byte[] wav) =>
        (BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)),
         BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

    [Fact]
    public void Without_a_device_nothing_records()
    {
        M.Start();
        Assert.Contains("no microphone device", mLog);
        Assert.NotNull(GameObjectUnderRoot());
        M.StartRecord(3, 8000);
        M.StopRecord(Persistent("a.wav"));
        // Starting and stopping each log the message once, hence two.
        Assert.Equal(2, mLog.Count(l => l == "No Record Device!"));
        Assert.False(File.Exists(Persistent("a.wav")));
    }

    static SceneObject? GameObjectUnderRoot() => SceneObject.Find("_AppRoot")!.Transform.Find("MicrophoneMgr")?.SceneObject;

    [Fact]
    public void A_stopped_recording_is_trimmed_to_what_was_recorded_and_written_as_wav()
    {
        StartWithTone();
        Assert.Contains("device name = tone 440 Hz", mLog);
        // Room for 3 s is requested but only 1 s passes: 8000 samples of 2 bytes give 16000 data
        // bytes, not 48000.
        M.StartRecord(3, 8000);
        Frames(10);
        // The folder "rec" doesn't exist yet, so saving has to create it.
        string path = Persistent("rec/one.wav");
        M.StopRecord(path);
        var wav = File.ReadAllBytes(path);
        Assert.Equal((36 + 16000, 1, 8000, 16000), Header(wav));
        Assert.Equal(44 + 16000, wav.Length);
        Assert.Equal(1f, M.audioClip!.Length, 3);
        Assert.Equal(["StartRecord", "StopRecord"], mLog.Where(l => l.EndsWith("Record", StringComparison.Ordinal)));
        // Stopped already: a second stop does nothing.
        File.Delete(path);
        M.StopRecord(path);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_recording_that_filled_its_clip_by_itself_is_saved_whole()
    {
        StartWithTone();
        M.StartRecord(1, 8000);
        // The clip holds 1 s and 1.5 s pass, so the device stops by itself. Stopping afterwards
        // must still save the full second, although nothing is recording any more.
        Frames(15);
        Assert.False(Microphone.IsRecording(null));
        string path = Persistent("full.wav");
        M.StopRecord(path);
        Assert.Equal((36 + 16000, 1, 8000, 16000), Header(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Stop_record_without_a_start_does_nothing()
    {
        StartWithTone();
        M.StopRecord(Persistent("none.wav"));
        Assert.False(File.Exists(Persistent("none.wav")));
        // The log line is missing too, so the call returns before it counts as a stop.
        Assert.DoesNotContain("StopRecord", mLog);
    }

    [Fact]
    public void Saves_name_files_by_utc_time_and_two_saves_in_one_millisecond_keep_both()
    {
        Assert.Null(M.SaveAsPath());
        Assert.Contains("clip is null,can't be saved", mLog);
        Assert.Null(M.Save());
        // Four samples over two channels are two frames, which makes 8 data bytes.
        M.audioClip = new AudioClip([0.5f, -0.5f, 0.25f, 0.25f], 2, 8000);
        // A frozen clock makes both saves ask for the same name. The name is built as year, month,
        // day, then time, then milliseconds, so 89 ms is padded to 089, and the second save must
        // pick another name.
        M.UtcNow = () => new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        string a = M.SaveAsPath()!, b = M.SaveAsPath()!;
        Assert.Equal(Application.PersistentDataPath + "/recordings/260304-050607-089.wav", a);
        Assert.NotEqual(a, b);
        Assert.True(File.Exists(a) && File.Exists(b));
        // Two channels: four data bytes a frame, all of them counted.
        Assert.Equal((36 + 8, 2, 8000, 8), Header(File.ReadAllBytes(b)));
        // SaveAudioClip returns the bytes it wrote and creates the nested folders. The same clip
        // encodes to the same bytes as the first save.
        Assert.Equal(File.ReadAllBytes(a), M.SaveAudioClip(Persistent("deep/er/c.wav")));
    }

    /// <summary>
    /// The third path leaves the folder once ".." is resolved, and the fourth only shares the
    /// folder's name as a prefix. Both must be refused.
    /// </summary>
    [Theory]
    [InlineData("Persistent/ok.wav", true)]
    [InlineData("App/ok.wav", true)]
    [InlineData("Persistent/../outside.wav", false)]
    [InlineData("Persistent-evil/x.wav", false)]
    [InlineData("elsewhere.wav", false)]
    public void Only_files_under_the_data_folders_are_read(string relative, bool read)
    {
        string path = Path.Combine(mDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The file is written in all cases, so a null clip comes from the path rule and not from a
        // missing file.
        File.WriteAllBytes(path, WavCodec.Encode(new AudioClip(new float[800], 1, 8000)));
        var clip = M.Read(path);
        Assert.Equal(read, clip != null);
        // Counted before GetAudioLength is called, as that call may log again for the same path.
        Assert.Equal(read ? 0 : 1, mLog.Count(l => l.Contains("only files under the application's data folders can be read", StringComparison.Ordinal)));
        // 800 samples at 8000 Hz last 0.1 s, and a refused file has length 0.
        Assert.Equal(read ? 0.1f : 0f, M.GetAudioLength(path), 3);
    }

    [Fact]
    public void Playing_reads_the_file_plays_it_once_and_never_over_a_playing_clip()
    {
        StartWithTone();
        string path = Persistent("half.wav");
        File.WriteAllBytes(path, WavCodec.Encode(new AudioClip(new float[4000], 1, 8000)));
        M.PlayLocalAudioFile(path);
        Assert.True(M.audioSource!.IsPlaying);
        Assert.Equal(0.5f, M.audioClip!.Length);
        var playing = M.audioClip;
        M.PlayRecord(new AudioClip(new float[100], 1, 8000));
        Assert.Contains("audioSource is isPlaying", mLog);
        Assert.Same(playing, M.audioSource.Clip);

        // The length of another file leaves the current clip as it is; a missing file is 0.
        string other = Persistent("other.wav");
        // 16000 samples over two channels are 8000 frames, so 1 s. Counting samples without the
        // channels would give 2 s.
        File.WriteAllBytes(other, WavCodec.Encode(new AudioClip(new float[16000], 2, 8000)));
        Assert.Equal(1f, M.GetAudioLength(other));
        Assert.Equal(0f, M.GetAudioLength(Persistent("gone.wav")));
        Assert.Same(playing, M.audioClip);
        Assert.Contains("audio file is not exist", mLog);
        // 0.6 s is enough for the 0.5 s clip to end, and the source must not loop.
        Frames(6);
        Assert.False(M.audioSource.IsPlaying);
        M.PlayRecord(null);
        Assert.Contains("audioClip is null", mLog);
    }

    [Fact]
    public void Wav_bytes_of_an_unread_depth_fail_with_the_bit_count()
    {
        var wav = WavCodec.Encode(new AudioClip(new float[4], 1, 8000));
        // Offset 34 holds the bits per sample. Only this field changes, so the exception is due to
        // the depth alone.
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 12);
        Assert.Equal("12 bit depth is not supported.", Assert.Throws<NotSupportedException>(() => M.Read(wav)).Message);
        // Cut to 30 bytes, the data ends inside the 44 byte header. That gives null, not an
        // exception.
        Assert.Null(M.Read(wav[..30]));
    }
}
