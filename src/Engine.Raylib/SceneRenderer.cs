/*
 * Implements the render device on rlgl: Render prepares the screen and runs the pipeline, which
 * works through the device registered here, then restores the state raylib's own 2D drawing needs.
 * DrawCamera binds a target, clears it, draws sky and recorded commands, uploads the list's
 * instances in one go and issues one call per batch from offsets into that buffer. Blit and the
 * sky share DrawSingle, which draws one mesh with an identity instance. Camera uniforms are cached
 * per program by comparing its CameraStamp with _cameraSerial, so code that changes the view must
 * also advance the serial or spoil the stamp.
 */
using Raylib_cs;
using Camera = V3D.Engine.Rendering.Camera;
using Material = V3D.Engine.Rendering.Material;
using Mesh = V3D.Engine.Rendering.Mesh;
using RenderTexture = V3D.Engine.Rendering.RenderTexture;
using BlendMode = V3D.Engine.Rendering.BlendMode;
using Color = V3D.Engine.Color;
using V3D.Engine.Rendering;
using Shader = V3D.Engine.Rendering.Shader;
using RL = Raylib_cs.Raylib;

namespace V3D.Engine.Raylib;

/// <summary>
/// The window's render device: draws each camera's sorted draw list into the screen or a render texture, one
/// instanced call per batch, with the render state of each shader pass; blits and reads pixels back.
/// </summary>
sealed unsafe partial class SceneRenderer : IRenderDevice, IDisposable
{
    /// <summary>
    /// SetCullFace takes rlgl's own face numbers, while the blend and type constants below are raw
    /// GL values.
    /// </summary>
    const int GlCullFront = 0, GlCullBack = 1;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006, GlFloat = 0x1406;
    /// <summary>
    /// BindTexture leaves this unit active, so a later upload in the cache disturbs no unit a
    /// sampler reads.
    /// </summary>
    const int SpareUnit = 15;
    /// <summary>
    /// In bytes. WriteInstance fills floats 0 to 19, so InstanceFloats must be at least 20.
    /// </summary>
    const int InstanceStride = GpuCache.InstanceFloats * sizeof(float);
    // Lists with no lightmapped item upload the model matrices alone; the scale-offset is then a constant attribute.
    const int CompactFloats = 16, CompactStride = CompactFloats * sizeof(float);

    readonly GpuCache _cache = new();
    readonly Mesh _quad, _cube;
    // Instance data goes to the next buffer of a small ring at each upload, so writing it never waits for the
    // draws still reading the previous upload.
    const int InstanceRing = 3;
    /// <summary>
    /// Only slot 0 is filled by the constructor; the others stay 0 with capacity 0 until
    /// UploadInstances first reaches them and grows them.
    /// </summary>
    readonly uint[] _instanceBuffers = new uint[InstanceRing];
    readonly int[] _instanceCapacities = new int[InstanceRing];
    int _ring;
    uint _instanceBuffer, _identityBuffer;
    /// <summary>
    /// Reused for each upload and replaced only by a larger array, so steady scenes allocate
    /// nothing here.
    /// </summary>
    float[] _staging = new float[GpuCache.InstanceFloats * 256];
    /// <summary>
    /// Layout of the latest upload. DrawCamera must point attributes with the matching stride, or
    /// instances would read each other's floats.
    /// </summary>
    bool _compact;
    int _screenW, _screenH;
    /// <summary>
    /// Goes up for each camera and each DrawSingle. A program whose stamp differs gets its camera
    /// uniforms set again.
    /// </summary>
    int _cameraSerial;
    // The texture being drawn into: never bound for sampling at the same time (a shadow camera draws lit objects into its own depth texture).
    RenderTexture? _drawing;

    internal GpuCache Cache => _cache;

