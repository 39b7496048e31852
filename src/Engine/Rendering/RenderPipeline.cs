namespace V3D.Engine.Rendering;

/// <summary>
/// Renders the frame: every enabled camera (those with a target texture first, then by depth) culls the active
/// renderers, raises its events and hands its sorted, batched draw list to the device; after all cameras the
/// renderers that became visible or invisible are told so.
/// </summary>
public static class RenderPipeline
{
    static readonly List<Camera> Cameras = new();
    static readonly List<Renderer> Changed = new();
    static readonly Stack<DrawList> Lists = new();
    // One set of frustum planes per nesting level: a camera rendered from inside another's culling (a mirror) keeps the outer planes intact.
    static readonly Plane[][] PlaneSets = [new Plane[6], new Plane[6], new Plane[6], new Plane[6], new Plane[6], new Plane[6]];
    static int _frame;
    static int _depth;

    static IRenderDevice _device = HeadlessDevice.Instance;

    /// <summary>The device that draws; the in-memory one until the window backend installs its own.</summary>
    public static IRenderDevice Device
    {
        get => _device;
        set => _device = value ?? HeadlessDevice.Instance;
    }

    /// <summary>The list each camera built last, by camera, for tests and the debug overlay.</summary>
    public static DrawList? LastList { get; private set; }

