using System.Runtime.InteropServices;

namespace Rotmarch.Engine.RaylibHost;

/// <summary>
/// Mouse button presses and releases as the X server reports them, each one, on a connection of our own. The
/// window library keeps only whether a button is down when a frame polls, so a click shorter than a frame would be
/// lost; raw events are delivered to any client that asks, whoever owns the window.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int ev, out int err);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask mask, int count);

    private readonly IntPtr m_Display;
    private readonly int m_Opcode;
    private readonly IntPtr m_Event = Marshal.AllocHGlobal(256);   // an XEvent is 192 bytes

    private X11RawButtons(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
    }

    private static IntPtr s_Probe;

    /// <summary>
    /// Whether the X server named by DISPLAY answers a connection (tried for up to a second: a server resetting after
    /// its last client left refuses for a moment); null when the X library is not there. The connection stays open
    /// until <see cref="ReleaseProbe"/>: an X server with no client left resets, and the window's own connection
    /// made during that reset would fail.
    /// </summary>
    public static bool? ProbeDisplay()
    {
        try
        {
            for (var i = 0; s_Probe == IntPtr.Zero; i++)
            {
                s_Probe = XOpenDisplay(IntPtr.Zero);
                if (s_Probe != IntPtr.Zero) break;
                if (i == 9) return false;
                Thread.Sleep(100);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Closes the probe's connection, once the window holds one of its own.</summary>
    public static void ReleaseProbe()
    {
        if (s_Probe == IntPtr.Zero) return;
        XCloseDisplay(s_Probe);
        s_Probe = IntPtr.Zero;
    }

    /// <summary>The source, or null where there is no X server with the input extension (the caller falls back).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;   // from 2.1 raw events also arrive while another client holds a grab
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(bits);
            }
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves every press and release since the last call into <paramref name="queue"/> (left, right, middle).</summary>
    public void Drain(PressQueue queue, bool accept)
    {
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, m_Event);
            if (Marshal.ReadInt32(m_Event, 0) != GenericEvent || Marshal.ReadInt32(m_Event, 32) != m_Opcode) continue;
            if (XGetEventData(m_Display, m_Event) == 0) continue;
            try
            {
                var type = Marshal.ReadInt32(m_Event, 36);
                var data = Marshal.ReadIntPtr(m_Event, 48);
                if (data == IntPtr.Zero) continue;
                // X numbers the buttons left 1, middle 2, right 3; the engine's order is left, right, middle.
                var button = Marshal.ReadInt32(data, 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue;
                if (type == XI_RawButtonRelease) queue.Release(button);
                else if (type == XI_RawButtonPress && accept) queue.Press(button);
            }
            finally
            {
                XFreeEventData(m_Display, m_Event);
            }
        }
    }

    public void Dispose()
    {
        XCloseDisplay(m_Display);
        Marshal.FreeHGlobal(m_Event);
    }
}
