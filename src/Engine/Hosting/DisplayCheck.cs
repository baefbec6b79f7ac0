using System.Runtime.InteropServices;

namespace Steelbay.Engine.Hosting;

/// <summary>
/// Whether a window can open here. Raylib's window start on Linux has no way back when it finds no
/// display (the process dies), so the host asks first. Raylib's window is an X11 one (on Wayland
/// desktops through XWayland, which sets DISPLAY): it needs an X server it can connect to.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            string name = Marshal.PtrToStringAnsi(XDisplayName(IntPtr.Zero)) ?? "";
            if (name.Length == 0) return "no display to open the window on (DISPLAY is not set)";
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return "cannot connect to the display " + name;
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display to open the window on (the X11 client library libX11.so.6 is not installed)";
        }
    }

    const string LibX11 = "libX11.so.6";
    [DllImport(LibX11)] static extern IntPtr XDisplayName(IntPtr name);
    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
}
