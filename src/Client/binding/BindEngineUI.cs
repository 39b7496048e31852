using V3D.Lua;

namespace V3D.Client;

/// <summary>The engine's UI and event-system classes (none in the engine yet).</summary>
[LuaBindList(1)]
public static partial class BindEngineUI { }
