using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Navigation;
using V3D.Engine.Rendering;
using V3D.Lua;

namespace V3D.Client;

/// <summary>
/// Transform operations for the scripts, shown to them as methods of the transform: placement, rotation,
/// visibility, parenting, search, layers, the ground probe, colliders for clicking, the picking tag,
/// HUD and click components, and Coordinates go in and out as separate numbers, angles in degrees.
/// navigation links.
/// </summary>
[LuaExtension(typeof(Transform))]
public static class TransformExtensions
{
    // ---- position and scale ----

    public static void SetGlobalPosition(this Transform t, float x, float y, float z) => T(t).Position = new Vector3(x, y, z);

    public static void GetGlobalPosition(this Transform t, out float x, out float y, out float z)
    {
        var p = T(t).Position;
        (x, y, z) = (p.x, p.y, p.z);
    }

    public static void SetPosition(this Transform t, float x, float y, float z) => T(t).LocalPosition = new Vector3(x, y, z);

    public static void SetPositionX(this Transform t, float val)
    {
        var p = T(t).LocalPosition;
        p.x = val;
        t.LocalPosition = p;
    }

    public static void SetPositionY(this Transform t, float val)
    {
        var p = T(t).LocalPosition;
        p.y = val;
        t.LocalPosition = p;
    }

    public static void SetPositionZ(this Transform t, float val)
    {
        var p = T(t).LocalPosition;
        p.z = val;
        t.LocalPosition = p;
    }

    public static void GetPosition(this Transform t, out float x, out float y, out float z)
    {
        var p = T(t).LocalPosition;
        (x, y, z) = (p.x, p.y, p.z);
    }

    public static void SetScale(this Transform t, float x, float y, float z) => T(t).LocalScale = new Vector3(x, y, z);

    public static void GetScale(this Transform t, out float x, out float y, out float z)
    {
        var s = T(t).LocalScale;
        (x, y, z) = (s.x, s.y, s.z);
    }

    public static void ResetPRS(this Transform t)
    {
        T(t).LocalPosition = Vector3.Zero;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = Vector3.One;
    }

    // ---- rotation and orientation ----

    public static void SetGlobalRotation(this Transform t, float x, float y, float z) => T(t).Rotation = Quaternion.Euler(x, y, z);

    public static void GetGlobalRotation(this Transform t, out float x, out float y, out float z)
    {
        var e = T(t).EulerAngles;
        (x, y, z) = (e.x, e.y, e.z);
    }

    public static void SetRotation(this Transform t, float x, float y, float z) => T(t).LocalRotation = Quaternion.Euler(x, y, z);

    public static void GetRotation(this Transform t, out float x, out float y, out float z)
    {
        var e = T(t).LocalEulerAngles;
        (x, y, z) = (e.x, e.y, e.z);
    }

    /// <summary>
    /// Turns a model about the vertical axis through the centre of its active renderers' combined box by
    /// 30 × the y component of the rotation (x, y, z) as a quaternion, adding to its current turn; without
    /// active renderers, sets the local rotation to (x, y, z).
    /// </summary>
    public static void SetRotationAround(this Transform t, float x, float y, float z)
    {
        var renderers = T(t).SceneObject.GetComponentsInChildren<Renderer>(false);
        var q = Quaternion.Euler(x, y, z);
        if (renderers.Length == 0)
        {
            t.LocalRotation = q;
            return;
        }
        var box = renderers[0].Bounds;
        for (int i = 1; i < renderers.Length; i++) box.Encapsulate(renderers[i].Bounds);
        t.RotateAround(box.Center, Vector3.Up, q.y * 30f);
    }

    /// <summary>Local rotation looking along (x, y, z) with world up as the hint; nothing for a zero direction.</summary>
    public static void SetLookDir(this Transform t, float x, float y, float z)
    {
        T(t);
        const float e = float.Epsilon;
        if (x > -e && x < e && y > -e && y < e && z > -e && z < e) return;
        t.LocalRotation = Quaternion.LookRotation(new Vector3(x, y, z), Vector3.Up);
    }

    public static void SetLookAt(this Transform t, float x, float y, float z) => T(t).LookAt(new Vector3(x, y, z), Vector3.Up);

    // ---- hierarchy, visibility and layers ----

    /// <summary>Sets the object's active flag, only when it differs.</summary>
    public static void SetVisible(this Transform t, bool visible)
    {
        var go = T(t).SceneObject;
        if (go.ActiveSelf != visible) go.SetActive(visible);
    }

    /// <summary>Makes obj a child of t, keeping its local values; always true.</summary>
    public static bool AddChild(this Transform t, Transform obj)
    {
        T(t);
        if (obj is null || !obj) throw new ArgumentNullException(nameof(obj), "the child transform is missing or destroyed");
        obj.SetParent(t, false);
        return true;
    }

