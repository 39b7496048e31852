using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Lua;
using V3D.UI;

namespace V3D.Client;

/// <summary>
/// Camera operations for the scripts, shown to them as methods of the camera: coordinate conversions,
/// picking by the id of an object's <see cref="ObjInfo"/>, the viewport and depth-texture switches, the
/// orbit camera (<see cref="LookAtTargetCam"/>) and the two image effects. Screen positions are pixels
/// with the origin bottom-left. Nothing is kept between calls.
/// </summary>
[LuaExtension(typeof(Camera))]
public static class CameraExtensions
{
    // ---- conversions and settings ----

    /// <summary>The world point at screen (x, y) on the near clip plane.</summary>
    public static void ScreenToWorldPos(this Camera camera, float x, float y, out float newX, out float newY, out float newZ)
    {
        var p = Cam(camera).ScreenToWorldPoint(new Vector3(x, y, camera.NearClipPlane));
        (newX, newY, newZ) = (p.x, p.y, p.z);
    }

    /// <summary>The screen position of a world point; the depth is dropped.</summary>
    public static void WorldToScreenPos(this Camera camera, float x, float y, float z, out float newX, out float newY)
    {
        var p = Cam(camera).WorldToScreenPoint(new Vector3(x, y, z));
        (newX, newY) = (p.x, p.y);
    }

    /// <summary>(x right, z forward) in the camera's frame as a unit direction on the ground; (0, 0) when it has no length.</summary>
    public static void CameraToWorldDir2D(this Camera camera, float x, float z, out float newX, out float newZ)
    {
        var t = Cam(camera).Transform;
        var v = t.Right * x + t.Forward * z;
        var g = new Vector2(v.x, v.z);
        float len = g.Magnitude;
        if (len <= 0.00001f) { newX = 0; newZ = 0; return; }
        newX = g.x / len;
        newZ = g.y / len;
    }

    /// <summary>The screen position of a world point, y flipped to the stage's (down), in the widget's local coordinates.</summary>
    public static void WorldToUIPos(this Camera camera, Widget obj, float x, float y, float z, out float newX, out float newY)
    {
        var p = Cam(camera).WorldToScreenPoint(new Vector3(x, y, z));
        if (obj is null) throw new ArgumentNullException(nameof(obj), "the widget is missing");
        var local = obj.GlobalToLocal(new Vector2(p.x, Screen.Height - p.y));
        (newX, newY) = (local.x, local.y);
    }

    /// <summary>The viewport rectangle in fractions of the screen.</summary>
    public static void SetViewport(this Camera camera, float x, float y, float w, float h) => Cam(camera).Rect = new Rect(x, y, w, h);

    /// <summary>Depth-texture mode depth when enabled, none otherwise (the whole mode is replaced).</summary>
    public static void EnableDepthTexMode(this Camera camera, bool enable) =>
        Cam(camera).DepthTextureMode = enable ? DepthTextureMode.Depth : DepthTextureMode.None;

    // ---- picking ----

    /// <summary>True and the hit point of the nearest collider through screen (x, y); false and (0, 0, 0) otherwise.</summary>
    public static bool RaycastFromScreenPos(this Camera camera, float x, float y, float dist, int layerMask, out float hitX, out float hitY, out float hitZ)
    {
        if (Physics.Raycast(Cam(camera).ScreenPointToRay(new Vector3(x, y, 0)), out var hit, dist, layerMask))
        {
            (hitX, hitY, hitZ) = (hit.Point.x, hit.Point.y, hit.Point.z);
            return true;
        }
        (hitX, hitY, hitZ) = (0, 0, 0);
        return false;
    }

    /// <summary>The id of the nearest hit object's tag; 0 when nothing is hit or the hit object is untagged.</summary>
    public static int CheckRaycastObj(this Camera camera, float x, float y, float dist, int layerMask) =>
        Physics.Raycast(Cam(camera).ScreenPointToRay(new Vector3(x, y, 0)), out var hit, dist, layerMask) ? IdOf(hit) : 0;