    /// <summary>Renders every enabled camera once.</summary>
    public static void RenderFrame()
    {
        RenderStats.BeginFrame();
        _frame++;
        Camera.GetAllCameras(Cameras);
        // Cameras that feed textures draw before the ones on screen.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if ((c.TargetTexture != null) == (pass == 0) && !c.IsDestroyed) RenderCamera(c);
            }
        }
        Cameras.Clear();
        SendVisibility();
    }

    /// <summary>Renders one camera with its events and its image chain.</summary>
    public static void RenderCamera(Camera camera)
    {
        if (camera is null || camera.IsDestroyed || _depth > 4) return;
        _depth++;
        var list = Lists.Count > 0 ? Lists.Pop() : new DrawList();
        var previous = Camera.Current;
        try
        {
            Camera.Current = camera;
            Camera.RaisePreCull(camera);
            ForEachCameraEvent(camera, static e => e.OnPreCull());
            Build(list, camera);
            Camera.RaisePreRender(camera);
            ForEachCameraEvent(camera, static e => e.OnPreRender());

            var target = camera.TargetTexture;
            var effects = Scratch<IImageEffect>.Take();
            try
            {
                camera.SceneObject.GetComponents(effects);
                for (int i = effects.Count - 1; i >= 0; i--)
                    if (effects[i] is Behaviour { IsActiveAndEnabled: false }) effects.RemoveAt(i);
                RenderStats.Cameras++;
                if (effects.Count == 0) Draw(camera, target, list);
                else RunImageChain(camera, target, list, effects);
            }
            finally
            {
                Scratch<IImageEffect>.Give(effects);
            }
            LastList = list;
            Camera.RaisePostRender(camera);
            ForEachCameraEvent(camera, static e => e.OnPostRender());
        }
        finally
        {
            Camera.Current = previous;
            Lists.Push(list);
            _depth--;
        }
    }

    static void Draw(Camera camera, RenderTexture? target, DrawList list)
    {
        _device.DrawCamera(camera, target, list);
        if (target != null) target.Version++;
    }

    static void RunImageChain(Camera camera, RenderTexture? target, DrawList list, List<IImageEffect> effects)
    {
        int w = camera.PixelWidth, h = camera.PixelHeight;
        var src = RenderTexture.GetTemporary(w, h, 24);
        var saved = camera.TargetTexture;
        try
        {
            camera.TargetTexture = src;
            Draw(camera, src, list);
        }
        finally
        {
            camera.TargetTexture = saved;
        }
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var dst = last ? target : RenderTexture.GetTemporary(w, h, 0);
            try
            {
                effects[i].OnRenderImage(src, dst);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
            RenderTexture.ReleaseTemporary(src);
            if (last) break;
            src = dst!;
        }
    }

    static void ForEachCameraEvent(Camera camera, Action<ICameraEvents> call) => Raise(camera.SceneObject, call);

    /// <summary>Scratch lists per element type, taken and given back around each use so nested renders get their own.</summary>
    static class Scratch<T>
    {
        static readonly Stack<List<T>> Free = new();

        public static List<T> Take() => Free.Count > 0 ? Free.Pop() : new List<T>();

        public static void Give(List<T> list)
        {
            list.Clear();
            Free.Push(list);
        }
    }

    /// <summary>Calls every enabled T on the object, from a scratch list of its own (a listener may render another camera).</summary>
    static void Raise<T>(SceneObject obj, Action<T> call) where T : class
    {
        var list = Scratch<T>.Take();
        try
        {
            obj.GetComponents(list);
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e is Behaviour { IsActiveAndEnabled: false }) continue;
                try { call(e); }
                catch (Exception ex) { EngineLog.LogException(ex); }
            }
        }
        finally
        {
            Scratch<T>.Give(list);
        }
    }

    /// <summary>
    /// Runs the renderer's before-draw hook, if it has one: devices call this just before they draw the item, after
    /// culling and sorting, so a hook can bind values to a shared material that only this draw sees.
    /// </summary>
    public static void BeforeDraw(in DrawItem item)
    {
        if (!item.Hooked) return;
        try { item.Renderer.BeforeDraw?.Invoke(item.Renderer); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    readonly struct Plane(Vector3 n, float d)
    {
        public readonly Vector3 N = n;
        public readonly float D = d;
    }

    static void BuildPlanes(Matrix4x4 m, Plane[] planes)
    {
        // Rows of the view-projection (clip = M * v); a point is inside when row3 ± rowi >= 0.
        Span<Vector4> rows =
        [
            new(m.m00, m.m01, m.m02, m.m03), new(m.m10, m.m11, m.m12, m.m13),
            new(m.m20, m.m21, m.m22, m.m23), new(m.m30, m.m31, m.m32, m.m33),
        ];
        for (int i = 0; i < 3; i++)
        {
            var a = rows[3] + rows[i];
            var b = rows[3] - rows[i];
            planes[i * 2] = new Plane(new Vector3(a.x, a.y, a.z), a.w);
            planes[i * 2 + 1] = new Plane(new Vector3(b.x, b.y, b.z), b.w);
        }
    }

    static bool InFrustum(Bounds b, Plane[] planes)
    {
        var c = b.Center;
        var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float r = MathF.Abs(p.N.x) * e.x + MathF.Abs(p.N.y) * e.y + MathF.Abs(p.N.z) * e.z;
            if (Vector3.Dot(p.N, c) + p.D + r < 0f) return false;
        }
        return true;
    }

    static void Build(DrawList list, Camera camera)
    {
        list.Begin(camera);
        var planes = PlaneSets[Math.Min(_depth, PlaneSets.Length) - 1];
        BuildPlanes(camera.CullingMatrix, planes);
        _spherePlanes = planes;
        CullingGroup.TestFor(camera, SphereInView);
        var camPos = camera.CameraToWorldMatrix.MultiplyPoint3x4(Vector3.Zero);
        int mask = camera.CullingMask;
        string? fog = RenderSettings.FogKeyword;
        var renderers = Renderer.ActiveRenderers;
        var variants = new VariantCache(fog);
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsVisible || renderer.IsPartOfStaticBatch) continue;
            if ((mask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            if (!renderer.GetDrawMesh(camera, out var mesh, out var model)) continue;
            var bounds = renderer.DrawBounds(mesh, model);
            if (!InFrustum(bounds, planes)) continue;
            renderer._seenFrame = _frame;
            if (renderer.SceneObject._renderEventComponents > 0)
            {
                SendWillRender(renderer);
                if (!renderer.IsVisible) continue;
            }
            float dist = (bounds.Center - camPos).SqrMagnitude;
            var lightmap = LightmapSettings.ColorOf(renderer.LightmapIndex) != null ? renderer.LightmapIndex : -1;
            int subs = mesh.SubMeshCount;
            bool colors = mesh.HasVertexColors;
            for (int m = 0; m < renderer.MaterialCount; m++)
            {
                var material = renderer.GetSharedMaterial(m) ?? Material.Default;
                var shader = material.Shader;
                var sub = shader.ActiveSubShader;
                if (sub is null) continue;
                var variant = variants.Of(material, shader, lightmap >= 0, colors);
                int queue = material.EffectiveRenderQueue;
                for (int p = 0; p < sub.Passes.Count; p++)
                {
                    ref var item = ref list.Add();
                    item.Renderer = renderer;
                    item.Mesh = mesh;
                    item.SubMesh = Math.Min(m, subs - 1);
                    item.Material = material;
                    item.Variant = variant;
                    item.Pass = p;
                    item.Queue = material.RenderQueue >= 0 ? queue : sub.Passes[p].Queue;
                    item.Distance = dist;
                    item.Model = model;
                    item.Block = renderer.PropertyBlock;
                    item.LightmapIndex = lightmap;
                    item.LightmapScaleOffset = lightmap >= 0 ? renderer.LightmapScaleOffset : new Vector4(1, 1, 0, 0);
                    item.Hooked = renderer.BeforeDraw != null;
                }
            }
        }
        list.SortAndBatch();
        AddCommandDraws(list, camera, fog);
        int instanced = 0;
        var batches = list.Batches;
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].Count > 1) instanced++;
        RenderStats.DrawCalls += list.Batches.Count;
        RenderStats.InstancedDraws += instanced;
        RenderStats.ObjectsDrawn += list.Count;
        if (camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is { } sky && sky.Shader.IsSupported)
        {
            list.Skybox = sky;
            RenderStats.DrawCalls++;
        }
    }

    /// <summary>
    /// The variant of the last material asked for, kept while nothing it depends on changed, so that runs of
    /// renderers sharing a material look their variant up once.
    /// </summary>
    struct VariantCache(string? fog)
    {
        Material? _material;
        Shader? _shader;
        int _version, _globalVersion;
        bool _lightmap, _colors;
        ShaderVariant? _variant;

        public ShaderVariant Of(Material material, Shader shader, bool lightmap, bool colors)
        {
            if (_variant != null && ReferenceEquals(material, _material) && ReferenceEquals(shader, _shader) && material.Version == _version
                && Shader.GlobalVersion == _globalVersion && lightmap == _lightmap && colors == _colors)
                return _variant;
            _variant = VariantOf(material, shader, fog, lightmap, colors);
            _material = material;
            _shader = shader;
            _version = material.Version;
            _globalVersion = Shader.GlobalVersion;
            _lightmap = lightmap;
            _colors = colors;
            return _variant;
        }
    }

    static ShaderVariant VariantOf(Material material, Shader shader, string? fog, bool lightmap, bool colors)
    {
        ulong keys = material.KeywordMask(shader) | shader.GlobalKeywordMask;
        if (fog != null) keys |= shader.KeywordBit(fog);
        if (!lightmap) keys &= ~shader.KeywordBit(BuiltinShaders.LightmapKeyword);
        // The engine's own keyword follows the mesh, whatever a material or the globals say.
        ulong colorBit = shader.KeywordBit(BuiltinShaders.VertexColorKeyword);
        keys = colors ? keys | colorBit : keys & ~colorBit;
        return shader.GetVariant(keys);
    }

    static readonly Func<Vector3, float, bool> SphereInView = InFrustum;
    static Plane[] _spherePlanes = PlaneSets[0];

    static bool InFrustum(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _spherePlanes[i];
            if (Vector3.Dot(p.N, center) + p.D < -radius * p.N.Magnitude) return false;
        }
        return true;
    }

    /// <summary>The draws of the command buffers attached before the opaque objects, each one instanced call.</summary>
    static void AddCommandDraws(DrawList list, Camera camera, string? fog)
    {
        var attached = camera.CommandBufferList;
        for (int a = 0; a < attached.Count; a++)
        {
            if (attached[a].Stage != CameraEvent.BeforeForwardOpaque) continue;
            var draws = attached[a].Buffer.Draws;
            for (int d = 0; d < draws.Count; d++)
            {
                var draw = draws[d];
                var shader = draw.Material.Shader;
                var sub = shader.ActiveSubShader;
                if (draw.Count == 0 || sub is null || draw.Pass >= sub.Passes.Count) continue;
                list.AddCommand(new CommandDraw(draw, VariantOf(draw.Material, shader, fog, false, draw.Mesh.HasVertexColors)));
                RenderStats.DrawCalls++;
                RenderStats.InstancedDraws++;
                RenderStats.ObjectsDrawn += draw.Count;
            }
        }
    }

    static void SendWillRender(Renderer renderer) => Raise<IRenderObjectEvents>(renderer.SceneObject, static e => e.OnWillRenderObject());

    static void SendVisibility()
    {
        var renderers = Renderer.ActiveRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool seen = r._seenFrame == _frame;
            if (seen != r.IsVisibleToAnyCamera) Changed.Add(r);
        }
        foreach (var r in Changed)
        {
            if (r.IsDestroyed) continue;
            bool seen = r._seenFrame == _frame;
            r.IsVisibleToAnyCamera = seen;
            if (seen) Raise<IRenderObjectEvents>(r.SceneObject, static e => e.OnBecameVisible());
            else Raise<IRenderObjectEvents>(r.SceneObject, static e => e.OnBecameInvisible());
        }
        Changed.Clear();
    }

    /// <summary>The main light the built-in shaders use: direction it shines in, colour, ambient. No directional light: unlit.</summary>
    public static void MainLight(out Vector3 direction, out Color color, out Color ambient)
    {
        var lights = Light.ActiveLights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional) continue;
            direction = l.Transform.Forward;
            color = l.Color * l.Intensity;
            ambient = RenderSettings.AmbientLight;
            return;
        }
        direction = Vector3.Down;
        color = Color.Black;
        ambient = Color.White;
    }

    internal static void Reset()
    {
        _device = HeadlessDevice.Instance;
        LastList = null;
        Lists.Clear();
        _depth = 0;
        CullingGroup.ResetAll();
    }
}
