/*
 * Each frame rebuilds the camera pose from stored state: yaw, pitch and distance give a position
 * relative to the target, and the previous pose matters only for the axes of the constant offset.
 * The public setters just write fields, so their effect shows at the next LateUpdate. There
 * UpdateCam first lets UpdateTurn change the yaw, then smooths the look point, shortens the
 * distance for obstacles and aims; UpdateShake displaces the finished pose last. Look point,
 * pull-in distance and turn velocity carry over between frames.
 */
using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// The third-person camera: on a camera's object, once it has a target, places the camera on a sphere
/// around a look point above the target and aims at it, every frame after the updates. Around that: a
/// delayed automatic yaw turn (towards the target's heading or a fixed angle), look-point smoothing,
/// pulling in before obstacles on the layers "Lens" and "Height", a constant offset along the camera's
/// own axes and a decaying shake. Reached by the scripts only through <see cref="CameraExtensions"/>.
/// </summary>
public sealed class LookAtTargetCam : ScriptComponent
{
    /// <summary>Nearest the camera comes to the look point when an obstacle is closer than the point offset.</summary>
    public const float MinPullInDistance = 0.01f;

    public Transform? mTarget;
    public Vector3 mOffset = new(0, 0.5f, 0);
    public bool mEnableLerp;
    public float mLerpDelayTime;
    public float mLerpTriggerAngle;
    public float mLerpTargetAngle;
    public float mLerpSpeedY = 0.2f;
    /// <summary>
    /// Realtime moment before which no automatic turn starts; shakes are timed on Time.GameTime
    /// instead, so the two must not be mixed.
    /// </summary>
    public float mLerpStartTime;
    /// <summary>
    /// 0 while waiting for the delay and trigger, 1 while a turn is running.
    /// </summary>
    public int mLerpState;
    public bool mLerpOnce;
    public bool mLerpAutoTarget;
    public bool mColliderCheckEnable;
    /// <summary>
    /// Current shortened distance from the look point; 0 means no pull-in is in effect and
    /// mDistance applies.
    /// </summary>
    public float mColliderDist;
    public int mColliderMask;
    public int mHeightMask;
    public float mColliderFadeOutSpeed = 2f;
    public float mSphereCastRadius = 0.2f;
    public float mColliderPointOffset = 0.12f;
    public RaycastHit mHitResult;
    public bool mShakeEnable;
    public Vector3 mShakeDir;
    public int mShakeCycleNum;
    public float mShakeCycleTime;
    public float mShakeStartTime;
    public float mDistance = 10f;
    public float mMinDist = 2f;
    public float mMaxDist = 50f;
    public Vector3 mDistOffset = new(0, 0.5f, 0);
    public Vector3 mRotation;
    public float mMinRotX = -7f;
    public float mMaxRotX = 70f;
    public Vector3 mTmpVector;
    public float mCurrentVelocity;
    public Vector3 mNewShakeDir;
    public bool mEnableLerpPos;
    public float mMinLerpPosDist = 0.2f;
    public float mMaxLerpPosDist = 5f;
    /// <summary>
    /// The look point used last frame, from which smoothing continues.
    /// </summary>
    public Vector3 mBasePos;

    bool _bitsComputed;

    protected override void Awake() => ComputeLayerBits();

    /// <summary>The bits of the layers "Lens" and "Height" (bit 31 for a layer that does not exist).</summary>
    internal void ComputeLayerBits()
    {
        if (_bitsComputed) return;
        _bitsComputed = true;
        mColliderMask = 1 << (LayerMask.NameToLayer("Lens") & 31);
        mHeightMask = 1 << (LayerMask.NameToLayer("Height") & 31);
    }

    /// <summary>The layers the obstacle cast hits: the union of the two bits.</summary>
    public int ObstacleMask => mColliderMask | mHeightMask;

    protected override void LateUpdate()
    {
        if (mTarget is null || !mTarget) return;
        // Must precede the shake: it overwrites the position, so shake displacements do not add up
        // over frames, and the shake moves the camera without altering its aim.
        UpdateCam();
        UpdateShake();
    }

    /// <summary>
    /// Stores distance and rotation as given; the limits are applied in SetDistance and
    /// SetRotation.
    /// </summary>
    public void SetTarget(Transform? target, float dist, Vector3 rot)
    {
        mTarget = target;
        mDistance = dist;
        mRotation = rot;
    }

    /// <summary>
    /// The inner Max keeps Math.Clamp from throwing when the limits are inverted; mMinDist then
    /// wins.
    /// </summary>
    public void SetDistance(float dis) => mDistance = Math.Clamp(dis, mMinDist, MathF.Max(mMinDist, mMaxDist));

    public void ChangeDistance(float dis) => SetDistance(mDistance + dis);

    public float GetDistance() => mDistance;

