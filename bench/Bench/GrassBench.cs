using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Bench;

/// <summary>
/// A visible grass cell of 10 items (3 levels, 2,000 instances each) moving between two distance bands: the
/// rebuild of every item's command buffer per band change, against the floor of recording the same 10 draws into
/// new buffers and attaching them.
/// </summary>
[MemoryDiagnoser]
public class GrassBench
{
    const int Items = 10;
    GrassInstancing _grass = null!;
    Camera _cam = null!;
    Mesh[] _meshes = [];
    Material[] _mats = [];
    Matrix4x4[] _matrices = [];
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        EngineLog.Enabled = false;
        CameraManager.DestroyInstance();
        LODManager.DestroyInstance();
        _cam = new SceneObject("camera").AddComponent<Camera>();
        _meshes = [new Mesh(), new Mesh(), new Mesh()];
        _mats = [new Material(), new Material(), new Material()];
        _matrices = new Matrix4x4[2000];
        var go = new SceneObject("grass");
        go.SetActive(false);
        _grass = go.AddComponent<GrassInstancing>();
        var cell = new GridInstancingInfo { gridID = 0, position = new Vector3(0, 0, 30), radius = 5 };
        for (int i = 0; i < Items; i++)
            cell.instanceList.Add(new InstancingItem { mesh = _meshes, mat = _mats, matrixArr = _matrices, lightmapArr = new Vector4[2000] });
        _grass.mGridList.Add(cell);
        _grass.mCamera = _cam;
        go.SetActive(true);
        RenderPipeline.RenderFrame();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    public void RecordTenDraws()
    {
        for (int i = 0; i < Items; i++)
        {
            var b = new CommandBuffer { Name = "GrassInstancing" };
            b.DrawMeshInstanced(_meshes[1], 0, _mats[1], 0, _matrices, _matrices.Length);
            _cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, b);
        }
        _cam.RemoveCommandBuffers(CameraEvent.BeforeForwardOpaque);
    }

    /// <summary>Per item: the culling group's band change, as it reports it.</summary>
    [Benchmark(OperationsPerInvoke = Items)]
    public void BandChangeRebuild()
    {
        _flip = !_flip;
        _grass.OnChange(new CullingGroupEvent(0, true, true, _flip ? 1 : 0, _flip ? 0 : 1));
    }
}
