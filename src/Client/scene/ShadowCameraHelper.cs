using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// Sits on a depth camera of the content: renders the scene's depth into a square depth texture and publishes it with
/// the matrix from world positions into it and a depth bias ("_ShadowTex", "_ShadowMatrix", "_ShadowBias") for the
/// shaders that receive shadows. The helper lives across scene loads, one per process: a helper that arrives with a
/// later map hands its camera settings to the one that lives and leaves, so no second depth camera or texture is made.
/// </summary>
public sealed class ShadowCameraHelper : ScriptComponent, ICameraEvents
{
    static ShadowCameraHelper? s_live;

    public Camera? mDepthCamera;
    public RenderTexture? mRenderTex;
    public Matrix4x4 mMatrix;
    public int mTextureSize = 512;
    public float mShadowBias;

    /// <summary>The helper that publishes the shadow, if any.</summary>
    public static ShadowCameraHelper? Live => s_live != null ? s_live : null;

    /// <summary>Clip coordinates -1..1 to texture coordinates 0..1 on all three axes.</summary>
    public static Matrix4x4 BiasMatrix => new()
    {
        m00 = 0.5f, m03 = 0.5f,
        m11 = 0.5f, m13 = 0.5f,
        m22 = 0.5f, m23 = 0.5f,
        m33 = 1f,
    };

    protected override void Awake()
    {
        var cam = SceneObject.GetComponent<Camera>();
        if (s_live != null && s_live != this)
        {
            s_live.TakeSettings(this, cam);
            if (cam != null) cam.Enabled = false;
            Destroy(this);
            return;
        }
        s_live = this;
        mDepthCamera = cam;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (s_live != this) return;
        mMatrix = BiasMatrix;
        mDepthCamera = SceneObject.GetComponent<Camera>();
        MakeTexture();
        Shader.SetGlobalFloat(BuiltinShaders.ShadowBias, mShadowBias);
    }

    void MakeTexture()
    {
        if (mRenderTex != null) RenderTexture.ReleaseTemporary(mRenderTex);
        mRenderTex = null;
        if (mDepthCamera == null) return;
        int size = PlanarMirror.ClampSize(mTextureSize);
        mRenderTex = RenderTexture.GetTemporary(size, size, 16, RenderTextureFormat.Depth);
        mRenderTex.WrapMode = TextureWrapMode.Clamp;
        mRenderTex.FilterMode = FilterMode.Bilinear;
        mDepthCamera.TargetTexture = mRenderTex;
    }

    // A later map's helper: its placement, camera and bias move to this one.
    void TakeSettings(ShadowCameraHelper other, Camera? cam)
    {
        mShadowBias = other.mShadowBias;
        if (mDepthCamera != null && cam != null)
        {
            Transform.SetPositionAndRotation(cam.Transform.Position, cam.Transform.Rotation);
            mDepthCamera.Orthographic = cam.Orthographic;
            mDepthCamera.OrthographicSize = cam.OrthographicSize;
            mDepthCamera.FieldOfView = cam.FieldOfView;
            mDepthCamera.NearClipPlane = cam.NearClipPlane;
            mDepthCamera.FarClipPlane = cam.FarClipPlane;
            mDepthCamera.CullingMask = cam.CullingMask;
        }
        bool resize = other.mTextureSize != mTextureSize;
        mTextureSize = other.mTextureSize;
        if (resize && mRenderTex != null) MakeTexture();
        Shader.SetGlobalFloat(BuiltinShaders.ShadowBias, mShadowBias);
    }

    public void OnPostRender()
    {
        if (mDepthCamera == null || mRenderTex == null) return;
        Shader.SetGlobalMatrix(BuiltinShaders.ShadowMatrix, mMatrix * mDepthCamera.ProjectionMatrix * mDepthCamera.WorldToCameraMatrix);
        Shader.SetGlobalTexture(BuiltinShaders.ShadowTexture, mRenderTex);
    }

    protected override void OnDestroy()
    {
        if (s_live != this) return;
        s_live = null;
        if (mDepthCamera != null && ReferenceEquals(mDepthCamera.TargetTexture, mRenderTex)) mDepthCamera.TargetTexture = null;
        if (mRenderTex != null) RenderTexture.ReleaseTemporary(mRenderTex);
        mRenderTex = null;
        Shader.SetGlobalTexture(BuiltinShaders.ShadowTexture, null);
        Shader.SetGlobalMatrix(BuiltinShaders.ShadowMatrix, default);
    }
}
