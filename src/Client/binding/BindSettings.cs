using V3D.Lua;

// Engine classes are visible under plain names; the client's under the table V3DClient.
[assembly: LuaNamespace("V3D.Engine", "")]
[assembly: LuaNamespace("V3D.Client", "V3DClient")]
[assembly: LuaNamespace("V3D.UI", "UI")]
[assembly: LuaNamespace("V3D.Tween", "Tween")]
