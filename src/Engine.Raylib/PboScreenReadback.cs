/*
 * Reads the screen without stalling by splitting the work in two: Begin starts a copy into a free
 * buffer and returns its slot number, and End, called later, maps that buffer and copies the
 * pixels out. Each successful Begin has to be paired with End or Release, or its slot stays busy.
 * TryCreate finds the GL functions by name and is the only way to get an instance.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using V3D.Engine.Rendering;

namespace V3D.Engine.Raylib;

/// <summary>
/// Screen read-backs into pixel-pack buffers: glReadPixels into a buffer returns before the copy is done,
/// and mapping the buffer a frame later finds it finished. A small ring of buffers; all calls on the GL thread.
/// </summary>
sealed unsafe class PboScreenReadback : IScreenReadback, IDisposable
{
    const uint PixelPackBuffer = 0x88EB, StreamRead = 0x88E1, MapReadBit = 0x0001, Rgba = 0x1908, UnsignedByte = 0x1401;
    const int Slots = 4;

    readonly delegate* unmanaged<int, uint*, void> _gen;
    readonly delegate* unmanaged<int, uint*, void> _delete;
    readonly delegate* unmanaged<uint, uint, void> _bind;
    readonly delegate* unmanaged<uint, nint, void*, uint, void> _data;
    readonly delegate* unmanaged<uint, nint, nint, uint, void*> _map;
    readonly delegate* unmanaged<uint, byte> _unmap;
    readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _read;
    readonly uint[] _buffers = new uint[Slots];
    /// <summary>
    /// Size of each buffer's storage and whether a read is pending. The size outlives the read, so
    /// the next one of equal size can reuse the storage.
    /// </summary>
    readonly (int W, int H, bool Busy)[] _slots = new (int, int, bool)[Slots];
    bool _disposed;

    /// <summary>
    /// The order of f is the order of Names; a change to one needs the same change here, as the
    /// casts would hide a mismatch.
    /// </summary>
    PboScreenReadback(nint[] f)
    {
        _gen = (delegate* unmanaged<int, uint*, void>)f[0];
        _delete = (delegate* unmanaged<int, uint*, void>)f[1];
        _bind = (delegate* unmanaged<uint, uint, void>)f[2];
        _data = (delegate* unmanaged<uint, nint, void*, uint, void>)f[3];
        _map = (delegate* unmanaged<uint, nint, nint, uint, void*>)f[4];
        _unmap = (delegate* unmanaged<uint, byte>)f[5];
        _read = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)f[6];
        fixed (uint* b = _buffers) _gen(Slots, b);
    }

    static readonly string[] Names = ["glGenBuffers", "glDeleteBuffers", "glBindBuffer", "glBufferData", "glMapBufferRange", "glUnmapBuffer", "glReadPixels"];

    /// <summary>The read-back over the current GL context, or null where the entries are not found (not Linux GLX).</summary>
    public static PboScreenReadback? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gpa)) return null;
        var getProc = (delegate* unmanaged<byte*, nint>)gpa;
        var f = new nint[Names.Length];
        for (int i = 0; i < Names.Length; i++)
        {
            var name = Marshal.StringToHGlobalAnsi(Names[i]);
            try { f[i] = getProc((byte*)name); }
            finally { Marshal.FreeHGlobal(name); }
            if (f[i] == 0) return null;
        }
        return new PboScreenReadback(f);
    }

    /// <summary>
    /// Returns the slot as a handle, or -1 when disposed, given an empty size, or when all four
    /// slots are busy.
    /// </summary>
    public int Begin(int width, int height)
    {
        if (_disposed || width <= 0 || height <= 0) return -1;
        int slot = Array.FindIndex(_slots, s => !s.Busy);
        if (slot < 0) return -1;
        // Sends Rlgl's batched draws to GL first; otherwise they would be missing from the pixels.
        Rlgl.DrawRenderBatchActive();
        _bind(PixelPackBuffer, _buffers[slot]);
        // Slots start at 0 by 0, so the first use always allocates. A 1920 by 1080 read takes 1920
        // * 1080 * 4 = 8,294,400 bytes.
        if (_slots[slot].W != width || _slots[slot].H != height)
            _data(PixelPackBuffer, (nint)width * height * 4, null, StreamRead);
        // With a pack buffer bound, the null pointer means offset 0 in that buffer. Rows arrive
        // bottom first.
        _read(0, 0, width, height, Rgba, UnsignedByte, null);
        // Unbound again, because any other glReadPixels would otherwise take its pointer as an
        // offset into this buffer.
        _bind(PixelPackBuffer, 0);
        _slots[slot] = (width, height, true);
        return slot;
    }

    public bool End(int handle, Span<Color32> dest)
    {
        if (_disposed || handle < 0 || handle >= Slots || !_slots[handle].Busy) return false;
        var (w, h, _) = _slots[handle];
        // The slot is freed before the remaining checks, so the handle is spent whatever the
        // outcome; a destination that is too small loses the read.
        _slots[handle].Busy = false;
        if (dest.Length < w * h) return false;
        _bind(PixelPackBuffer, _buffers[handle]);
        try
        {
            // Mapping waits if the GPU has not finished the copy, so calling End right after Begin
            // works but stalls.
            var p = _map(PixelPackBuffer, 0, (nint)w * h * 4, MapReadBit);
            if (p == null) return false;
            new ReadOnlySpan<Color32>(p, w * h).CopyTo(dest);
            _unmap(PixelPackBuffer);
            return true;
        }
        finally
        {
            _bind(PixelPackBuffer, 0);
        }
    }

    /// <summary>
    /// Gives up a pending read without copying it; an out-of-range handle, such as the -1 from
    /// Begin, is ignored.
    /// </summary>
    public void Release(int handle)
    {
        if (handle >= 0 && handle < Slots) _slots[handle].Busy = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // From here on Begin returns -1 and End returns false, so the deleted buffers are not
        // touched again.
        _disposed = true;
        fixed (uint* b = _buffers) _delete(Slots, b);
    }
}
