using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>What water and mirrors share: the mirror matrix of a plane and how a camera is aimed through it.</summary>
internal static class PlanarMirror
{
    /// <summary>Sizes of mirror textures stay within these bounds whatever the content or scripts ask.</summary>
    public const int MinTextureSize = 16, MaxTextureSize = 2048;

    public static int ClampSize(int size) => Math.Clamp(size, MinTextureSize, MaxTextureSize);

    /// <summary>The plane (n, d) through p pushed offset along n: n · x + d = 0 where n · x = n · p + offset.</summary>
    public static Vector4 SurfacePlane(Vector3 p, Vector3 n, float offset) => new(n.x, n.y, n.z, -Vector3.Dot(n, p) - offset);

    /// <summary>Mirrors points in the plane (a, b, c, d) with a unit normal.</summary>
    public static void CalcReflectMatrix(ref Matrix4x4 m, Vector4 plane)
    {
        float a = plane.x, b = plane.y, c = plane.z, d = plane.w;
        m.m00 = 1f - 2f * a * a; m.m01 = -2f * a * b; m.m02 = -2f * a * c; m.m03 = -2f * a * d;
        m.m10 = -2f * a * b; m.m11 = 1f - 2f * b * b; m.m12 = -2f * b * c; m.m13 = -2f * b * d;
        m.m20 = -2f * a * c; m.m21 = -2f * b * c; m.m22 = 1f - 2f * c * c; m.m23 = -2f * c * d;
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
    }

    /// <summary>The plane through p + n · offset with normal n, in the camera's view space, facing the side the sign keeps.</summary>
    public static Vector4 CameraSpacePlane(Camera cam, Vector3 p, Vector3 n, float side, float offset)
    {
        var w = cam.WorldToCameraMatrix;
        var q = w.MultiplyPoint3x4(p + n * offset);
        var m = w.MultiplyVector(n).Normalized * side;
        return new Vector4(m.x, m.y, m.z, -Vector3.Dot(q, m));
    }

    /// <summary>
    /// Gives dest the view, a projection clipped at the surface (oblique from the given camera's projection) and a
    /// culling matrix of that camera's plain projection with the same view, so culling matches what dest sees.
    /// Returns the clip plane in dest's view space.
    /// </summary>
    public static Vector4 Aim(Camera dest, Camera projectionFrom, Matrix4x4 view, Vector3 p, Vector3 n, float side, float offset)
    {
        dest.WorldToCameraMatrix = view;
        var clip = CameraSpacePlane(dest, p, n, side, offset);
        var plain = projectionFrom.ProjectionMatrix;
        dest.ProjectionMatrix = projectionFrom.CalculateObliqueMatrix(clip);
        dest.CullingMatrix = plain * view;
        return clip;
    }

    /// <summary>Draws the camera once into the texture and detaches it.</summary>
    public static void RenderInto(Camera cam, RenderTexture texture)
    {
        cam.TargetTexture = texture;
        try { cam.Render(); }
        finally { cam.TargetTexture = null; }
    }

    /// <summary>A disabled camera on a new object of that name: it renders only when asked.</summary>
    public static Camera NewCamera(string name)
    {
        var go = new SceneObject(name);
        var cam = go.AddComponent<Camera>();
        cam.Enabled = false;
        return cam;
    }
}