    /// <summary>Every hit along the ray (no order promised): the ids of their tags (0 for untagged), nil when there is none.</summary>
    public static int CheckRaycastAllObjs(this Camera camera, float x, float y, float dist, int layerMask, out int[]? objs)
    {
        var hits = Physics.RaycastAll(Cam(camera).ScreenPointToRay(new Vector3(x, y, 0)), dist, layerMask);
        if (hits.Length == 0) { objs = null; return 0; }
        objs = new int[hits.Length];
        for (int i = 0; i < hits.Length; i++) objs[i] = IdOf(hits[i]);
        return hits.Length;
    }

    /// <summary>The tag of the hit object: the rigid body's object when the collider has one, else the collider's; not its parents.</summary>
    static int IdOf(in RaycastHit hit)
    {
        var c = hit.Collider!;
        var body = c.AttachedRigidbody;
        var obj = body is not null ? body.SceneObject : c.SceneObject;
        return obj.GetComponent<ObjInfo>() is { } info ? info.ObjID : 0;
    }

    // ---- the orbit camera ----

    static LookAtTargetCam? Orbit(Camera camera) => Cam(camera).SceneObject.GetComponent<LookAtTargetCam>();

    static LookAtTargetCam OrbitOrAdd(Camera camera)
    {
        var go = Cam(camera).SceneObject;
        var orbit = go.GetComponent<LookAtTargetCam>();
        if (orbit is null)
        {
            orbit = go.AddComponent<LookAtTargetCam>();
            orbit.ComputeLayerBits();
        }
        return orbit;
    }

    public static void SetLookAtTarget(this Camera camera, Transform? target, float dist, float x, float y, float z) =>
        OrbitOrAdd(camera).SetTarget(target, dist, new Vector3(x, y, z));

    public static void SetLookAtDistance(this Camera camera, float val) => Orbit(camera)?.SetDistance(val);

    public static void ChangeLookAtDistance(this Camera camera, float dis) => OrbitOrAdd(camera).ChangeDistance(dis);

    public static float GetLookAtDistance(this Camera camera) => Orbit(camera)?.GetDistance() ?? 0f;

    public static void SetLookAtRotation(this Camera camera, float x, float y, float z) => Orbit(camera)?.SetRotation(new Vector3(x, y, z));

    public static void ChangeLookAtRotation(this Camera camera, float x, float y, float z) => OrbitOrAdd(camera).ChangeRotation(new Vector3(x, y, z));

    public static void GetLookAtRotation(this Camera camera, out float x, out float y, out float z)
    {
        var r = Orbit(camera)?.GetRotation() ?? Vector3.Zero;
        (x, y, z) = (r.x, r.y, r.z);
    }

    public static float GetLookAtRotationX(this Camera camera) => OrbitOrAdd(camera).mRotation.x;

    public static float GetLookAtRotationY(this Camera camera) => OrbitOrAdd(camera).mRotation.y;

    public static void SetLookAtOffset(this Camera camera, float x, float y, float z) => OrbitOrAdd(camera).SetOffset(new Vector3(x, y, z));

    public static void SetLookAtMinRotX(this Camera camera, float minRotX) => OrbitOrAdd(camera).mMinRotX = minRotX;

    public static void SetLookAtMaxRotX(this Camera camera, float maxRotX) => OrbitOrAdd(camera).mMaxRotX = maxRotX;

    public static void SetLookAtColliderPointOffset(this Camera camera, float offset) => OrbitOrAdd(camera).mColliderPointOffset = offset;

