using System.Runtime.InteropServices;

namespace V3D.Engine.Raylib;

/// <summary>
/// Reads a block of the window's framebuffer straight into the caller's buffer, bottom row first (the order
/// the engine keeps), through the system OpenGL library's glReadPixels; false where that entry is not found.
/// </summary>
static unsafe class ScreenRead
{
    const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _read;
    static bool _looked;

    static string LibraryName =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    public static bool TryRead(int x, int y, int width, int height, Span<Color32> dest)
    {
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad(LibraryName, out var lib) && NativeLibrary.TryGetExport(lib, "glReadPixels", out var f))
                _read = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)f;
        }
        if (_read == null || dest.Length < width * height) return false;
        fixed (Color32* p = dest) _read(x, y, width, height, GlRgba, GlUnsignedByte, p);
        return true;
    }
}
