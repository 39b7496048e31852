namespace V3D.Engine.Rendering;

/// <summary>Extra textures a camera renders for its shaders.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

public sealed partial class Camera
{
    /// <summary>The extra textures asked of this camera; data only, for the shaders that read them.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }
}
