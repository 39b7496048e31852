/*
 * Closes a window of the X display by its title, by sending the message a window manager sends for
 * its close button. SendClose opens its own display connection, lets Find look through the root's
 * children, fills in the event by hand and sends it. The window's program receives a polite
 * request and can shut down in order, unlike a killed process.
 */
using System.Runtime.InteropServices;

namespace V3D.Host.Tests;

/// <summary>Asks a top-level window of the X display to close, as a window manager's close button does.</summary>
static unsafe class X11
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;

    [DllImport(Lib)] static extern nint XOpenDisplay(nint name);
    [DllImport(Lib)] static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(Lib)] static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);
    [DllImport(Lib)] static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport(Lib)] static extern int XFree(void* data);
    [DllImport(Lib)] static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(nint display, nint window, int propagate, nint mask, byte* ev);
    [DllImport(Lib)] static extern int XSync(nint display, int discard);

    public static void SendClose(string title)
    {
        nint d = XOpenDisplay(0);
        if (d == 0) throw new InvalidOperationException("cannot open the X display");
        try
        {
            nint window = Find(d, title);
            if (window == 0) throw new InvalidOperationException($"no window titled \"{title}\"");
            // XClientMessageEvent, 64-bit layout, in a 192-byte XEvent.
            byte* ev = stackalloc byte[192];
            // The fields not written below, such as the serial number and the remaining data
            // words, must be zero and not leftover stack bytes. The offsets hold for a 64-bit
            // process only, where pointers and X's long take eight bytes.
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(nint*)(ev + 24) = d;
            *(nint*)(ev + 32) = window;
            *(nint*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)(ev + 48) = 32;
            *(nint*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // With an empty event mask X delivers the event to the client that created the window,
            // whatever events that client has selected.
            XSendEvent(d, window, 0, 0, ev);
            XSync(d, 0); // delivered before this returns
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Returns the first window with exactly this title, or 0. Only direct children of the root are
    /// searched, so the window must not be wrapped in a window manager's frame.
    /// </summary>
    static nint Find(nint d, string title)
    {
        XQueryTree(d, XDefaultRootWindow(d), out _, out _, out nint* children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Many windows carry no name; they are skipped before the pointer is read.
                if (XFetchName(d, children[i], out nint name) == 0 || name == 0) continue;
                string s = Marshal.PtrToStringUTF8(name)!;
                // Xlib allocated the name. It is freed once the managed copy exists, and before
                // the early return below.
                XFree((void*)name);
                if (s == title) return children[i];
            }
            return 0;
        }
        finally
        {
            // The list also belongs to Xlib's allocator and is freed on each way out; it is null
            // when the root has no children.
            if (children != null) XFree(children);
        }
    }
}
