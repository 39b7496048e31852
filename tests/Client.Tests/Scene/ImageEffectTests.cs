/*
 * Checks the image effects by counting material passes in a rendered pixel, and the shadow camera
 * by reading the shader globals it publishes. Each effect test goes the same way: Target registers
 * the templates and points a white-clearing camera at a texture, a Start call puts an effect on
 * the camera, Frame runs one engine step, and Red reads the centre pixel. The templates must be
 * registered before an effect names one. The shadow test builds its cameras with DepthCamera and
 * compares the globals with the helper's own state.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Scene;

/// <summary>
/// The camera image effects and the shadow camera, headless: the in-memory device clears a target to the camera's
/// colour and a blit multiplies by the material's "_Color", so a halving tint counts the passes in the pixels.
/// </summary>
public sealed class ImageEffectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case, including each
    /// InlineData row, starts with its own harness and disposes it afterwards.
    /// </summary>
    readonly ClientHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The clock has to move before the step, so that the step sees 1/45 of a second gone by.
    /// </summary>
    void Frame()
    {
        _h.Clock.Advance(1.0 / 45);
        EngineLoop.Step();
    }

    /// <summary>
    /// "halve" darkens all three channels, so n passes over white leave 0.5^n. "mat_eff_wave"
    /// halves red alone, which is enough because the tests read only red.
    /// </summary>
    static void Templates()
    {
        var desc = new MaterialDesc();
        desc.mMaterialList.Add(new MaterialItem { material = new Material(BuiltinShaders.Blur) { Name = "halve", Color = new Color(0.5f, 0.5f, 0.5f) } });
        desc.mMaterialList.Add(new MaterialItem { material = new Material(BuiltinShaders.Blit) { Name = "mat_eff_wave", Color = new Color(0.5f, 1f, 1f) } });
        MaterialManager.Instance.RegisterMaterialDesc(desc);
    }

    static (Camera cam, RenderTexture target) Target(int w = 64, int h = 32)
    {
        Templates();
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.White;
        var rt = new RenderTexture(w, h, 24);
        cam.TargetTexture = rt;
        return (cam, rt);
    }

    /// <summary>
    /// Indexes the row-major pixel array at the middle row and column: for 64x32 that is 64 * 16 +
    /// 32 = 1056.
    /// </summary>
    static float Red(RenderTexture rt) => ((Color)rt.Pixels[rt.Width * rt.Height / 2 + rt.Width / 2]).r;

    /// <summary>
    /// A count of 0 still makes one pass, and 1000 is cut to the maximum. Three passes over white
    /// give 0.5 * 0.5 * 0.5 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(1000, ImageEffect.MaxRenderCount)]
    public void Each_pass_goes_through_the_material_once(int count, int passes)
    {
        var (cam, rt) = Target();
        cam.StartImageEffect("halve", 1, count, false);
        Frame();
        Assert.Equal(MathF.Pow(0.5f, passes), Red(rt), 0.01f);
        var fx = cam.SceneObject.GetComponent<ImageEffect>()!;
        // A shift of 1 halves 64x32 to 32x16, and the material's texel width follows the reduced
        // texture, not the camera's target.
        Assert.Equal((32, 16), (fx.mRenderTex!.Width, fx.mRenderTex.Height));
        Assert.Equal(1f / 32, fx.mCurMaterial!.GetFloat("_TexelWidthSize"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Snapshot_mode_freezes_the_first_result_until_reset(int count)
    {
        var (cam, rt) = Target();
        cam.StartImageEffect("halve", 1, count, true);
        Frame();
        float first = Red(rt);
        Assert.Equal(MathF.Pow(0.5f, count), first, 0.01f);
        // A live image would now read 0, so an unchanged value can come only from the stored
        // result.
        cam.BackgroundColor = Color.Black;
        Frame();
        Assert.Equal(first, Red(rt), 0.001f);
        // Reset drops the stored result, and the next frame takes a new one from the black
        // picture; black stays 0 however often it is halved.
        cam.SceneObject.GetComponent<ImageEffect>()!.Reset();
        Frame();
        Assert.Equal(0f, Red(rt), 0.001f);
    }

    /// <summary>
    /// Each side is shifted right by the given count and kept at 1 or more: 5 gives 64 &gt;&gt; 5 =
    /// 2 and 32 &gt;&gt; 5 = 1, while 6 would give a height of 0 and is raised to 1. Negative
    /// shifts count as 0. A C# int shift uses only the low five bits of its count, so 40 would act
    /// as 8, which still ends at 1x1.
    /// </summary>
    [Theory]
    [InlineData(1, 32, 16)]
    [InlineData(0, 64, 32)]
    [InlineData(-3, 64, 32)]
    [InlineData(5, 2, 1)]
    [InlineData(6, 1, 1)]
    [InlineData(40, 1, 1)]
    public void The_down_sample_shift_never_gives_an_empty_texture(int shift, int w, int h)
    {
        var (cam, _) = Target();
        cam.StartImageEffect("halve", shift, 1, false);
        Frame();
        var fx = cam.SceneObject.GetComponent<ImageEffect>()!;
        Assert.Equal((w, h), (fx.mRenderTex!.Width, fx.mRenderTex.Height));
        Assert.Equal(1f / w, fx.mCurMaterial!.GetFloat("_TexelWidthSize"));
    }

    [Fact]
    public void An_unknown_material_passes_the_live_image_through_even_in_snapshot_mode()
    {
        var (cam, rt) = Target();
        cam.StartImageEffect("no such material", 1, 1, true);
        Frame();
        Assert.Equal(1f, Red(rt), 0.001f);
        // The picture must follow the change to black. Had snapshot mode stored the first frame,
        // the pixel would stay at 1.
        cam.BackgroundColor = Color.Black;
        Frame();
        Assert.Equal(0f, Red(rt), 0.001f);
        Assert.Null(cam.SceneObject.GetComponent<ImageEffect>()!.mRenderTex);
    }

    [Fact]
    public void Stopping_the_effect_leaves_the_image_untouched_and_steady_frames_make_no_textures()
    {
        var (cam, rt) = Target();
        cam.StartImageEffect("halve", 1, 3, false);
        Frame();
        Frame();
        // Read after two frames, when the effect has already taken the temporary textures it
        // needs; any growth in the next five would mean a texture made per frame.
        int pool = RenderTexture.TemporaryPoolSize;
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(pool, RenderTexture.TemporaryPoolSize);
        cam.StopImageEffect();
        Frame();
        Assert.Equal(1f, Red(rt), 0.001f);
    }

    [Fact]
    public void The_wave_shows_the_image_unchanged_first_then_through_its_material_of_the_same_frame()
    {
        var (cam, rt) = Target();
        cam.StartWaveEffect();
        Frame();
        Assert.Equal(1f, Red(rt), 0.001f);
        var wave = cam.SceneObject.GetComponent<ImageWaveEffect>()!;
        Assert.NotNull(wave.mCurMaterial);
        // The new grey tells this frame's picture from the last one: white through the material
        // would read 0.5, grey reads 0.8 * 0.5 = 0.4.
        cam.BackgroundColor = new Color(0.8f, 0.8f, 0.8f);
        Frame();
        // This frame's picture through the material: 0.8 halved, not last frame's white.
        Assert.Equal(0.4f, Red(rt), 0.01f);
        Assert.Null(wave.mSrcRenderTex);
        Assert.Null(wave.mDestRenderTex);
        // Starting again brings back the untouched first frame, so the pixel reads 0.8 and not
        // 0.4.
        cam.StartWaveEffect("mat_eff_wave");
        Frame();
        Assert.Equal(0.8f, Red(rt), 0.01f);
    }

    [Fact]
    public void Unsupported_image_effects_pass_the_image_through()
    {
        var (cam, rt) = Target();
        cam.StartImageEffect("halve", 1, 2, false);
        // Switched off after the effect was started, so the check has to take place when the frame
        // is drawn. Two passes would have left 0.25.
        Graphics.SupportsImageEffects = false;
        Frame();
        Assert.Equal(1f, Red(rt), 0.001f);
    }

    /// <summary>
    /// The object stays inactive until the camera and the bias are set, so that the helper's
    /// activation already finds its final values. The 90 degree pitch turns the view straight down.
    /// </summary>
    static SceneObject DepthCamera(string name, float bias, Vector3 at)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        go.AddComponent<ShadowCameraHelper>().mShadowBias = bias;
        go.SetActive(true);
        return go;
    }

    [Fact]
    public void The_shadow_camera_publishes_its_depth_texture_matrix_and_bias_once_per_process()
    {
        new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        var first = DepthCamera("shadow", 0.005f, new Vector3(0, 10, 0));
        Frame();
        var helper = first.GetComponent<ShadowCameraHelper>()!;
        var cam = first.GetComponent<Camera>()!;
        Assert.Equal(0.005f, Shader.GetGlobalFloat(BuiltinShaders.ShadowBias));
        var tex = helper.mRenderTex!;
        Assert.Same(tex, Shader.GetGlobalTexture(BuiltinShaders.ShadowTexture));
        Assert.Same(tex, cam.TargetTexture);
        Assert.Equal((512, 512, RenderTextureFormat.Depth), (tex.Width, tex.Height, tex.Format));
        var m = Shader.GetGlobalMatrix(BuiltinShaders.ShadowMatrix);
        // The product applies from right to left: world to camera, then projection, then the bias
        // matrix that moves the centre from 0 to 0.5. The origin lies on the view axis of a camera
        // at (0, 10, 0), hence 0.5 in x and y.
        Assert.Equal(ShadowCameraHelper.BiasMatrix * cam.ProjectionMatrix * cam.WorldToCameraMatrix, m);
        // A point straight below the camera maps to the middle of the texture.
        var p = m.MultiplyPoint(new Vector3(0, 0, 0));
        Assert.Equal(0.5f, p.x, 1e-4f);
        Assert.Equal(0.5f, p.y, 1e-4f);
        Assert.Equal(Engine.SceneManager.KeptSceneName, first.Scene!.Name);

        // The next map brings its own: it hands over its settings and makes no second camera or texture.
        int pool = RenderTexture.TemporaryPoolSize;
        // The second helper passes its position and bias to the live one, then goes away and
        // leaves its camera disabled. Code holding the first helper or its texture therefore stays
        // valid across maps.
        var second = DepthCamera("shadow of map 2", 0.01f, new Vector3(3, 12, 0));
        Frame();
        Frame();
        Assert.Equal(pool, RenderTexture.TemporaryPoolSize);
        Assert.False(second.GetComponent<Camera>()!.Enabled);
        Assert.Null(second.GetComponent<ShadowCameraHelper>());
        Assert.Same(helper, ShadowCameraHelper.Live);
        Assert.Equal(new Vector3(3, 12, 0), first.Transform.Position);
        Assert.Equal(0.01f, Shader.GetGlobalFloat(BuiltinShaders.ShadowBias));
    }
}
