using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Lua;

namespace V3D.Client;

/// <summary>Forwards the general events of its scene object to Lua functions registered by event name.</summary>
public class LuaCommonComponent : ScriptComponent
{
    /// <summary>The event slots; the member names are the keys the scripts pass.</summary>
    public enum MonoFuncName
    {
        Awake = 1,
        OnEnable = 2,
        Start = 3,
        OnDisable = 4,
        OnDestroy = 5,
        Update = 6,
        LateUpdate = 7,
        OnBecameVisible = 8,
        OnBecameInvisible = 9,
        OnPreRender = 11,
        OnPostRender = 12,
        OnRenderImage = 13,
        Count = 16,
    }

    /// <summary>Key text to slot, "Count" included.</summary>
    public static readonly Dictionary<string, int> MonoFuncDict = BuildDict();

    protected readonly LuaFunction?[] mLuaFunctionList = new LuaFunction?[(int)MonoFuncName.Count];

    static Dictionary<string, int> BuildDict()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var v in Enum.GetValues<MonoFuncName>()) d[v.ToString()] = (int)v;
        return d;
    }

    /// <summary>Stores the function under the event's slot, replacing the one before; an unknown key is ignored, "Count" is out of range.</summary>
    public void AddLuaFunction(string name, LuaFunction? func)
    {
        if (name == null || !MonoFuncDict.TryGetValue(name, out int slot)) return;
        mLuaFunctionList[slot] = func;
    }

    /// <summary>Calls the slot's function, protected, when one is stored.</summary>
    public void CallLuaFunction(int slot) => mLuaFunctionList[slot]?.Call();

    public void CallLuaFunction(int slot, object? arg1, object? arg2) => mLuaFunctionList[slot]?.Call(arg1, arg2);

    protected override void Awake() => CallLuaFunction((int)MonoFuncName.Awake);
    protected override void OnEnable() => CallLuaFunction((int)MonoFuncName.OnEnable);
    protected override void Start() => CallLuaFunction((int)MonoFuncName.Start);
    protected override void OnDisable() => CallLuaFunction((int)MonoFuncName.OnDisable);
    protected override void OnDestroy() => CallLuaFunction((int)MonoFuncName.OnDestroy);
    protected override void Update() => CallLuaFunction((int)MonoFuncName.Update);
    protected override void LateUpdate() => CallLuaFunction((int)MonoFuncName.LateUpdate);
}

/// <summary>Adds the visibility events of a rendered object.</summary>
public class LuaRenderObjComponent : LuaCommonComponent, IRenderObjectEvents
{
    public void OnBecameVisible() => CallLuaFunction((int)MonoFuncName.OnBecameVisible);
    public void OnBecameInvisible() => CallLuaFunction((int)MonoFuncName.OnBecameInvisible);
}

/// <summary>Adds the rendering events of a camera, the image pass with its source and destination.</summary>
public class LuaRenderCamComponent : LuaCommonComponent, ICameraEvents, IImageEffect
{
    public void OnPreRender() => CallLuaFunction((int)MonoFuncName.OnPreRender);
    public void OnPostRender() => CallLuaFunction((int)MonoFuncName.OnPostRender);

    /// <summary>Hands both textures to the function; with none registered nothing is copied into the destination.</summary>
    public void OnRenderImage(Texture source, Texture destination) =>
        CallLuaFunction((int)MonoFuncName.OnRenderImage, source, destination);

    // The camera's image step: the screen as destination reaches the function as nil.
    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        CallLuaFunction((int)MonoFuncName.OnRenderImage, source, destination);
}