    public void SetRotation(Vector3 val)
    {
        mRotation = new Vector3(Math.Clamp(val.x, mMinRotX, MathF.Max(mMinRotX, mMaxRotX)), NormalizeAngle(val.y), val.z);
        // Turning by hand postpones a turn towards the heading by the full delay, but cancels a
        // turn to a fixed angle altogether.
        if (mLerpAutoTarget)
        {
            mLerpStartTime = Time.RealtimeSinceStartup + mLerpDelayTime;
            mLerpState = 0;
        }
        else
        {
            mEnableLerp = false;
        }
    }

    public void ChangeRotation(Vector3 deltaVal) => SetRotation(mRotation + deltaVal);

    public Vector3 GetRotation() => mRotation;

    public void SetOffset(Vector3 val) => mOffset = val;

    public void EnableLerp2(bool enable, float delayTime, float speedY, float triggerAngle, bool once)
    {
        // Settings are taken over only when the enabled state changes. Both enabling methods share
        // this flag, so switching mode or parameters during a turn needs a disable first.
        if (enable == mEnableLerp) return;
        mEnableLerp = enable;
        mLerpSpeedY = speedY;
        mLerpDelayTime = delayTime;
        mLerpTriggerAngle = triggerAngle;
        mLerpOnce = once;
        mLerpStartTime = Time.RealtimeSinceStartup + delayTime;
        mLerpState = 0;
        mLerpAutoTarget = true;
    }

    public void EnableLerpToAngle(bool enable, float delayTime, float speedY, float toAngle, bool once)
    {
        if (enable == mEnableLerp) return;
        mEnableLerp = enable;
        mLerpDelayTime = delayTime;
        mLerpTargetAngle = NormalizeAngle(toAngle);
        mLerpSpeedY = speedY;
        mLerpStartTime = Time.RealtimeSinceStartup + delayTime;
        mLerpState = 0;
        mLerpOnce = once;
        mLerpAutoTarget = false;
    }

    public bool IsLerpEnable() => mEnableLerp;

    public void EnableColliderCheck(bool enable) => mColliderCheckEnable = enable;

    public void StartShake(Vector3 dir, int cycleNum, float cycleTime)
    {
        mShakeDir = dir;
        mShakeCycleNum = cycleNum;
        mShakeCycleTime = cycleTime;
        mShakeStartTime = Time.GameTime;
        mShakeEnable = true;
    }

    public void StopShake() => mShakeEnable = false;

    public void SetNewShakeDir(float x, float y, float z) => mNewShakeDir = new Vector3(x, y, z);

    public void SetEnableLerpPos(bool value) => mEnableLerpPos = value;

    /// <summary>An angle brought into [0, 360); values within 0.01 of 360 become 0.</summary>
    public static float NormalizeAngle(float value)
    {
        // Examples: 725 becomes 5 and -30 becomes 330; -360 comes out of the next step as 360,
        // which the last one turns into 0.
        if (value > 360f) value -= MathF.Floor(value / 360f) * 360f;
        if (value < 0f) value += MathF.Floor(-value / 360f) * 360f + 360f;
        if (MathF.Abs(value - 360f) < 0.01f) value = 0f;
        return value;
    }

    /// <summary>Critically damped smoothing of a value towards a goal, with a speed limit.</summary>
    public static float Damp(float current, float goal, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float T = MathF.Max(0.0001f, smoothTime);
        float w = 2f / T;
        float x = w * deltaTime;
        // Approximates exp(-x), which keeps the smoothing stable for long frames.
        float f = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - goal;
        float m = maxSpeed * T;
        // Limiting the remaining distance limits the speed. A negative maxSpeed makes m negative
        // and reverses the step, which UpdateTurn relies on; Math.Clamp would throw here.
        if (change < -m) change = -m;
        else if (change > m) change = m;
        float g2 = current - change;
        float q = (velocity + w * change) * deltaTime;
        velocity = (velocity - w * q) * f;
        float result = g2 + (change + q) * f;
        // The step reached or passed the goal, so it lands there at rest instead of swinging back.
        if (goal - current > 0f == result > goal)
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }

