using V3D.Lua;

namespace V3D.Client;

/// <summary>Always empty.</summary>
[LuaBindList(2)]
public static partial class BindEngineAds { }
