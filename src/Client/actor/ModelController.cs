using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// A character model's animation: wraps the shared default controller in an override controller of its own and
/// fills each placeholder slot from the model's clip set the first time the state using it is entered or played.
/// </summary>
public sealed class ModelController : ScriptComponent
{
    public Animator? mAnimator;
    public AnimDesc? mAnimDesc;
    public Renderer?[]? mRenderers;
    [NonSerialized] public AnimatorOverrideController? mAnimCtrl;
    [NonSerialized] public Dictionary<int, bool> mAnimInitMap = new();
    [NonSerialized] public Dictionary<string, string> mAnimNameMap = new(StringComparer.Ordinal);
    [NonSerialized] public bool mEnable = true;

    /// <summary>Makes the model types loadable from bundles and templates, and the state behaviours known to controllers.</summary>
    public static void Register()
    {
        AnimDesc.Register();
        ModelPrefabDesc.Register();
        AnimSmBaseBehavior.RegisterAll();
        // { "type": "ModelController", "fields": { "animator": "path", "animDesc": REF, "renderers": ["path", ...] } }
        TemplateComponents.Register<ModelController>(nameof(ModelController), static (mc, r) =>
        {
            var at = r.Fields.Has("animator") ? r.GetPath("animator") : mc.Transform;
            mc.mAnimator = at?.SceneObject.GetComponentInChildren<Animator>(true);
            mc.mAnimDesc = r.Fields.GetObject<AnimDesc>("animDesc");
            if (r.Fields.Has("renderers"))
                mc.mRenderers = r.Fields.GetStrings("renderers", 256).Select(p => r.Find(p)?.SceneObject.GetComponent<Renderer>()).ToArray();
            else
                mc.mRenderers = mc.SceneObject.GetComponentsInChildren<Renderer>(true);
        });
    }

    protected override void Awake()
    {
        if (mAnimator != null && mAnimCtrl == null)
        {
            mAnimCtrl = new AnimatorOverrideController(GameConfig.DefaultAnimatorController) { Name = Name + " (override)" };
            mAnimator.Controller = mAnimCtrl;
        }
    }

    public void SetAnimatorController(AnimatorController? controller)
    {
        if (mAnimator == null) return;
        mAnimCtrl = new AnimatorOverrideController(controller) { Name = Name + " (override)" };
        mAnimator.Controller = mAnimCtrl;
        mAnimInitMap.Clear();
    }

    /// <summary>Binds the clip of name (through the raw-name map) and cross-fades to the state with hash id over duration seconds.</summary>
    public void PlayAnim(string name, int id, float speed, float duration)
    {
        if (mAnimCtrl == null || mAnimator == null) return;
        CheckAnim(name, id);
        mAnimator.Speed = speed;
        mAnimator.CrossFadeInFixedTime(id, duration > 0 ? duration : 0, -1, 0f);
    }

    public void SetEnable(bool val)
    {
        if (val == mEnable) return;
        mEnable = val;
        if (mRenderers == null) return;
        foreach (var r in mRenderers)
            if (r != null) r.Enabled = val;
    }

    /// <summary>Fills the slot named name once per state id and override controller; a missing clip leaves it for the next try.</summary>
    public void CheckAnim(string name, int id)
    {
        if (mAnimDesc == null || mAnimCtrl == null || name == null) return;
        if (mAnimInitMap.ContainsKey(id)) return;
        var clipName = mAnimNameMap.TryGetValue(name, out var to) ? to : name;
        var clip = mAnimDesc.GetAnimClip(clipName);
        if (clip == null) return;
        mAnimCtrl[name] = clip;
        mAnimInitMap[id] = true;
    }

    public void SetAnimMap(string rawName, string toName)
    {
        if (rawName == null) return;
        mAnimNameMap[rawName] = toName;
    }

    public void ClearAnimMap() => mAnimNameMap.Clear();
}

/// <summary>A model's clips, looked up by name.</summary>
public sealed class AnimDesc : DescriptorAsset
{
    public const string TypeName = "AnimDesc";

    public List<AnimationClip?> mAnimationClipList = new();
    public Dictionary<string, AnimationClip>? mAnimClipMap;

    public static void Register() => Register(TypeName, static () => new AnimDesc());

    // { "type": "AnimDesc", "fields": { "mAnimationClipList": [ REF, ... ] } }
    protected override void Read(DescriptorReader reader) => mAnimationClipList = reader.GetObjects<AnimationClip>("mAnimationClipList").ToList();

    public AnimationClip? GetAnimClip(string name)
    {
        CheckInit();
        return name != null && mAnimClipMap!.TryGetValue(name, out var c) && c ? c : null;
    }

    /// <summary>Builds the name map once: the first clip of a name wins; empty entries are skipped; both are warned about.</summary>
    public void CheckInit()
    {
        if (mAnimClipMap != null) return;
        mAnimClipMap = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        for (int i = 0; i < mAnimationClipList.Count; i++)
        {
            var clip = mAnimationClipList[i];
            if (clip == null)
            {
                EngineLog.LogWarning($"AnimDesc {Name} : entry {i} has no clip");
                continue;
            }
            if (!mAnimClipMap.TryAdd(clip.Name, clip))
                EngineLog.LogWarning($"AnimDesc {Name} : clip {clip.Name} is listed twice, the first one is used");
        }
    }
}

/// <summary>The descriptor from which the scripts instantiate a model.</summary>
public sealed class ModelPrefabDesc : DescriptorAsset
{
    public const string TypeName = "ModelPrefabDesc";

    public SceneObject? mModelObj;

    public static void Register() => Register(TypeName, static () => new ModelPrefabDesc());

    // { "type": "ModelPrefabDesc", "fields": { "mModelObj": REF } }
    protected override void Read(DescriptorReader reader) => mModelObj = reader.GetObject<SceneObject>("mModelObj");

    /// <summary>A new instance of the template, placed as the template is, at the top level of the scene; null without a template.</summary>
    public Transform? CreateObj() => mModelObj != null ? Instantiate(mModelObj).Transform : null;
}
