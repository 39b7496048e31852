using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// A HUD in the 3D scene: every frame after the updates it takes the main camera's rotation and a scale
/// from its depth in front of the camera, either interpolated between two limits over a depth range
/// (distance mode) or proportional to the height the camera sees at that depth (constant-size mode).
/// </summary>
public sealed class HudComponent : ScriptComponent
{
    public float mMinScale = 0.01f;
    public float mMaxScale = 0.03f;
    public float mMinDist = 10f;
    public float mMaxDist = 30f;
    public float mScaleFactor = 0.0014f;
    public bool mUseOldCalcFunc;

    /// <summary>Distance mode: scale minScale at depth minDist and nearer, maxScale at maxDist and farther.</summary>
    public void SetScale(float minDist, float maxDist, float minScale, float maxScale)
    {
        mMinDist = minDist;
        mMaxDist = maxDist;
        mMinScale = minScale;
        mMaxScale = maxScale;
        mUseOldCalcFunc = true;
    }

    /// <summary>Constant-size mode with the given factor; the distance-mode values stay.</summary>
    public void SetScaleFactor(float scaleFactor)
    {
        mScaleFactor = scaleFactor;
        mUseOldCalcFunc = false;
    }

    protected override void LateUpdate()
    {
        var cameras = CameraManager.GetInstance();
        var camT = cameras.MainCameraTransform;
        if (camT is null || !camT) return;
        var cam = cameras.MainCamera;
        if (!mUseOldCalcFunc && (cam is null || !cam)) return;

        var t = Transform;
        t.Rotation = camT.Rotation;
        float depth = Vector3.Dot(t.Position - camT.Position, camT.Forward);
        float s = mUseOldCalcFunc ? DistanceScale(depth) : MathF.Abs(depth) * MathF.Tan(cam!.FieldOfView / 360f * MathF.PI) * mScaleFactor;
        TransformExtensions.SetScale(t, s, s, s);
    }

    float DistanceScale(float depth)
    {
        float range = mMaxDist - mMinDist;
        // An empty (or inverted) depth range has no inside: the scale steps from one limit to the other.
        if (!(range > 0f)) return depth > mMinDist ? mMaxScale : mMinScale;
        float d = MathF.Min(MathF.Max(depth, mMinDist), mMaxDist);
        float k = Mathf.Clamp01((d - mMinDist) / range);
        return mMinScale + (mMaxScale - mMinScale) * k;
    }
}
