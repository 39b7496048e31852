using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Bench;

/// <summary>
/// The level-of-detail passes: 500 static groups per pass, steady and switching every pass, against a plain loop
/// of the same squared distances; and 500 streamed groups switching between two levels whose answers the loader
/// holds (pools warm).
/// </summary>
[MemoryDiagnoser]
public class LODBench
{
    const int Groups = 500;
    Transform _cam = null!;
    Vector3[] _positions = [];
    bool _flip;

    void Scene(bool streaming)
    {
        EngineLoop.Reset();
        EngineLog.Enabled = false;
        CameraManager.DestroyInstance();
        LODManager.DestroyInstance();
        AssetCacheManager.DestroyInstance();
        _cam = new SceneObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform;
        CameraManager.Instance.UpdateMainCamera();
        var groups = new LODModelGroup[Groups];
        _positions = new Vector3[Groups];
        Mesh near = new(), far = new();
        for (int i = 0; i < Groups; i++)
        {
            var obj = new SceneObject("g" + i);
            var model = new LODModel
            {
                MeshFilterComponent = obj.AddComponent<MeshFilter>(), RendererComponent = obj.AddComponent<MeshRenderer>(),
                LODModelAssets =
                [
                    new LODModelAsset { MeshAsset = near, MeshBundleName = "bench.bundle", MeshAssetName = "near" + i % 8 },
                    new LODModelAsset { MeshAsset = far, MeshBundleName = "bench.bundle", MeshAssetName = "far" + i % 8 },
                ],
            };
            _positions[i] = new Vector3(i % 25, 0, i / 25);
            groups[i] = new LODModelGroup
            {
                IsStreaming = streaming, Models = [model], GroupPostion = _positions[i],
                ModelSwitchSetting = [new LODModelSwitchSetting { LeaveDistance = 100 }, new LODModelSwitchSetting { LeaveDistance = 1000 }],
            };
        }
        LODManager.Instance.AssetCacheTime = 1e6f;
        LODManager.Instance.SetStaticLODGroups(groups);
    }

    void Switch()
    {
        _flip = !_flip;
        _cam.Position = new Vector3(_flip ? 500 : 0, 0, 0);
    }

    [GlobalSetup(Targets = [nameof(StaticPassSteady), nameof(DistanceLoop)])]
    public void SetupSteady()
    {
        Scene(false);
        LODManager.Instance.UpdateStaticLODGroupsImmediate();
    }

    /// <summary>A plain loop over the same squared distances: the floor of the pass.</summary>
    [Benchmark(Baseline = true)]
    public int DistanceLoop()
    {
        var c = _cam.Position;
        int inside = 0;
        foreach (var p in _positions)
            if (LODUtils.CalculateDistanceSquared(p.x, p.y, p.z, c.x, c.y, c.z) < 100f * 100f) inside++;
        return inside;
    }

    /// <summary>One static pass over 500 groups, no level changes (target: 50 us, 0 bytes).</summary>
    [Benchmark]
    public void StaticPassSteady() => LODManager.Instance.UpdateStaticLODGroupsImmediate();

    [GlobalSetup(Target = nameof(StaticPassSwitching))]
    public void SetupSwitching() => SetupSteady();

    /// <summary>One static pass in which all 500 groups change level.</summary>
    [Benchmark]
    public void StaticPassSwitching()
    {
        Switch();
        LODManager.Instance.UpdateStaticLODGroupsImmediate();
    }

    [GlobalSetup(Target = nameof(StreamedSwitch))]
    public void SetupStreamed()
    {
        Scene(true);
        AssetManager.DestroyInstance();
        AssetPathCache.DestroyInstance();
        V3D.Engine.Assets.AssetJobs.RunInline = true;
        AssetPathCache.Instance.Start();
        AssetPathCache.Instance.StartInitCache();
        AssetManager.Instance.Start();
        var driver = new SceneObject("_Pipeline").AddComponent<RoutineHost>();
        AppInterface.StartRoutine = driver.StartRoutine;
        AppInterface.StopRoutine = driver.StopRoutine;
        // Both levels once, so the loader holds an answer for every mesh (the bundle is absent: answered with none).
        for (int i = 0; i < 40; i++)
        {
            EngineLoop.Step();
            LODManager.Instance.Update();
            AssetManager.Instance.Update();
            AssetCacheManager.Instance.Update();
            if (i == 20) Switch();
        }
        Switch();
        LODManager.Instance.Update();
        if (LODManager.Instance.GetCurrentLODDrawingStaticLODGroupNum() != Groups)
            throw new InvalidOperationException("the streamed levels were not all answered");
    }

    /// <summary>500 streamed groups switching level, answered by the loader at once (target: 0 bytes).</summary>
    [Benchmark]
    public void StreamedSwitch()
    {
        Switch();
        LODManager.Instance.Update();
    }
}

/// <summary>Runs the asset pipeline's routines.</summary>
public sealed class RoutineHost : ScriptComponent { }
