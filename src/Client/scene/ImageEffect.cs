using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// Full-screen post effect of a camera, switched by <see cref="CameraExtensions"/>: the camera's image drawn through a
/// pooled material one or more times at a reduced size; in snapshot mode the first result is kept and shown in
/// every later frame (a frozen backdrop behind a menu).
/// </summary>
public sealed class ImageEffect : ScriptComponent, IImageEffect
{
    /// <summary>Largest number of material passes a frame, whatever the scripts ask.</summary>
    public const int MaxRenderCount = 16;

    public static readonly int TexelWidthSizeKey = Shader.PropertyToID("_TexelWidthSize");
    public static readonly int TexelHeightSizeKey = Shader.PropertyToID("_TexelHeightSize");

    public RenderTexture? mRenderTex;
    public int mDownSample = 1;
    public int mRenderCount = 1;
    public bool mSnapMode;
    public string? mMaterialName;
    public Material? mCurMaterial;

    // The stored result holds a picture (snapshot mode shows only a filled one).
    bool _filled;
    // The material name was not found: the image passes through without asking the pools again until Reset.
    bool _noMaterial;

    /// <summary>Times <see cref="Reset"/> ran: the next rendered frame rebuilds its texture and material.</summary>
    public int ResetCount { get; private set; }

    public void SetDownSample(int num) => mDownSample = num;

    public void SetMaterial(string name) => mMaterialName = name;

    public void SetRenderCount(int num) => mRenderCount = num;

    public void SetSnapMode(bool val) => mSnapMode = val;

    public void Reset()
    {
        ResetCount++;
        if (mRenderTex != null) RenderTexture.ReleaseTemporary(mRenderTex);
        mRenderTex = null;
        _filled = false;
        _noMaterial = false;
        if (mCurMaterial != null) MaterialManager.Instance.FreeMaterial(mCurMaterial);
        mCurMaterial = null;
    }

    protected override void OnDestroy() => Reset();

    /// <summary>The working size: the image shifted right by the down-sample bits, never below 1 × 1.</summary>
    public static void WorkingSize(int width, int height, int downSample, out int w, out int h)
    {
        int shift = Math.Clamp(downSample, 0, 30);
        w = Math.Max(1, width >> shift);
        h = Math.Max(1, height >> shift);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!Graphics.SupportsImageEffects || _noMaterial)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (mSnapMode && mRenderTex != null && _filled)
        {
            Graphics.Blit(mRenderTex, destination);
            return;
        }
        WorkingSize(source.Width, source.Height, mDownSample, out int w, out int h);
        if (mCurMaterial == null)
        {
            mCurMaterial = mMaterialName != null ? MaterialManager.Instance.CreateMaterialWithMainTex(mMaterialName, null) : null;
            if (mCurMaterial == null)
            {
                _noMaterial = true;
                Graphics.Blit(source, destination);
                return;
            }
        }
        if (mRenderTex == null)
        {
            mRenderTex = RenderTexture.GetTemporary(w, h, 0);
            mCurMaterial.SetTexture(MaterialManager.MainTexKey, mRenderTex);
            // Texel sizes of the size the texture was made with; kept until Reset.
            if (mCurMaterial.HasProperty(TexelWidthSizeKey)) mCurMaterial.SetFloat(TexelWidthSizeKey, 1f / mRenderTex.Width);
            if (mCurMaterial.HasProperty(TexelHeightSizeKey)) mCurMaterial.SetFloat(TexelHeightSizeKey, 1f / mRenderTex.Height);
        }
        w = mRenderTex.Width;
        h = mRenderTex.Height;
        int passes = Math.Min(mRenderCount, MaxRenderCount);
        if (passes >= 2)
        {
            var t = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(source, t);
            for (int i = 0; i < passes; i++)
            {
                var d = RenderTexture.GetTemporary(w, h, 0);
                Graphics.Blit(t, d, mCurMaterial);
                RenderTexture.ReleaseTemporary(t);
                t = d;
            }
            if (mSnapMode)
            {
                Graphics.Blit(t, mRenderTex);
                _filled = true;
            }
            Graphics.Blit(t, destination);
            RenderTexture.ReleaseTemporary(t);
        }
        else
        {
            Graphics.Blit(source, mRenderTex, mCurMaterial);
            _filled = true;
            Graphics.Blit(mRenderTex, destination);
        }
    }
}

/// <summary>
/// Wave distortion of a camera's image through a pooled material. The first frame after a reset takes the material
/// and shows the image unchanged; later frames draw the camera's current image through it within the same image
/// step, so no texture of an earlier frame is ever read.
/// </summary>
public sealed class ImageWaveEffect : ScriptComponent, IImageEffect
{
    public RenderTexture? mSrcRenderTex;
    public RenderTexture? mDestRenderTex;
    public string mMaterialName = "mat_eff_wave";
    public Material? mCurMaterial;

    public int ResetCount { get; private set; }

    public void SetMaterial(string name) => mMaterialName = name;

    public void Reset()
    {
        ResetCount++;
        mSrcRenderTex = null;
        mDestRenderTex = null;
        if (mCurMaterial != null) MaterialManager.Instance.FreeMaterial(mCurMaterial);
        mCurMaterial = null;
    }

    protected override void OnDestroy() => Reset();

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!Graphics.SupportsImageEffects)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (mCurMaterial == null)
        {
            mCurMaterial = MaterialManager.Instance.CreateMaterialWithMainTex(mMaterialName, null);
            Graphics.Blit(source, destination);
            return;
        }
        // The textures handed in belong to this frame only: remembered while the pass runs, forgotten after it.
        mSrcRenderTex = source;
        mDestRenderTex = destination;
        try
        {
            Graphics.Blit(source, destination, mCurMaterial);
        }
        finally
        {
            mSrcRenderTex = null;
            mDestRenderTex = null;
        }
    }
}
