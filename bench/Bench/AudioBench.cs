using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Audio;

namespace V3D.Bench;

/// <summary>The per-frame updates of the asset manager, the asset cache and the sound manager, in the application's order.</summary>
public sealed class ManagerDriver : ScriptComponent
{
    protected override void Update()
    {
        AssetManager.Instance.Update();
        AssetCacheManager.Instance.Update();
        AudioManager.Instance.Update();
    }
}

/// <summary>
/// The sound manager with the asset pipeline (resource mode, a 10 ms clip "sound.ab"/"beep"): one whole
/// play, finish and reclaim cycle, and the reclaim tick with nothing to reclaim.
/// </summary>
[MemoryDiagnoser]
public class AudioManagerBench
{
    readonly ManualClock mClock = new();
    string mDir = "";

    [GlobalSetup]
    public void Setup()
    {
        mDir = Directory.CreateTempSubdirectory("v3d-audio-bench").FullName;
        string folder = Path.Combine(mDir, "Assets", "Resources", "sound");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "beep.wav"), WavCodec.Encode(new AudioClip(new float[441], 1, 44100)));
        EngineLoop.Reset();
        Time.SetClock(mClock);
        EngineLog.Enabled = false;
        V3D.Engine.Assets.Resources.ProjectFolder = mDir;
        GameConfig.SetClientConfig("ResRawMode", "True");
        AssetManager.Instance.Start();
        AssetCacheManager.Instance.Start();
        var driver = new SceneObject("_AppRoot").AddComponent<ManagerDriver>();
        AppInterface.StartRoutine = driver.StartRoutine;
        AppInterface.StopRoutine = driver.StopRoutine;
        AudioManager.Instance.Start();
        // The first load reads the file on a worker thread; after it the clip answers from the cache.
        int first = AudioManager.Instance.PlayAudio("sound.ab", "beep", 1f, false, 1);
        for (int i = 0; i < 1000 && AudioManager.Instance.IsAudioPlaying(first); i++)
        {
            Thread.Sleep(2);
            Frame();
        }
        for (int i = 0; i < 50; i++)
            PlayFinishReclaim(); // the pools filled
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        Directory.Delete(mDir, true);
    }

    void Frame()
    {
        mClock.Advance(0.06);
        EngineLoop.Step();
    }

    /// <summary>Request, clip answered from the cache, played to its end, reclaimed by the tick, request released.</summary>
    [Benchmark]
    public void PlayFinishReclaim()
    {
        var am = AudioManager.Instance;
        int id = am.PlayAudio("sound.ab", "beep", 1f, false, 1);
        for (int i = 0; i < 10 && am.IsAudioPlaying(id); i++)
            Frame();
        if (am.IsAudioPlaying(id)) throw new InvalidOperationException("the sound was not reclaimed");
    }

    /// <summary>The reclaim tick walking 20 sources with nothing to reclaim, 0.06 s of the clock after the last.
    /// The count of calls is fixed so that the clock stays where its float reading still resolves 0.06 s.</summary>
    [Benchmark]
    [InvocationCount(20000)]
    public void IdleTick()
    {
        mClock.Advance(0.06);
        AudioManager.Instance.Update();
    }
}

/// <summary>10 s of 44.1 kHz mono as 16-bit WAV: the codec into a kept buffer, the manager's save to a file,
/// and a plain BinaryWriter encoder beside them.</summary>
[MemoryDiagnoser]
public class WavWriteBench
{
    readonly AudioClip mClip;
    readonly byte[] mOut;
    readonly string mPath = Path.Combine(Path.GetTempPath(), $"v3d-wav-bench-{Environment.ProcessId}.wav");

    public WavWriteBench()
    {
        var s = new float[441000];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.0627f);
        mClip = new AudioClip(s, 1, 44100);
        mOut = new byte[WavCodec.EncodedSize(s.Length)];
        MicrophoneManager.Instance.audioClip = mClip;
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(mPath);

    [Benchmark(Baseline = true)]
    public long BinaryWriterEncode()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var pcm = mClip.Pcm;
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (float v in pcm) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767.0));
        return ms.Length;
    }

    [Benchmark]
    public int EncodeIntoBuffer()
    {
        WavCodec.Encode(mClip.Pcm, 1, 44100, mOut);
        return BinaryPrimitives.ReadInt32LittleEndian(mOut.AsSpan(40));
    }

    [Benchmark]
    public int SaveAudioClipToFile() => MicrophoneManager.Instance.SaveAudioClip(mPath)!.Length;
}