    public SceneRenderer()
    {
        _quad = new Mesh { Name = "Blit Quad" };
        // The corners already lie in clip space, since Blit passes an identity view-projection.
        // The triangles run clockwise, which GL counts as back-facing and which ApplyState keeps
        // for a pass that culls Back.
        _quad.Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        _quad.UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        _quad.Triangles = [0, 1, 2, 0, 2, 3];
        _cube = Mesh.GetBuiltin(PrimitiveType.Cube);
        GrowInstances(1024);
        var identity = stackalloc float[GpuCache.InstanceFloats];
        // One instance with no transform and the neutral lightmap values, so DrawSingle can use
        // the same instanced shaders as the batches.
        WriteInstance(identity, Matrix4x4.Identity, new Vector4(1, 1, 0, 0));
        _identityBuffer = Rlgl.LoadVertexBuffer(identity, InstanceStride, false);
        _screenW = RL.GetRenderWidth();
        _screenH = RL.GetRenderHeight();
        RenderPipeline.Device = this;
    }

    /// <summary>
    /// Replaces the buffer of the current ring slot, dropping its contents, so it has to run before
    /// the upload. The size is reckoned in the full layout, which leaves room for the compact one
    /// too.
    /// </summary>
    void GrowInstances(int count)
    {
        if (_instanceBuffers[_ring] != 0) Rlgl.UnloadVertexBuffer(_instanceBuffers[_ring]);
        _instanceCapacities[_ring] = count;
        _instanceBuffers[_ring] = Rlgl.LoadVertexBuffer(null, count * InstanceStride, true);
        _instanceBuffer = _instanceBuffers[_ring];
    }

    static void WriteInstance(float* d, in Matrix4x4 m, Vector4 st)
    {
        WriteModel(d, m);
        d[16] = st.x; d[17] = st.y; d[18] = st.z; d[19] = st.w;
    }

    static void WriteModel(float* d, in Matrix4x4 m)
    {
        // Columns of the model matrix, as GL reads a mat4 attribute.
        d[0] = m.m00; d[1] = m.m10; d[2] = m.m20; d[3] = m.m30;
        d[4] = m.m01; d[5] = m.m11; d[6] = m.m21; d[7] = m.m31;
        d[8] = m.m02; d[9] = m.m12; d[10] = m.m22; d[11] = m.m32;
        d[12] = m.m03; d[13] = m.m13; d[14] = m.m23; d[15] = m.m33;
    }

    /// <summary>Draws the frame's cameras into the current framebuffer of the given size.</summary>
    public void Render(int width, int height)
    {
        _screenW = width;
        _screenH = height;
        // Raylib queues its own shapes and text; they are flushed before the GL state changes, or
        // they would be drawn later under the wrong state. The other entry points flush for the
        // same reason.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();

        // Set again each frame, so this renderer is the one in use even if another device was
        // registered since the constructor ran.
        RenderPipeline.Device = this;
        RenderPipeline.RenderFrame();

        // Passes leave their own depth, culling and blend state behind. What follows in the frame
        // is 2D drawing by raylib, which needs the screen framebuffer, no depth test and alpha
        // blending.
        Rlgl.DisableFramebuffer();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlCullBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // The cache and the sweep run after the cameras, so buffers drawn this frame already carry
        // the current frame number when their age is checked.
        _cache.EndFrame();
        SweepCommandInstances();
        if (RenderStats.ShowOverlay) DrawOverlay();
    }