    public static void SetLookAtSphereCastRadius(this Camera camera, float radius)
    {
        if (!(radius >= 0) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), "the obstacle cast's radius must be a finite number >= 0");
        OrbitOrAdd(camera).mSphereCastRadius = radius;
    }

    public static void EnableColliderCheck(this Camera camera, bool enable) => OrbitOrAdd(camera).EnableColliderCheck(enable);

    public static void EnableLookAtLerp2(this Camera camera, bool enable, float delayTime, float speedY, float triggerAngle, bool once) =>
        OrbitOrAdd(camera).EnableLerp2(enable, delayTime, speedY, triggerAngle, once);

    public static void EnableLerpToAngle(this Camera camera, bool enable, float delayTime, float speedY, float toAngle, bool once) =>
        OrbitOrAdd(camera).EnableLerpToAngle(enable, delayTime, speedY, toAngle, once);

    public static bool IsLookAtLerpEnable(this Camera camera) => Orbit(camera)?.IsLerpEnable() ?? false;

    public static void StartShake(this Camera camera, float x, float y, float z, int cycleNum, float cycleTime) =>
        OrbitOrAdd(camera).StartShake(new Vector3(x, y, z), cycleNum, cycleTime);

    public static void StopShake(this Camera camera) => OrbitOrAdd(camera).StopShake();

    public static void SetCameraShakeDir(this Camera camera, float x, float y, float z) => Orbit(camera)?.SetNewShakeDir(x, y, z);

    public static void SetCameraLerpPos(this Camera camera, bool value) => Orbit(camera)?.SetEnableLerpPos(value);

    // ---- image effects (their settings; the drawing is the image effects' own) ----

    public static void StartImageEffect(this Camera camera, string materialName, int downSample, int renderNum, bool snapMode)
    {
        var go = Cam(camera).SceneObject;
        var effect = go.GetComponent<ImageEffect>() ?? go.AddComponent<ImageEffect>();
        if (!effect.Enabled) effect.Enabled = true;
        effect.SetDownSample(downSample);
        effect.SetMaterial(materialName);
        effect.SetRenderCount(renderNum);
        effect.SetSnapMode(snapMode);
        effect.Reset();
    }

    public static void StopImageEffect(this Camera camera)
    {
        if (Cam(camera).SceneObject.GetComponent<ImageEffect>() is { } effect) effect.Enabled = false;
    }

    public static void StartWaveEffect(this Camera camera) => StartWave(camera, null);

    public static void StartWaveEffect(this Camera camera, string materialName) => StartWave(camera, materialName ?? throw new ArgumentNullException(nameof(materialName)));

    static void StartWave(Camera camera, string? materialName)
    {
        var go = Cam(camera).SceneObject;
        var effect = go.GetComponent<ImageWaveEffect>() ?? go.AddComponent<ImageWaveEffect>();
        if (!effect.Enabled) effect.Enabled = true;
        if (materialName is not null) effect.SetMaterial(materialName);
        effect.Reset();
    }

    public static void StopWaveEffect(this Camera camera)
    {
        if (Cam(camera).SceneObject.GetComponent<ImageWaveEffect>() is { } effect) effect.Enabled = false;
    }

    // ---- capture ----

    /// <summary>Largest side of a capture, in pixels.</summary>
    public const int MaxCaptureSize = 8192;

    /// <summary>
    /// A new w × h texture holding the camera's whole view (x and y are ignored). The texture belongs to the
    /// caller, who destroys it when done (EngineObject.Destroy); nothing else holds it. The camera's target,
    /// viewport and the active render target are restored whatever happens, and the temporary target is
    /// given back.
    /// </summary>
    public static Texture2D CaptureSceneToTexture2D(this Camera camera, int x, int y, int w, int h)
    {
        Cam(camera);
        if (w <= 0 || h <= 0 || w > MaxCaptureSize || h > MaxCaptureSize)
            throw new ArgumentOutOfRangeException(nameof(w), $"capture size {w}x{h} is outside 1..{MaxCaptureSize}");
        var temp = RenderTexture.GetTemporary(w, h, 24);
        var rect = camera.Rect;
        var target = camera.TargetTexture;
        var active = RenderTexture.Active;
        Texture2D? tex = null;
        try
        {
            camera.Rect = new Rect(0, 0, 1, 1);
            camera.TargetTexture = temp;
            camera.Render();
            RenderTexture.Active = temp;
            tex = new Texture2D(w, h) { Name = "SceneCapture" };
            tex.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            // red, green and blue only: the alpha of the view is not kept
            var pixels = tex.GetPixels32();
            for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
            tex.SetPixels32(pixels);
            tex.Apply();
            return tex;
        }
        catch
        {
            if (tex is not null) EngineObject.DestroyImmediate(tex);
            throw;
        }
        finally
        {
            camera.TargetTexture = target;
            camera.Rect = rect;
            RenderTexture.Active = active;
            RenderTexture.ReleaseTemporary(temp);
        }
    }

    static Camera Cam(Camera camera)
    {
        if (camera is null || !camera) throw new ArgumentNullException(nameof(camera), "the camera is missing or destroyed");
        return camera;
    }
}
