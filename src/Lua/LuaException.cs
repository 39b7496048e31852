namespace V3D.Lua;

/// <summary>A failure of the binding layer: a bad argument, a refused call, a compile error.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