    static void DrawOverlay()
    {
        string text = $"draw calls {RenderStats.DrawCalls}  instanced {RenderStats.InstancedDraws}  objects {RenderStats.ObjectsDrawn}  programs {RenderStats.ProgramsCompiled}";
        // Raylib's 2D y runs downwards: at a height of 720 the box starts at 692 and ends at 716,
        // 4 pixels above the lower edge.
        int y = RL.GetRenderHeight() - 28;
        RL.DrawRectangle(4, y, RL.MeasureText(text, 16) + 12, 24, new Raylib_cs.Color(0, 0, 0, 170));
        RL.DrawText(text, 10, y + 4, 16, new Raylib_cs.Color(255, 255, 160, 255));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A null target means the screen, whose size comes from the last Render call or the
    /// constructor. The target is also remembered in _drawing, which BindTexture checks.
    /// </summary>
    void BindTarget(RenderTexture? target, out int w, out int h)
    {
        _drawing = target;
        if (target is null)
        {
            Rlgl.DisableFramebuffer();
            w = _screenW;
            h = _screenH;
        }
        else
        {
            var g = _cache.Target(target);
            Rlgl.EnableFramebuffer(g.Fbo);
            w = g.Width;
            h = g.Height;
        }
    }

    public void DrawCamera(Camera camera, RenderTexture? target, DrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        BindTarget(target, out int width, out int height);
        Rect r = camera.Rect;
        float x0 = Math.Clamp(r.x, 0, 1), y0 = Math.Clamp(r.y, 0, 1);
        float x1 = Math.Clamp(r.x + r.width, 0, 1), y1 = Math.Clamp(r.y + r.height, 0, 1);
        // Both edges are rounded and the size is their difference, so neighbouring views neither
        // overlap nor leave a gap. With a width of 101, a split at 0.5 falls on 50 for both: the
        // left view gets 50 pixels and the right one 51.
        int px = (int)MathF.Round(x0 * width), py = (int)MathF.Round(y0 * height);
        int pw = (int)MathF.Round(x1 * width) - px, ph = (int)MathF.Round(y1 * height) - py;
        // A rect that is empty after clamping draws nothing and clears nothing.
        if (pw <= 0 || ph <= 0) return;

        Rlgl.Viewport(px, py, pw, ph);
        // GL clears ignore the viewport, so the scissor is what keeps Clear inside this camera's
        // part of the target.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        // Clearing depth obeys the depth mask, which an earlier pass may have switched off.
        Rlgl.EnableDepthMask();
        Clear(camera);
        _cameraSerial++;
        // A depth texture keeps only depth: colour writes off, so the fragment work can be skipped.
        bool depthOnly = target is { Format: RenderTextureFormat.Depth };
        // Must come after Clear, which ends its depth-only case by switching colour writes back
        // on.
        if (depthOnly) Rlgl.ColorMask(false, false, false, false);

        var view = camera.WorldToCameraMatrix;
        var proj = camera.ProjectionMatrix;
        var vp = proj * view;
        var camPos = camera.CameraToWorldMatrix.MultiplyPoint3x4(Vector3.Zero);
        Rlgl.EnableDepthTest();

        if (list.Skybox is { } sky)
        {
            // The sky turns with the camera but never moves: the view without its translation.
            var rot = view;
            rot.m03 = rot.m13 = rot.m23 = 0f;
            DrawSingle(sky, sky.Shader.GetVariant(sky.KeywordMask(sky.Shader) | sky.Shader.GlobalKeywordMask), _cube, proj * rot, camPos, null);
        }

        DrawCommands(list, vp, camPos);
        // Has to run before the batch loop: it chooses _instanceBuffer and _compact, which the
        // loop reads for its offsets.
        UploadInstances(list);
        GpuProgram? current = null;
        Material? lastMaterial = null;
        MaterialPropertyBlock? lastBlock = null;
        int lastLightmap = int.MinValue;
        var batches = list.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            // The first item stands for the whole batch in program, mesh, material, block and
            // lightmap; only the instance data differs between its members.
            ref readonly var item = ref list.Sorted(batch.First);
            var program = GpuPrograms.Get(item.Variant, item.Pass);
            if (program is null) continue;
            var gpu = _cache.Mesh(item.Mesh);
            if (gpu is null) continue;
            var pass = item.Variant.Shader.ActiveSubShader!.Passes[item.Pass];
            ApplyState(pass);
            bool changed = !ReferenceEquals(program, current);
            if (changed)
            {
                Rlgl.EnableShader(program.Id);
                current = program;
            }
            if (program.CameraStamp != _cameraSerial)
            {
                SetCameraUniforms(program, vp, camPos);
                program.CameraStamp = _cameraSerial;
            }
            // A hook may change the shared material just before this draw: its values are bound again, and again after it.
            RenderPipeline.BeforeDraw(in item);
            // A batch with a block is bound again even when the block is the same object as
            // before. After a hooked item lastMaterial is cleared, so the next batch cannot skip
            // its binding, and lastLightmap is reset so the lightmap is bound again as well.
            if (changed || item.Hooked || !ReferenceEquals(item.Material, lastMaterial) || !ReferenceEquals(item.Block, lastBlock) || item.Block != null)
            {
                SetProperties(program, item.Block, item.Material);
                lastMaterial = item.Hooked ? null : item.Material;
                lastBlock = item.Block;
                lastLightmap = int.MinValue;
            }
            // A negative location means the program has no lightmap sampler to bind.
            if (item.LightmapIndex != lastLightmap && program.Lightmap >= 0)
            {
                BindTexture(program.LightmapUnit, program.Lightmap, LightmapSettings.ColorOf(item.LightmapIndex), "white");
                lastLightmap = item.LightmapIndex;
            }
            Rlgl.EnableVertexArray(gpu.Vao);
            // The batch starts at its own byte offset in the shared buffer: in the compact layout,
            // a batch whose first item is 10 starts at byte 640. This relies on the instance
            // arrays having the order of the sorted items.
            if (_compact) PointModels(_instanceBuffer, batch.First * CompactStride);
            else PointInstances(_instanceBuffer, batch.First * InstanceStride);
            var (start, count) = Range(item.Mesh, item.SubMesh, gpu);
            if (count > 0) GpuCache.DrawInstanced(gpu, start, count, batch.Count);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableShader();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        if (depthOnly) Rlgl.ColorMask(true, true, true, true);
        RestoreState();
    }

    /// <summary>
    /// Gives a submesh's index range, cut to whole triangles and to what was uploaded. A count of
    /// 10 becomes 9; a start of 6 with count 9 in a mesh of 12 becomes 6. A start past the end
    /// gives 0, and the callers then skip the draw.
    /// </summary>
    static (int Start, int Count) Range(Mesh mesh, int subMesh, GpuCache.GpuMesh gpu)
    {
        var (start, count) = mesh.GetSubMesh(subMesh);
        count -= count % 3;
        if (start + count > gpu.Count) count = Math.Max(0, gpu.Count - start);
        return (start, count);
    }

    /// <summary>
    /// Writes the instance data of the whole list into the next ring buffer. An empty list returns
    /// early and leaves the ring and _compact as they were, which does no harm as no batch reads
    /// them.
    /// </summary>
    void UploadInstances(DrawList list)
    {
        int n = list.Count;
        if (n == 0) return;
        _ring = (_ring + 1) % InstanceRing;
        _instanceBuffer = _instanceBuffers[_ring];
        int capacity = _instanceCapacities[_ring];
        // Grows at least twofold to make reallocations rare: 1500 items in a buffer for 1024 give
        // 2048, and 10 items in a slot not yet made give 1024. GrowInstances also updates
        // _instanceBuffer, so the upload below goes to the new buffer.
        if (n > capacity) GrowInstances(Math.Max(n, Math.Max(1024, capacity * 2)));
        if (_staging.Length < n * GpuCache.InstanceFloats) _staging = new float[Math.Max(n, _instanceCapacities[_ring]) * GpuCache.InstanceFloats];
        var models = list.InstanceModels;
        var st = list.InstanceLightmapScaleOffsets;
        var unit = NoLightmap;
        _compact = true;
        // Stops at the first item with a lightmap scale-offset of its own; a single one puts the
        // whole list into the full layout.
        for (int i = 0; i < n && _compact; i++) _compact = st[i] == unit;
        fixed (float* d = _staging)
        {
            if (_compact)
            {
                for (int i = 0; i < n; i++) WriteModel(d + i * CompactFloats, models[i]);
                Rlgl.UpdateVertexBuffer(_instanceBuffer, d, n * CompactStride, 0);
            }
            else
            {
                for (int i = 0; i < n; i++) WriteInstance(d + i * GpuCache.InstanceFloats, models[i], st[i]);
                Rlgl.UpdateVertexBuffer(_instanceBuffer, d, n * InstanceStride, 0);
            }
        }
    }

    static readonly Vector4 NoLightmap = new(1, 1, 0, 0);

    /// <summary>
    /// Points the instance attributes of the bound vertex array at a byte offset in the buffer, so
    /// the mesh's array must be enabled first. A mat4 takes four attribute slots of 16 bytes each,
    /// and the lightmap vector follows at byte 64.
    /// </summary>
    static void PointInstances(uint buffer, int offset)
    {
        Rlgl.EnableVertexBuffer(buffer);
        for (int i = 0; i < 4; i++)
            Rlgl.SetVertexAttribute((uint)(GpuCache.ModelAttrib + i), 4, GlFloat, false, InstanceStride, offset + i * 16);
        // Needed because PointModels may have switched this attribute off in the same vertex
        // array.
        Rlgl.EnableVertexAttribute(GpuCache.LightmapAttrib);
        Rlgl.SetVertexAttribute(GpuCache.LightmapAttrib, 4, GlFloat, false, InstanceStride, offset + 64);
    }

    /// <summary>Model matrices only: every instance reads the neutral lightmap scale-offset.</summary>
    static void PointModels(uint buffer, int offset)
    {
        Rlgl.EnableVertexBuffer(buffer);
        for (int i = 0; i < 4; i++)
            Rlgl.SetVertexAttribute((uint)(GpuCache.ModelAttrib + i), 4, GlFloat, false, CompactStride, offset + i * 16);
        // With the array switched off, GL feeds the constant set below to all instances instead of
        // reading the buffer.
        Rlgl.DisableVertexAttribute(GpuCache.LightmapAttrib);
        var st = NoLightmap;
        Rlgl.SetVertexAttributeDefault(GpuCache.LightmapAttrib, &st, (int)ShaderAttributeDataType.Vec4, 4);
    }

    /// <summary>
    /// Sets the values that are shared by a camera's draws: matrix, position, main light, fog and
    /// time. The callers enable the program first, since GL uniforms go to the program in use.
    /// </summary>
    static void SetCameraUniforms(GpuProgram p, Matrix4x4 vp, Vector3 camPos)
    {
        GpuPrograms.SetMatrix(p.MatrixVP, vp);
        GpuPrograms.SetVec4(p.CameraPos, new Vector4(camPos.x, camPos.y, camPos.z, 1));
        RenderPipeline.MainLight(out var dir, out var color, out var ambient);
        GpuPrograms.SetVec3(p.LightDir, dir.x, dir.y, dir.z);
        GpuPrograms.SetVec3(p.LightColor, color.r, color.g, color.b);
        GpuPrograms.SetVec3(p.Ambient, ambient.r, ambient.g, ambient.b);
        var fog = RenderSettings.FogColor;
        GpuPrograms.SetVec4(p.FogColor, new Vector4(fog.r, fog.g, fog.b, fog.a));
        GpuPrograms.SetVec4(p.FogParams, new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity, 0));
        GpuPrograms.SetFloat(p.Time, V3D.Engine.Time.GameTime);
    }