    void UpdateCam()
    {
        float dt = Time.DeltaTime;
        var target = mTarget!;
        var cam = Transform;

        if (mEnableLerp) UpdateTurn(target, dt);

        float pitch = mRotation.x * Mathf.Deg2Rad, yaw = mRotation.y * Mathf.Deg2Rad;
        // Unit direction from camera to look point. With pitch 30, yaw 0 and distance 10 it is (0,
        // -0.5, 0.87), putting the camera 5 above and 8.7 behind along z.
        var u = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var b = u * mDistance;

        var p = target.Position + mOffset;
        if (mEnableLerpPos)
        {
            float d = (mBasePos - p).Magnitude;
            // Between the two limits the point covers 5 * dt of the gap, a tenth at dt 0.02.
            // Smaller gaps close at once, and larger ones, such as a teleport, are jumped.
            if (d > mMinLerpPosDist && d < mMaxLerpPosDist) p = Vector3.MoveTowards(mBasePos, p, d * dt * 5f);
        }
        // Stored even with smoothing off, so that switching it on starts from the current point.
        mBasePos = p;

        var c = p - b;
        bool recorded = false;
        if (mColliderCheckEnable)
        {
            var toCam = c - p;
            float len = toCam.Magnitude;
            // The length test also protects the division when the distance is 0.
            if (len > 0f && Physics.SphereCast(p, MathF.Max(0f, mSphereCastRadius), toCam / len, out var hit, len, ObstacleMask))
            {
                mHitResult = hit;
                // An obstacle nearer than the point offset would put the camera behind the look point: keep it in front.
                float h = MathF.Max(MinPullInDistance, hit.Distance - mColliderPointOffset);
                // A hit at 3 with offset 0.12 puts the camera 2.88 from the look point.
                c = p + toCam / len * h;
                mColliderDist = h;
                recorded = true;
            }
        }
        // With no obstacle this frame, a pulled-in camera eases back out. The step is per frame,
        // not per second: from 3 to 10 at speed 2 it passes 5, 7 and 9. Arrival resets the
        // distance to 0, ending the easing.
        if (!recorded && mColliderDist != 0f)
        {
            mColliderDist = Mathf.MoveTowards(mColliderDist, mDistance, mColliderFadeOutSpeed);
            c = p - u * mColliderDist;
            if (mColliderDist == mDistance) mColliderDist = 0f;
        }

        var n = mNewShakeDir;
        // The axes are those of the previous frame's aim, as LookAt comes later. Adding s to both
        // position and aim point shifts the view without turning it.
        var s = cam.Right * n.x + cam.Up * n.y + cam.Forward * n.z;
        cam.Position = c + s;

        float range = mMaxDist - mMinDist;
        // The aim offset fades as the pulled-in distance grows: full at 2, half at 26 with limits
        // 2 and 50. Without a pull-in the distance is 0 and the clamp gives the full offset.
        float t = range > 0f ? Mathf.Clamp01((mMaxDist - mColliderDist) / range) : 1f;
        mTmpVector = mDistOffset * t;

        cam.LookAt(p + mTmpVector + s, Vector3.Up);
    }

    void UpdateTurn(Transform target, float dt)
    {
        var f = target.Forward;
        // Heading 0 is along +z and 90 along +x, matching the yaw used in UpdateCam.
        float heading = NormalizeAngle(MathF.Atan2(f.x, f.z) * Mathf.Rad2Deg);
        float yaw = mRotation.y;
        if (mLerpState == 0 && Time.RealtimeSinceStartup > mLerpStartTime
            && (!mLerpAutoTarget || MathF.Abs(yaw - heading) >= mLerpTriggerAngle))
        {
            mCurrentVelocity = 0f;
            mLerpState = 1;
        }
        if (mLerpState != 1) return;
        // The heading is read anew each frame, so a running turn follows a target that keeps
        // turning.
        float goal = mLerpAutoTarget ? heading : mLerpTargetAngle;
        // Takes the short way across 0: from yaw 10 to goal 350 the gap is 340, so the negative
        // speed drives yaw down through 0 to 359, where the gap is below 180 and the normal sign
        // returns.
        float speed = MathF.Abs(yaw - goal) > 180f ? -mLerpSpeedY : mLerpSpeedY;
        yaw = Damp(yaw, goal, ref mCurrentVelocity, 0.3f, speed, dt);
        // The turn ends within 5 degrees of the goal, leaving the rest; unless it was a one-time
        // turn, the delay starts again.
        if (MathF.Abs(yaw - goal) < 5f)
        {
            mLerpState = 0;
            mLerpStartTime = Time.RealtimeSinceStartup + mLerpDelayTime;
            if (mLerpOnce)
            {
                mEnableLerp = false;
                mLerpOnce = false;
            }
        }
        mRotation.y = NormalizeAngle(yaw);
    }

    void UpdateShake()
    {
        if (!mShakeEnable) return;
        // A cycle time or count of zero or less ends the shake at once, without moving the camera.
        if (!(mShakeCycleTime > 0f) || mShakeCycleNum <= 0)
        {
            mShakeEnable = false;
            return;
        }
        float r = (Time.GameTime - mShakeStartTime) / mShakeCycleTime;
        float k0 = MathF.Floor(r);
        if (k0 >= mShakeCycleNum)
        {
            mShakeEnable = false;
            return;
        }
        float ph = r - k0;
        // Strength falls by whole cycles: with 4 cycles it is 1, 0.75, 0.5, then 0.25.
        float a = (mShakeCycleNum - k0) / mShakeCycleNum;
        float value = ph <= 0.25f ? -4f * ph * a : ph <= 0.5f ? -4f * (0.5f - ph) * a : 4f * (1f - ph) * a;
        // mShakeDir is applied along world axes, unlike mNewShakeDir, which follows the camera's
        // own.
        Transform.Position += mShakeDir * value;
    }
}
