using Raylib_cs;
using Camera = V3D.Engine.Rendering.Camera;
using Material = V3D.Engine.Rendering.Material;
using Texture2D = V3D.Engine.Rendering.Texture2D;
using Color = V3D.Engine.Color;
using V3D.Engine.Rendering;

namespace V3D.Engine.Raylib;

/// <summary>Draws every enabled camera of the engine, in depth order, into the current framebuffer.</summary>
sealed class SceneRenderer : IDisposable
{
    const float Ambient = 0.35f;
    const int CullFront = 0, CullBack = 1;

    readonly LitShader _shader = new();
    readonly GpuCache _cache = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<Camera> _cameras = new();

    internal GpuCache Cache => _cache;

    public void Render(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();

        _renderers.Clear();
        foreach (var r in Renderer.ActiveRenderers)
            if (r is MeshRenderer m && m.IsVisible) _renderers.Add(m);
        var light = FindLight();

        Camera.GetAllCameras(_cameras);
        foreach (var camera in _cameras)
            DrawCamera(camera, width, height, light);

        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        _cache.EndFrame();
    }

    static Light? FindLight()
    {
        foreach (var l in Light.ActiveLights)
            if (l.Type == LightType.Directional) return l;
        return null;
    }

    void DrawCamera(Camera camera, int width, int height, Light? light)
    {
        // Viewport in pixels, origin bottom-left as in GL.
        Rect r = camera.Rect;
        float x0 = Math.Clamp(r.x, 0, 1), y0 = Math.Clamp(r.y, 0, 1);
        float x1 = Math.Clamp(r.x + r.width, 0, 1), y1 = Math.Clamp(r.y + r.height, 0, 1);
        int px = (int)MathF.Round(x0 * width), py = (int)MathF.Round(y0 * height);
        int pw = (int)MathF.Round(x1 * width) - px, ph = (int)MathF.Round(y1 * height) - py;
        if (pw <= 0 || ph <= 0) return;

        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        Rlgl.EnableDepthMask();
        Clear(camera);

        Matrix4x4 viewProjection = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        int mask = camera.CullingMask;

        Rlgl.EnableDepthTest();
        // Engine meshes wind clockwise seen from the front; after the flip into GL's camera space they face away.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.ActiveTextureSlot(0);
        _shader.SetInt(_shader.Texture, 0);
        if (light != null)
        {
            _shader.SetInt(_shader.Lit, 1);
            _shader.SetVec3(_shader.LightDir, light.Transform.Forward);
            var c = light.Color * light.Intensity;
            _shader.SetVec3(_shader.LightColor, new Vector3(c.r, c.g, c.b));
            _shader.SetFloat(_shader.Ambient, Ambient);
        }
        foreach (var renderer in _renderers)
        {
            if ((mask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null) continue;
            var gpu = _cache.Mesh(mesh);
            if (gpu == null) continue;
            var material = renderer.SharedMaterial ?? Material.Default;

            Matrix4x4 model = renderer.Transform.LocalToWorldMatrix;
            _shader.SetMatrix(_shader.Mvp, viewProjection * model);
            _shader.SetMatrix(_shader.Model, model);
            _shader.SetColor(_shader.Color, material.Color);
            if (light != null) _shader.SetInt(_shader.Lit, gpu.HasNormals ? 1 : 0);
            else _shader.SetInt(_shader.Lit, 0);
            uint tex = material.MainTexture is Texture2D t && t != null ? _cache.Texture(t) : 0;
            Rlgl.EnableTexture(tex != 0 ? tex : Rlgl.GetTextureIdDefault());
            _cache.Draw(gpu);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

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

    public void Dispose()
    {
        _cache.Dispose();
        _shader.Dispose();
    }
}