    /// <summary>
    /// Fills the program's declared properties through ShaderValues, from the block and the
    /// material. Properties and Locations run in parallel, and a negative location is skipped.
    /// Types other than Float and Texture go out as four-component vectors.
    /// </summary>
    void SetProperties(GpuProgram p, MaterialPropertyBlock? block, Material material)
    {
        var props = p.Properties;
        for (int i = 0; i < props.Length; i++)
        {
            int loc = p.Locations[i];
            if (loc < 0) continue;
            var prop = props[i];
            switch (prop.Type)
            {
                case ShaderPropertyType.Float:
                    GpuPrograms.SetFloat(loc, ShaderValues.Vector(prop, block, material).x);
                    break;
                case ShaderPropertyType.Texture:
                    BindTexture(p.Units[i], loc, ShaderValues.Texture(prop, block, material), prop.DefaultTexture);
                    break;
                default:
                    GpuPrograms.SetVec4(loc, ShaderValues.Vector(prop, block, material));
                    break;
            }
        }
        // The shadow texture, matrix and bias come from the shader globals, not from the material,
        // and are set only for programs that sample the shadow.
        if (p.ShadowTex >= 0)
        {
            var shadow = Shader.GetGlobalTexture(BuiltinShaders.ShadowTexture);
            BindTexture(p.ShadowUnit, p.ShadowTex, shadow, "white");
            GpuPrograms.SetMatrix(p.ShadowMatrix, Shader.GetGlobalMatrix(BuiltinShaders.ShadowMatrix));
            GpuPrograms.SetFloat(p.ShadowBias, Shader.GetGlobalFloat(BuiltinShaders.ShadowBias));
        }
    }

