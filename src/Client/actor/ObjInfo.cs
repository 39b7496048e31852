using V3D.Engine;
using V3D.Lua;

namespace V3D.Client;

/// <summary>Tags a scene object with an id for picking (<see cref="CameraExtensions.CheckRaycastObj"/>); 0 reads as untagged.</summary>
public sealed class ObjInfo : Component
{
    public int ObjID { get; set; }
}

/// <summary>Scene-object operations for the scripts, shown to them as methods of the scene object.</summary>
[LuaExtension(typeof(SceneObject))]
public static class SceneObjectExtensions
{
    /// <summary>Parents go under parent (null: top level); posStay keeps its world pose, otherwise its local values.</summary>
    public static void SetParent(this SceneObject go, Transform? parent, bool posStay) =>
        Obj(go).Transform.SetParent(parent is not null && parent ? parent : null, posStay);

    public static void SetParent(this SceneObject go, SceneObject parentObj, bool posStay)
    {
        if (parentObj is null || !parentObj) throw new ArgumentNullException(nameof(parentObj), "the parent object is missing or destroyed");
        Obj(go).Transform.SetParent(parentObj.Transform, posStay);
    }

    /// <summary>Active, local scale 1, at the world origin with the world's identity rotation.</summary>
    public static void Reset(this SceneObject go)
    {
        var t = Obj(go).Transform;
        TransformExtensions.SetVisible(t, true);
        TransformExtensions.SetScale(t, 1, 1, 1);
        t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    public static void SetPosition(this SceneObject go, float x, float y, float z) => TransformExtensions.SetPosition(Obj(go).Transform, x, y, z);

    public static void SetScale(this SceneObject go, float x, float y, float z) => TransformExtensions.SetScale(Obj(go).Transform, x, y, z);

    public static void SetRotation(this SceneObject go, float x, float y, float z) => TransformExtensions.SetRotation(Obj(go).Transform, x, y, z);

    static SceneObject Obj(SceneObject go)
    {
        if (go is null || !go) throw new ArgumentNullException(nameof(go), "the scene object is missing or destroyed");
        return go;
    }
}

/// <summary>The layers a camera's physics pointer raycaster considers, for the scripts.</summary>
[LuaExtension(typeof(PhysicsPointerRaycaster))]
public static class PointerRaycasterExtensions
{
    /// <summary>Bit n stands for layer n; only layers also in the camera's culling mask count.</summary>
    public static void SetMask(this PhysicsPointerRaycaster r, int mask)
    {
        if (r is null || !r) throw new ArgumentNullException(nameof(r), "the raycaster is missing or destroyed");
        r.EventMask = mask;
    }
}