    /// <summary>Makes obj a child of t's descendant named name; false and no change when there is none.</summary>
    public static bool AddChild(this Transform t, Transform obj, string name)
    {
        T(t);
        if (obj is null || !obj) throw new ArgumentNullException(nameof(obj), "the child transform is missing or destroyed");
        var parent = SearchChild(t, name);
        if (parent is null) return false;
        obj.SetParent(parent, false);
        return true;
    }

    /// <summary>The first descendant named goName: a direct child (or slash path) first, then depth first in child order.</summary>
    public static Transform? SearchChild(this Transform trans, string goName)
    {
        T(trans);
        ArgumentNullException.ThrowIfNull(goName);
        var found = trans.Find(goName);
        if (found is not null) return found;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            found = SearchChild(trans.GetChild(i), goName);
            if (found is not null) return found;
        }
        return null;
    }

    public static int SetLayer(this Transform t, int layerName) => SetLayer(t, layerName, false);

    /// <summary>Puts t's object (and with changeChildren its whole subtree) on the layer; returns t's previous layer.</summary>
    public static int SetLayer(this Transform t, int layerName, bool changeChildren)
    {
        T(t);
        if ((uint)layerName > 31) throw new ArgumentOutOfRangeException(nameof(layerName), $"layer {layerName} is outside 0..31");
        int old = t.SceneObject.Layer;
        t.SceneObject.Layer = layerName;
        if (changeChildren)
            for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layerName, true);
        return old;
    }

    // ---- ground probe ----

    /// <summary>The height of the highest surface below (x, 1000, z) within 1500, or -9999; t is not used.</summary>
    public static float GetHeightByRaycast(this Transform? t, float x, float z, int layerMask) =>
        Physics.Raycast(new Vector3(x, 1000f, z), Vector3.Down, out var hit, 1500f, layerMask) ? hit.Point.y : -9999f;

    // ---- colliders and clicks ----

    public static void SetSphereCollider(this Transform t, bool enable, float r)
    {
        var go = T(t).SceneObject;
        if (!enable)
        {
            if (go.GetComponent<SphereCollider>() is { } off) off.Enabled = false;
            return;
        }
        Size(r, nameof(r));
        var s = go.GetComponent<SphereCollider>() ?? go.AddComponent<SphereCollider>();
        s.Center = new Vector3(0, r, 0);
        s.Radius = r;
        s.Enabled = true;
    }

    /// <summary>A sphere collider resting on the origin (its enabled flag untouched) and the click callback, replacing earlier ones.</summary>
    public static void AddSphereClickEventListener(this Transform t, float r, ClickEventTriggerListener.EventPosDelegate? action)
    {
        var go = T(t).SceneObject;
        Size(r, nameof(r));
        var s = go.GetComponent<SphereCollider>() ?? go.AddComponent<SphereCollider>();
        s.Center = new Vector3(0, r, 0);
        s.Radius = r;
        var listener = ClickEventTriggerListener.Get(t);
        if (listener is not null) listener.onClick = action;
    }

    /// <summary>type 1 a sphere, type 2 a capsule (the other one disabled), anything else neither.</summary>
    public static void SetCollider(this Transform t, int type, float r, float h)
    {
        var go = T(t).SceneObject;
        var sphere = go.GetComponent<SphereCollider>();
        var capsule = go.GetComponent<CapsuleCollider>();
        switch (type)
        {
            case 2:
                Size(r, nameof(r));
                Size(h, nameof(h));
                capsule ??= go.AddComponent<CapsuleCollider>();
                capsule.Center = new Vector3(0, h * 0.5f, 0);
                capsule.Radius = r;
                capsule.Height = h;
                capsule.Enabled = true;
                if (sphere is not null) sphere.Enabled = false;
                break;
            case 1:
                Size(r, nameof(r));
                sphere ??= go.AddComponent<SphereCollider>();
                sphere.Center = new Vector3(0, r, 0);
                sphere.Radius = r;
                sphere.Enabled = true;
                if (capsule is not null) capsule.Enabled = false;
                break;
            default:
                if (sphere is not null) sphere.Enabled = false;
                if (capsule is not null) capsule.Enabled = false;
                break;
        }
    }

    /// <summary>Multiplies the sphere's radius and the capsule's height and radius by zoom; centres stay.</summary>
    public static void SetColliderZoom(this Transform t, float zoom)
    {
        var go = T(t).SceneObject;
        Size(zoom, nameof(zoom));
        if (go.GetComponent<SphereCollider>() is { } sphere) sphere.Radius *= zoom;
        if (go.GetComponent<CapsuleCollider>() is { } capsule)
        {
            capsule.Height *= zoom;
            capsule.Radius *= zoom;
        }
    }

    // ---- animator ----

    /// <summary>Speed, then a cross-fade over max(duration, 0) seconds to the state with hash id, in the first layer holding it, from its start.</summary>
    public static void PlayAnimation(this Transform t, int id, float speed, float duration)
    {
        var a = T(t).SceneObject.GetComponent<Animator>();
        if (a == null) return;
        a.Speed = speed;
        a.CrossFadeInFixedTime(id, Math.Max(duration, 0f), -1, 0f);
    }

    /// <summary>True when layer 0's current state has played at least once through; false without an animator.</summary>
    public static bool IsAnimationEnd(this Transform t)
    {
        var a = T(t).SceneObject.GetComponent<Animator>();
        return a != null && a.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f;
    }

    /// <summary>Every animator on active objects from t down: always animate, or cull completely.</summary>
    public static void SetAlwaysAnimate(this Transform t, bool val)
    {
        foreach (var a in T(t).SceneObject.GetComponentsInChildren<Animator>(false))
            a.CullingMode = val ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely;
    }

    public static void SetAnimSpeed(this Transform t, float val)
    {
        var a = T(t).SceneObject.GetComponent<Animator>();
        if (a != null) a.Speed = val;
    }

    // ---- attached components ----

    public static void SetObjInfo(this Transform t, int id)
    {
        var go = T(t).SceneObject;
        (go.GetComponent<ObjInfo>() ?? go.AddComponent<ObjInfo>()).ObjID = id;
    }

    /// <summary>Makes the object face the way the main camera faces; a billboard already there is reused, not doubled.</summary>
    public static void SetBillboard(this Transform t)
    {
        var go = T(t).SceneObject;
        if (go.GetComponent<Billboard>() is null) go.AddComponent<Billboard>();
    }

    /// <summary>Distance mode of the object's HUD component (added when missing).</summary>
    public static void SetHudComponent(this Transform t, float minDist, float maxDist, float minScale, float maxScale)
    {
        var go = T(t).SceneObject;
        (go.GetComponent<HudComponent>() ?? go.AddComponent<HudComponent>()).SetScale(minDist, maxDist, minScale, maxScale);
    }

    /// <summary>Constant-size mode of the object's HUD component (added when missing).</summary>
    public static void SetHudComponentScaleFactor(this Transform t, float scaleFactor)
    {
        var go = T(t).SceneObject;
        (go.GetComponent<HudComponent>() ?? go.AddComponent<HudComponent>()).SetScaleFactor(scaleFactor);
    }

    // ---- navigation links ----

    /// <summary>
    /// An off-mesh link from t to (x, height of t, y) through the child "_link_to", plus one link record of width 2
    /// on the navigation mesh. The records are kept and go with t's object.
    /// </summary>
    public static Transform AddOffMeshLink1(this Transform t, float x, float y)
    {
        var go = T(t).SceneObject;
        var link = go.GetComponent<OffMeshLink>() ?? go.AddComponent<OffMeshLink>();
        Transform? child = null;
        for (int i = 0; i < t.ChildCount && child is null; i++)
            if (t.GetChild(i).Name == "_link_to") child = t.GetChild(i);
        child ??= new SceneObject("_link_to").Transform;
        child.SetParent(t, false);
        child.Position = new Vector3(x, t.Position.y, y);
        link.Area = 2;
        link.StartTransform = t;
        link.EndTransform = child;
        link.UpdatePositions();
        var record = NavMesh.AddLink(new NavMeshLinkData
        {
            StartPosition = link.StartTransform.Position,
            EndPosition = link.EndTransform.Position,
            Bidirectional = link.Bidirectional,
            Width = 2f,
            Area = link.Area,
            CostModifier = 0,
            AgentTypeID = 0,
        });
        (go.GetComponent<OffMeshLinkRecords>() ?? go.AddComponent<OffMeshLinkRecords>()).Add(record);
        return child;
    }

    /// <summary>A one-way link from below t to below the world point (x, y, z), both ends at t's height below it in its space.</summary>
    public static void AddOffMeshLink(this Transform t, float x, float y, float z)
    {
        var go = T(t).SceneObject;
        var link = go.GetComponent<NavMeshLink>() ?? go.AddComponent<NavMeshLink>();
        var p = t.InverseTransformPoint(x, y, z);
        float h = t.Position.y;
        link.Area = 2;
        link.CostModifier = 1;
        link.Bidirectional = false;
        link.StartPoint = new Vector3(0, -h, 0);
        link.EndPoint = new Vector3(p.x, -h, p.z);
    }

    /// <summary>Destroys the link component that <see cref="AddOffMeshLink"/> attached (at the end of the frame), which removes its link.</summary>
    public static void RemoveOffMeshLink(this Transform t)
    {
        var link = T(t).SceneObject.GetComponent<NavMeshLink>();
        if (link != null) EngineObject.Destroy(link);
    }

    static Transform T(Transform t)
    {
        if (t is null || !t) throw new ArgumentNullException(nameof(t), "the transform is missing or destroyed");
        return t;
    }

    static void Size(float value, string name)
    {
        if (!(value >= 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, $"{name} must be a finite number >= 0 (got {value})");
    }
}
