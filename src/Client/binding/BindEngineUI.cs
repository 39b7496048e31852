using V3D.Engine;
using V3D.Lua;

namespace V3D.Client;

/// <summary>The engine's UI and event-system classes.</summary>
[LuaBindList(1)]
// the event system: receiver interfaces, the system, event records, the physics raycaster
[LuaBind(typeof(IPointerDownReceiver))]
[LuaBind(typeof(IPointerUpReceiver))]
[LuaBind(typeof(IPointerClickReceiver))]
[LuaBind(typeof(IMoveReceiver))]
[LuaBind(typeof(PointerEventSystem))]
[LuaBind(typeof(PointerEvent))]
[LuaBind(typeof(PointerHit))]
[LuaBind(typeof(MoveEvent))]
[LuaBind(typeof(MoveDirection))]
[LuaBind(typeof(PhysicsPointerRaycaster))]
public static partial class BindEngineUI { }
