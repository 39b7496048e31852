using V3D.Lua;

namespace V3D.Client;

/// <summary>The tweening library's classes (none yet).</summary>
[LuaBindList(2)]
public static partial class BindDll { }
