using V3D.Engine;

namespace V3D.Client;

/// <summary>Log capture, added to the root object when "LogEnable" is on.</summary>
public sealed class VLogger : ScriptComponent
{
}
