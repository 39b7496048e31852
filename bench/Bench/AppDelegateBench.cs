/*
 * Times AppDelegate's Update alone, called directly instead of through an engine step. Setup first
 * steps the loop three times to bring the client to its running state, under a manual clock that
 * is not advanced.
 */
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;

namespace V3D.Bench;

/// <summary>One application frame with every manager idle.</summary>
[MemoryDiagnoser]
public class AppDelegateBench
{
    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Time.SetClock(new ManualClock());
        EngineLog.Enabled = false;
        GameConfig.SetClientConfig("ResRawMode", "True");
        new SceneObject("_AppRoot").AddComponent<V3DClient>();
        for (int i = 0; i < 3; i++)
            EngineLoop.Step(); // start-up, loading, running
    }

    [Benchmark]
    public void Update() => AppDelegate.Instance.Update();
}