    void BindTexture(int unit, int loc, Texture? texture, string fallback)
    {
        // Uploads bind and unbind on the active unit: they happen on a spare one, so bound units stay bound.
        Rlgl.ActiveTextureSlot(SpareUnit);
        // A texture is never sampled while it is being drawn into (a mirror seen by its own reflection camera).
        uint id = ReferenceEquals(texture, _drawing) ? 0 : _cache.Texture(texture);
        // Zero means nothing usable to sample, so the named default takes its place. A null
        // texture while drawing to the screen also ends here, because _drawing is null then and
        // the reference test above is true.
        if (id == 0) id = _cache.DefaultTexture(fallback);
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        GpuPrograms.SetInt(loc, unit);
        Rlgl.ActiveTextureSlot(SpareUnit);
    }

    static void ApplyState(ShaderPass pass)
    {
        if (pass.ZTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        if (pass.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        // Engine meshes wind clockwise seen from the front; after the flip into GL's camera space they face away.
        var cull = pass.Cull;
        // The swap comes before the mapping to GL faces: a pass that culls Back normally culls
        // GL's front face, and under InvertCulling it culls GL's back face.
        if (Graphics.InvertCulling) cull = cull switch { CullMode.Back => CullMode.Front, CullMode.Front => CullMode.Back, _ => cull };
        switch (cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(GlCullFront); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(GlCullBack); break;
        }
        switch (pass.Blend)
        {
            case BlendMode.Opaque: Rlgl.DisableColorBlend(); break;
            case BlendMode.Alpha:
                Rlgl.EnableColorBlend();
                // The factors are only stored by this call; SetBlendMode with Custom applies them,
                // so the order matters.
                Rlgl.SetBlendFactors(GlSrcAlpha, GlOneMinusSrcAlpha, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            case BlendMode.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
        }
    }

    /// <summary>
    /// Returns to the state raylib's own drawing expects, with texture unit 0 active. The depth
    /// test is left as the last pass set it; Render and Blit set it themselves afterwards.
    /// </summary>
    static void RestoreState()
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlCullBack);
    }

    /// <summary>Draws one mesh once with every pass of the material, outside any draw list (skybox, blits).</summary>
    void DrawSingle(Material material, ShaderVariant variant, Mesh mesh, Matrix4x4 vp, Vector3 camPos, int? onlyPass)
    {
        // A null onlyPass draws all passes, otherwise only the one with that index. The whole mesh
        // is drawn, without regard to submeshes.
        var sub = variant.Shader.ActiveSubShader;
        var gpu = _cache.Mesh(mesh);
        if (sub is null || gpu is null) return;
        _cameraSerial++;
        for (int i = 0; i < sub.Passes.Count; i++)
        {
            if (onlyPass is { } only && only != i) continue;
            var program = GpuPrograms.Get(variant, i);
            if (program is null) continue;
            ApplyState(sub.Passes[i]);
            Rlgl.EnableShader(program.Id);
            SetCameraUniforms(program, vp, camPos);
            // Spoils the stamp, as the matrix just set belongs to this draw alone. The sky uses a
            // view without translation, so a batch sharing its program must get the camera's real
            // matrix again.
            program.CameraStamp = -1;
            SetProperties(program, null, material);
            Rlgl.EnableVertexArray(gpu.Vao);
            PointInstances(_identityBuffer, 0);
            GpuCache.DrawInstanced(gpu, 0, gpu.Count, 1);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableShader();
        RestoreState();
    }

    /// <summary>
    /// Skybox clears to the background colour as well, which shows wherever no sky is drawn. Flags
    /// not listed here clear nothing. DrawCamera sets scissor and depth mask beforehand.
    /// </summary>
    static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Color32 c = camera.BackgroundColor;
                Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // Clears colour and depth with colour writes masked: only the depth buffer changes.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    public void Blit(Texture? source, RenderTexture? dest, Material material, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        BindTarget(dest, out int w, out int h);
        Rlgl.Viewport(0, 0, w, h);
        // Lets the quad reach the full target whatever scissor was active before.
        Rlgl.DisableScissorTest();
        var shader = material.Shader;
        var variant = shader.GetVariant(material.KeywordMask(shader) | shader.GlobalKeywordMask);
        // A negative pass number draws all passes of the material.
        DrawSingle(material, variant, _quad, Matrix4x4.Identity, Vector3.Zero, pass >= 0 ? pass : null);
        Rlgl.EnableDepthTest();
        Rlgl.DisableFramebuffer();
        // Puts back the screen's framebuffer and full viewport; a caller that needs another target
        // must bind it again.
        Rlgl.Viewport(0, 0, _screenW, _screenH);
    }

    /// <summary>
    /// Copies a block of pixels into dest, bottom row first, with y counted from the bottom edge.
    /// The block must lie inside the source and dest must hold width times height pixels. If the GL
    /// read returns null, dest is cleared.
    /// </summary>
    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> dest)
    {
        Rlgl.DrawRenderBatchActive();
        if (source is null)
        {
            if (ScreenRead.TryRead(x, y, width, height, dest)) return;
            // Only the corner up to the block's far edge is read; it comes back top row first.
            int sw = x + width, sh = y + height;
            // The rows are flipped while copying: with y 10 and height 5, 15 rows are read, so row
            // 0 of dest comes from row 4 of the data and row 4 from row 0. The memory is raylib's
            // and must go back through MemFree.
            var top = (Color32*)Rlgl.ReadScreenPixels(sw, sh);
            if (top == null) { dest.Clear(); return; }
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<Color32>(top + (sh - 1 - (y + row)) * sw + x, width).CopyTo(dest.Slice(row * width, width));
            RL.MemFree(top);
            return;
        }
        // Sources without a target in the cache, and depth textures, are handed to the headless
        // device instead of being read from GL.
        if (!_cache.HasTarget(source) || source.Format == RenderTextureFormat.Depth)
        {
            HeadlessDevice.Instance.ReadPixels(source, x, y, width, height, dest);
            return;
        }
        var g = _cache.Target(source);
        var p = (Color32*)Rlgl.ReadTexturePixels(g.Color, g.Width, g.Height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) { dest.Clear(); return; }
        // Texture data already starts at the bottom row, so unlike the screen path no flip is
        // needed.
        for (int row = 0; row < height; row++)
            new ReadOnlySpan<Color32>(p + (y + row) * g.Width + x, width).CopyTo(dest.Slice(row * width, width));
        RL.MemFree(p);
    }

    public void ReleaseTexture(RenderTexture texture) => _cache.ReleaseTarget(texture);

    /// <summary>
    /// Must run while the GL context is alive, since it frees programs and buffers; RaylibWindow
    /// therefore calls it before closing the native window. The device is unregistered only if it
    /// is still this one.
    /// </summary>
    public void Dispose()
    {
        if (ReferenceEquals(RenderPipeline.Device, this)) RenderPipeline.Device = null!;
        // Programs belong to this window's GL context.
        foreach (var s in V3D.Engine.Rendering.Shader.All)
            foreach (var v in s.Variants) GpuPrograms.Unload(v);
        FreeCommandInstances();
        _cache.Dispose();
        foreach (var b in _instanceBuffers)
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        if (_identityBuffer != 0) Rlgl.UnloadVertexBuffer(_identityBuffer);
    }
}
