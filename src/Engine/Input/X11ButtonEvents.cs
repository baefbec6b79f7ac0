using System.Runtime.InteropServices;

namespace Steelbay.Engine.Input;

/// <summary>
/// Mouse button presses and releases as the X server sends them, in order, on a connection of our
/// own. Raylib keeps only the button state at each poll, so a click whose press and release reach
/// one poll together (a touchpad tap, a click from a remote desktop or a script) never shows there;
/// the X input extension's raw events report every one. Raylib's window is always an X11 one on
/// Linux, so this is there wherever the window is; elsewhere <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    const int XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;

    IntPtr display;
    readonly int opcode;
    readonly byte[] mapping = new byte[256];
    int mapped;

    X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        ReadMapping();
    }

    /// <summary>A connection listening to every button on the screen, or null when there is no X server with input 2.1.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            // 2.1 and later deliver raw events even while the window holds the pointer grab of a press.
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _)
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the presses and releases of left, right and middle since the last read (as <see cref="MouseButton"/>).</summary>
    public void Read(List<(MouseButton Button, bool Down)> into)
    {
        if (display == IntPtr.Zero) return;
        // An XEvent is a union of 24 longs.
        long* ev = stackalloc long[24];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            int type = *(int*)ev;
            if (type == MappingNotify)
            {
                if (*(int*)((byte*)ev + 40) == MappingPointer) ReadMapping();
                continue;
            }
            if (type != GenericEvent || *(int*)((byte*)ev + 32) != opcode || !XGetEventData(display, ev)) continue;
            try
            {
                int kind = *(int*)((byte*)ev + 36);
                byte* raw = (byte*)*(IntPtr*)((byte*)ev + 48);
                if (kind is not (XIRawButtonPress or XIRawButtonRelease) || raw == null) continue;
                // Raw events carry the physical button; the pointer mapping makes it the one the user means.
                int physical = *(int*)(raw + 56);
                int logical = physical >= 1 && physical <= mapped ? mapping[physical - 1] : physical;
                MouseButton? button = logical switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
                if (button is { } b) into.Add((b, kind == XIRawButtonPress));
            }
            finally { XFreeEventData(display, ev); }
        }
    }

    void ReadMapping()
    {
        fixed (byte* map = mapping) mapped = XGetPointerMapping(display, map, mapping.Length);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, long* ev);
    [DllImport(LibX11)] static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(LibX11, CharSet = CharSet.Ansi)] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern bool XGetEventData(IntPtr display, long* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, long* cookie);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
