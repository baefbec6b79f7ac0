using System.Runtime.InteropServices;

namespace Steelbay.App.Tests;

/// <summary>
/// Plays a user at the X server of the test display: pointer moves, clicks and keys through the
/// XTest extension (as the devices themselves would send them), and the window manager's close
/// request. Each call waits for the server, so what it sends is there before the next frame polls.
/// </summary>
sealed unsafe class XInputSender : IDisposable
{
    const string LibX11 = "libX11.so.6", LibXtst = "libXtst.so.6";
    const int ClientMessage = 33;
    const ulong EscapeKeysym = 0xff1b;

    readonly IntPtr display;

    public XInputSender(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + displayName);
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, false);
    }

    /// <summary>Left button down and up at once, so both reach the window in one poll.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(display, 1, true, 0);
        XTestFakeButtonEvent(display, 1, false, 0);
        XSync(display, false);
    }

    public void Escape(bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, EscapeKeysym), down, 0);
        XSync(display, false);
    }

    /// <summary>What a window manager sends when the user presses the window's close button.</summary>
    public void RequestClose(string windowTitle)
    {
        ulong window = FindWindow(windowTitle) ?? throw new InvalidOperationException("no window titled " + windowTitle);
        ulong protocols = XInternAtom(display, "WM_PROTOCOLS", false);
        ulong delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
        long* ev = stackalloc long[24];
        new Span<long>(ev, 24).Clear();
        *(int*)ev = ClientMessage;
        ev[4] = (long)window;      // window
        ev[5] = (long)protocols;   // message_type
        *(int*)(ev + 6) = 32;      // format
        ev[7] = (long)delete;      // data.l[0]
        XSendEvent(display, window, false, 0, ev);
        XSync(display, false);
    }

    ulong? FindWindow(string title)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = ((ulong*)children)[i];
                if (XFetchName(display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                bool match = Marshal.PtrToStringAnsi(name) == title;
                XFree(name);
                if (match) return w;
            }
            return null;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern int XSync(IntPtr display, bool discard);
    [DllImport(LibX11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(LibX11)] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(LibX11)] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, long* ev);
    [DllImport(LibX11)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(LibX11)] static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(LibX11)] static extern int XFree(IntPtr data);
    [DllImport(LibXtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(LibXtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport(LibXtst)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
}
