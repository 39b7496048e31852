/*
 * Keeps a table of named vectors and floats and pushes them to the engine's global shader values.
 * Each entry is marked as scene or object, and mIsScene picks which of the two a component pushes
 * in Start and RefreshLight. The two Sync methods read lights found by name or type and write them
 * through SetKey, which pushes at once whatever mIsScene says. The getters and Check look at the
 * stored table, not at the global values. Those globals are shared, so the last push of a key
 * wins. ShaderModify works apart from the table and switches global shader state.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>Global lighting values for scene or object shaders, pushed when the component starts and when the scripts ask.</summary>
public class ShaderInfo : ScriptComponent
{
    public sealed class ShaderItemVector
    {
        public string? Key;
        public Vector4 Value;
        public bool IsColor;
        public bool IsScene;

        public ShaderItemVector() { }

        public ShaderItemVector(string key, Vector4 value, bool isColor, bool isScene)
        {
            Key = key;
            Value = value;
            IsColor = isColor;
            IsScene = isScene;
        }

        /// <summary>Stores the value and sets it as the global vector Key; an entry without a key is skipped.</summary>
        public void SetValue(Vector4 value)
        {
            Value = value;
            if (Key != null) Shader.SetGlobalVector(Key, value);
        }
    }

    public sealed class ShaderItemFloat
    {
        public string? Key;
        public float Value;
        public bool IsScene;

        public ShaderItemFloat() { }

        public ShaderItemFloat(string key, float value, bool isScene)
        {
            Key = key;
            Value = value;
            IsScene = isScene;
        }

        /// <summary>
        /// As with vectors, the value is stored even when Key is null; only the push is skipped.
        /// </summary>
        public void SetValue(float value)
        {
            Value = value;
            if (Key != null) Shader.SetGlobalFloat(Key, value);
        }
    }

    /// <summary>
    /// Byte grey levels scaled to 0..1: 205 becomes about 0.804 and 76 about 0.298.
    /// </summary>
    const float Grey205 = 205f / 255f, Grey76 = 76f / 255f;

    /// <summary>
    /// The last argument splits the table: the first six entries belong to the scene, the last five
    /// to objects. The array is public and its entries may be null, which is why the loops below
    /// test each one.
    /// </summary>
    public ShaderItemVector?[] mVectorItems =
    [
        new("_GlobalMainLightDir", Vector4.Zero, false, true),
        new("_GlobalMainLightColor", Vector4.Zero, true, true),
        new("_GlobalBackLightDir", Vector4.Zero, false, true),
        new("_GlobalBackLightColor", Vector4.Zero, true, true),
        new("_GlobalAmbientSpecularColor", Vector4.Zero, true, true),
        new("_ShadowColor", Vector4.Zero, true, true),
        new("_GlobalObjAmbientColor", new Vector4(Grey205, Grey205, Grey205, 1), true, false),
        new("_GlobalObjMainLightDir", Vector4.Zero, false, false),
        new("_GlobalObjMainLightColor", new Vector4(1, 1, 1, 0), true, false),
        new("_GlobalObjBackLightDir", Vector4.Zero, false, false),
        new("_GlobalObjBackLightColor", new Vector4(Grey76, Grey76, Grey76, 1), true, false),
    ];

    public ShaderItemFloat?[] mFloatItems = [new("_ShadowFactor", 0.8f, true)];
    public bool mIsScene = true;
    public bool mIsNightAmbient;
    public bool mIsSimplePBRMode;

    protected override void Start() => RefreshLight();

    /// <summary>Pushes the entries of this component's kind, vectors first, then floats.</summary>
    public void RefreshLight()
    {
        // Handing an entry its own value leaves the table unchanged and just sends it out. With
        // the default tables and mIsScene false, this pushes the five object vectors and no float,
        // since _ShadowFactor is a scene entry.
        foreach (var v in mVectorItems)
            if (v?.Key != null && v.IsScene == mIsScene) v.SetValue(v.Value);
        foreach (var f in mFloatItems)
            if (f?.Key != null && f.IsScene == mIsScene) f.SetValue(f.Value);
    }

    /// <summary>The first entry named name: its x, y, z and w = 0, and true; four zeros and false without one.</summary>
    public bool GetShaderVector(string name, out float x, out float y, out float z, out float w)
    {
        foreach (var v in mVectorItems)
        {
            if (v?.Key == null || v.Key != name) continue;
            x = v.Value.x;
            y = v.Value.y;
            z = v.Value.z;
            w = 0f;
            return true;
        }
        x = y = z = w = 0f;
        return false;
    }

    /// <summary>
    /// Keeps the stored w, which GetShaderVector replaces with 0. A missing name gives the same
    /// result as an entry that holds zero, so use GetShaderVector to tell them apart.
    /// </summary>
    public Vector4 GetShaderVectorV(string name)
    {
        foreach (var v in mVectorItems)
            if (v?.Key != null && v.Key == name) return v.Value;
        return Vector4.Zero;
    }

    /// <summary>False when an entry of this kind, other than the shadow and specular colours, is all zero.</summary>
    public bool Check()
    {
        foreach (var v in mVectorItems)
        {
            if (v?.Key == null || v.IsScene != mIsScene || v.Key is "_ShadowColor" or "_GlobalAmbientSpecularColor") continue;
            // One non-zero component is enough to pass, as in (1, 1, 1, 0). The default tables
            // fail for both kinds, because their light directions start at zero.
            if (v.Value == Vector4.Zero) return false;
        }
        return true;
    }

    /// <summary>
    /// Points against the transform's forward, back towards the light: a forward of (0, -1, 0)
    /// gives (0, 1, 0, 0).
    /// </summary>
    static Vector4 DirectionOf(Transform t)
    {
        var d = (-t.Forward).Normalized;
        return new Vector4(d.x, d.y, d.z, 0f);
    }

    static Vector4 Rgba(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>
    /// Updates and pushes each entry with this key, scene or object alike; a key that is not in the
    /// table changes nothing.
    /// </summary>
    void SetKey(string key, Vector4 value)
    {
        foreach (var v in mVectorItems)
            if (v?.Key == key) v.SetValue(value);
    }

    /// <summary>Captures the scene's main and back light directions and colours (a scene-editor tool).</summary>
    public void SyncSceneLight()
    {
        // These starting values are written for whatever is not found: without a BackLight its
        // direction becomes zero and its colour white, replacing what was stored.
        Vector4 mainDir = Vector4.Zero, backDir = Vector4.Zero, mainColor = Vector4.One, backColor = Vector4.One;
        Transform? main = null;
        Light? mainLight = null;
        if (mIsSimplePBRMode)
        {
            // The loop does not stop at a match, so the last shadow-casting directional light in
            // the list is taken.
            foreach (var l in Light.ActiveLights)
                if (l.Type == LightType.Directional && l.Shadows != LightShadows.None) mainLight = l;
            main = mainLight?.Transform;
        }
        else
        {
            main = SceneObject.Find("MainLight")?.Transform;
            mainLight = main?.GetComponent<Light>();
        }
        // Without a main light nothing is written, not even the back light, and the earlier values
        // stay.
        if (main == null) return;
        mainDir = DirectionOf(main);
        // Intensity is multiplied in before the conversion to linear; that conversion is a curve,
        // so swapping the two would change the result. The other mode ignores intensity, as the
        // back light does in both modes.
        if (mainLight != null) mainColor = mIsSimplePBRMode ? Rgba((mainLight.Color * mainLight.Intensity).Linear) : Rgba(mainLight.Color);
        var back = SceneObject.Find("BackLight")?.Transform;
        if (back != null)
        {
            backDir = DirectionOf(back);
            if (back.GetComponent<Light>() is { } bl) backColor = Rgba(bl.Color);
        }
        SetKey("_GlobalMainLightDir", mainDir);
        SetKey("_GlobalBackLightDir", backDir);
        SetKey("_GlobalMainLightColor", mainColor);
        SetKey("_GlobalBackLightColor", backColor);
    }

    /// <summary>Captures the object lights "ObjMainLight" and "ObjBackLight" and the ambient colour (a scene-editor tool).</summary>
    public void SyncObjLight()
    {
        // There is no early return here: a missing main light still writes a zero direction and
        // white.
        Vector4 mainDir = Vector4.Zero, backDir = Vector4.Zero, mainColor = Vector4.One, backColor = Vector4.One;
        if (SceneObject.Find("ObjMainLight")?.Transform is { } m)
        {
            mainDir = DirectionOf(m);
            if (m.GetComponent<Light>() is { } l) mainColor = Rgba(l.Color);
        }
        if (SceneObject.Find("ObjBackLight")?.Transform is { } b)
        {
            backDir = DirectionOf(b);
            if (b.GetComponent<Light>() is { } l) backColor = Rgba(l.Color);
        }
        SetKey("_GlobalObjMainLightDir", mainDir);
        SetKey("_GlobalObjBackLightDir", backDir);
        SetKey("_GlobalObjMainLightColor", mainColor);
        SetKey("_GlobalObjBackLightColor", backColor);
        // The ambient colour comes from the flag, not from a light: night gives about (0.51,
        // 0.667, 1, 1), otherwise the default grey.
        SetKey("_GlobalObjAmbientColor", mIsNightAmbient ? new Vector4(130f / 255f, 170f / 255f, 1f, 1f) : new Vector4(Grey205, Grey205, Grey205, 1f));
    }
}

/// <summary>Two switches for scene content: the global shader level of detail and the scene-lightmap keyword.</summary>
public class ShaderModify : ScriptComponent
{
    /// <summary>
    /// These fields record the last call; values loaded from data reach the shaders only when the
    /// matching method runs.
    /// </summary>
    public bool mEnableStandard;
    public bool mEnableShaderSceneLm;

    public void EnableStandard(bool val)
    {
        mEnableStandard = val;
        // The limit is global, so it applies beyond this object, and the last component to call
        // this decides it.
        Shader.GlobalMaximumLOD = val ? 600 : 200;
    }

    public void EnableShaderSceneLightMap(bool val)
    {
        mEnableShaderSceneLm = val;
        if (val) Shader.EnableKeyword(BuiltinShaders.LightmapKeyword);
        else Shader.DisableKeyword(BuiltinShaders.LightmapKeyword);
    }
}
