using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Sdk.Voice;

namespace V3D.Bench;

/// <summary>
/// The voice manager's per-frame poll: an engine that is ready with nothing queued (the idle poll), the
/// same with a joined room of two scripted members whose states do not change, and the update before
/// any engine start (nothing to poll) as the floor.
/// </summary>
[MemoryDiagnoser]
public class VoiceBench
{
    readonly ManualClock mClock = new();
    string mDir = "";
    VoiceManager mIdle = null!, mRoom = null!, mCold = null!;

    VoiceManager Make(string name, bool init, string? room)
    {
        string script = Path.Combine(mDir, name + ".json");
        File.WriteAllText(script, """
            { "latencyMs": 0, "rooms": { "bench": { "members": [ { "id": 7, "talk": [[100, 200]] }, { "id": 8, "talk": [[300, 400]] } ] } } }
            """);
        VoiceEngine.Configure(script);
        VoiceManager.DestroyInstance();
        var m = VoiceManager.Instance;
        m.Start();
        if (init)
        {
            m.InitEngine("bench", "key", 0);
            if (room != null) m.JoinTeamRoom(room, 1000);
            VoiceEngine.GetEngine()!.WaitIdle();
            m.Update();
            if (!m.IsEngineReady()) throw new InvalidOperationException("the engine did not get ready");
        }
        return m;
    }

    [GlobalSetup]
    public void Setup()
    {
        mDir = Directory.CreateTempSubdirectory("v3d-voice-bench").FullName;
        EngineLoop.Reset();
        Time.SetClock(mClock);
        EngineLog.Enabled = false;
        Application.PersistentDataPath = mDir;
        // Each manager keeps its own engine object; configuring the next one closes the service thread of the last, which the poll does not use.
        mCold = Make("cold", false, null);
        mIdle = Make("idle", true, null);
        mRoom = Make("room", true, "bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VoiceEngine.Configure(null);
        EngineLoop.Reset();
        Directory.Delete(mDir, true);
    }

    [Benchmark(Baseline = true)]
    public void PollBeforeEngineStart() => mCold.Update();

    [Benchmark]
    public void IdlePoll() => mIdle.Update();

    [Benchmark]
    public void PollInRoomWithoutChange() => mRoom.Update();
}
