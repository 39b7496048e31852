using V3D.Lua;
using V3D.Tween;

namespace V3D.Client;

/// <summary>The tweening library's classes.</summary>
[LuaBindList(2)]
[LuaBind(typeof(Ease))]
[LuaBind(typeof(EaseCurve))]
[LuaBind(typeof(V3D.Tween.Tween))]
[LuaBind(typeof(Tweens))]
[LuaBind(typeof(ValueTweenOptions))]
[LuaBind(typeof(ValueTweens))]
public static partial class BindDll { }
