using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Full-screen post effect of a camera: its settings, switched by <see cref="CameraExtensions"/>. The
/// image pass that draws through the pooled material is not built yet; enabled or not, the camera's
/// image is shown unchanged.
/// </summary>
public sealed class ImageEffect : ScriptComponent
{
    public int mDownSample = 1;
    public int mRenderCount = 1;
    public bool mSnapMode;
    public string? mMaterialName;

    /// <summary>Times <see cref="Reset"/> ran: the next rendered frame rebuilds its texture and material.</summary>
    public int ResetCount { get; private set; }

    public void SetDownSample(int num) => mDownSample = num;

    public void SetMaterial(string name) => mMaterialName = name;

    public void SetRenderCount(int num) => mRenderCount = num;

    public void SetSnapMode(bool val) => mSnapMode = val;

    public void Reset() => ResetCount++;
}

/// <summary>Wave distortion of a camera's image: its settings; the wave pass is not built yet.</summary>
public sealed class ImageWaveEffect : ScriptComponent
{
    public string mMaterialName = "mat_eff_wave";

    public int ResetCount { get; private set; }

    public void SetMaterial(string name) => mMaterialName = name;

    public void Reset() => ResetCount++;
}
