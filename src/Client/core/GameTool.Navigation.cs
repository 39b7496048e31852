using V3D.Engine;
using V3D.Engine.Navigation;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client;

/// <summary>The scripts' navigation-mesh queries over the scene's active mesh.</summary>
public sealed partial class GameTool
{
    /// <summary>The scene object that carries the navigation builder.</summary>
    public const string NavBuilderName = "_NavBuilder";

    static Vector3 mSrcPos, mDstPos;
    static NavMeshHit mHit;
    static SceneObject? mNavMeshBuilder;
    static readonly List<Vector3> sCorners = new();

    /// <summary>Lua: GameTool.BuildNavMesh([asyncUpdate]): rebuilds the mesh through the scene's "_NavBuilder"; true when it did (or, asynchronously, started).</summary>
    [LuaRaw]
    public static int BuildNavMesh(IntPtr l)
    {
        bool asyncUpdate = lua_gettop(l) >= 1 && LuaConv.CheckBoolean(l, 1);
        if (mNavMeshBuilder == null || mNavMeshBuilder.IsDestroyed) mNavMeshBuilder = SceneObject.Find(NavBuilderName);
        var builder = mNavMeshBuilder?.GetComponent<LocalNavMeshBuilder>();
        LuaConv.Push(l, builder != null && builder.UpdateNavMesh(asyncUpdate));
        return 1;
    }

    /// <summary>
    /// Lua: GameTool.CalculatePath(x1, z1, x2, z2): the path's corners as a table of {x, y, z}, or false. Each
    /// end is taken straight above or below its point on the mesh, else within 1.0 of height 0.
    /// </summary>
    [LuaRaw]
    public static int CalculatePath(IntPtr l)
    {
        if (lua_gettop(l) != 4) return LuaConv.NoMatch(l, "CalculatePath");
        float x1 = LuaConv.CheckSingle(l, 1), z1 = LuaConv.CheckSingle(l, 2);
        float x2 = LuaConv.CheckSingle(l, 3), z2 = LuaConv.CheckSingle(l, 4);
        var mesh = NavMesh.Active;
        if (mesh == null || !Snap(mesh, x1, z1, out mSrcPos) || !Snap(mesh, x2, z2, out mDstPos)
            || !mesh.CalculatePath(mSrcPos, mDstPos, sCorners))
        {
            LuaConv.Push(l, false);
            return 1;
        }
        lua_createtable(l, sCorners.Count, 0);
        for (int i = 0; i < sCorners.Count; i++)
        {
            var c = sCorners[i];
            lua_createtable(l, 0, 3);
            SetNumber(l, "x"u8, c.x);
            SetNumber(l, "y"u8, c.y);
            SetNumber(l, "z"u8, c.z);
            lua_rawseti(l, -2, i + 1);
        }
        return 1;
    }

    static unsafe void SetNumber(IntPtr l, ReadOnlySpan<byte> key, float v)
    {
        lua_pushnumber(l, v);
        Span<byte> z = stackalloc byte[key.Length + 1];
        key.CopyTo(z);
        fixed (byte* p = z) lua_setfield(l, -2, p);
    }

    static bool Snap(NavMesh mesh, float x, float z, out Vector3 p)
    {
        if (mesh.SampleVertical(x, z, out mHit) || mesh.SamplePosition(new Vector3(x, 0, z), out mHit, 1.0f))
        {
            p = mHit.Position;
            return true;
        }
        p = default;
        return false;
    }

    /// <summary>The nearest mesh point within dist of the point; false and zeros when there is none.</summary>
    public static bool NavMeshSamplePosition(float x, float y, float z, float dist, out float newX, out float newY, out float newZ)
    {
        mSrcPos = new Vector3(x, y, z);
        newX = newY = newZ = 0;
        if (NavMesh.Active?.SamplePosition(mSrcPos, out mHit, dist) != true) return false;
        (newX, newY, newZ) = (mHit.Position.x, mHit.Position.y, mHit.Position.z);
        return true;
    }

    /// <summary>Traces the line along the mesh; true with the stop point, the distance and the area mask when the boundary stops it first.</summary>
    public static bool NavMeshRaycastPath(float sx, float sy, float sz, float dx, float dy, float dz, out float newX, out float newZ, out float dist, out int mask)
    {
        mSrcPos = new Vector3(sx, sy, sz);
        mDstPos = new Vector3(dx, dy, dz);
        newX = newZ = dist = 0;
        mask = 0;
        if (NavMesh.Active?.Raycast(mSrcPos, mDstPos, out mHit) != true) return false;
        (newX, newZ, dist, mask) = (mHit.Position.x, mHit.Position.z, mHit.Distance, mHit.Mask);
        return true;
    }

    /// <summary>The nearest boundary edge; true with its nearest point, the distance and the edge normal.</summary>
    public static bool NavMeshFindClosestEdge(float x, float y, float z, out float newX, out float newZ, out float dist, out float normalX, out float normalZ)
    {
        mSrcPos = new Vector3(x, y, z);
        newX = newZ = dist = normalX = normalZ = 0;
        if (NavMesh.Active?.FindClosestEdge(mSrcPos, out mHit) != true) return false;
        (newX, newZ, dist, normalX, normalZ) = (mHit.Position.x, mHit.Position.z, mHit.Distance, mHit.Normal.x, mHit.Normal.z);
        return true;
    }
}
