using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>Plays, pauses, stops and replays an effect made of particle systems, animators and renderers listed in its template.</summary>
public class ParticleController : ScriptComponent
{
    public Animator?[]? mAnimators;
    public ParticleSystem?[]? mParticleSystems;
    public Renderer?[]? mRenderers;
    public bool mEnable = true;

    // Starts from the renderers' stored state, so a template stored with its renderers off shows on play.
    protected override void Awake()
    {
        if (mRenderers == null) return;
        foreach (var r in mRenderers)
        {
            if (r == null) continue;
            mEnable = r.Enabled;
            break;
        }
    }

    public void SetEnable(bool val)
    {
        if (val == mEnable) return;
        if (mRenderers != null)
            foreach (var r in mRenderers)
                if (r != null) r.Enabled = val;
        mEnable = val;
    }

    public void PlayParitcle()
    {
        SetEnable(true);
        if (mParticleSystems != null)
            foreach (var p in mParticleSystems)
                if (p != null && !(p.IsPlaying && p.IsEmitting)) p.Play();
        if (mAnimators != null)
            foreach (var a in mAnimators)
            {
                if (a == null) continue;
                a.Speed = 1f;
                a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            }
    }

    public void PauseParitcle()
    {
        SetEnable(true);
        if (mParticleSystems != null)
            foreach (var p in mParticleSystems)
                if (p != null && (p.IsPlaying || p.IsEmitting)) p.Pause();
        if (mAnimators != null)
            foreach (var a in mAnimators)
                if (a != null) a.Speed = 0f;
    }

    public void StopParitcle()
    {
        SetEnable(false);
        if (mParticleSystems != null)
            foreach (var p in mParticleSystems)
                if (p != null && (p.IsPlaying || p.IsEmitting)) p.Stop();
        if (mAnimators != null)
            foreach (var a in mAnimators)
                if (a != null) a.CullingMode = AnimatorCullingMode.CullCompletely;
    }

    public void ReplayParitcle()
    {
        SetEnable(true);
        if (mParticleSystems != null)
            foreach (var p in mParticleSystems)
            {
                if (p == null) continue;
                p.Simulate(0f, false, true);
                if (!(p.IsPlaying && p.IsEmitting)) p.Play();
            }
        if (mAnimators != null)
            foreach (var a in mAnimators)
            {
                if (a == null) continue;
                a.PlayInFixedTime("", 0, 0f);
                a.Speed = 1f;
                a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            }
    }

    public void SetSortingOrder(int order)
    {
        if (mRenderers == null) return;
        foreach (var r in mRenderers)
            if (r != null) r.SortingOrder = order;
    }

    public void SetDuration(float duration)
    {
        if (mParticleSystems == null) return;
        foreach (var p in mParticleSystems)
            if (p != null && !p.IsPlaying && !p.IsEmitting) p.Duration = duration;
    }
}

/// <summary>Publishes its object's world position as the global shader vector "_G_PlayerPos" every frame.</summary>
public class PlayerPos : ScriptComponent
{
    public int mPorpertyID;

    protected override void Awake() => mPorpertyID = Shader.PropertyToID("_G_PlayerPos");

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        Shader.SetGlobalVector(Shader.PropertyName(mPorpertyID)!, new Vector4(p.x, p.y, p.z, 0f));
    }
}

/// <summary>Turns its object to face the way the main camera faces, every frame.</summary>
public class Billboard : ScriptComponent
{
    public Transform? mCamTrans;

    protected override void OnEnable() => mCamTrans = Camera.Main?.Transform;

    protected override void LateUpdate()
    {
        if (mCamTrans != null) Transform.Rotation = mCamTrans.Rotation;
    }
}

/// <summary>Renderer operations for the scripts.</summary>
[V3D.Lua.LuaExtension(typeof(Renderer))]
public static class RendererExtensions
{
    public static void SetLightmapInfo(this Renderer renderer, int index, float x, float y, float z, float w)
    {
        renderer.LightmapIndex = index;
        renderer.LightmapScaleOffset = new Vector4(x, y, z, w);
    }
}
