using System.Runtime.InteropServices;

namespace TorusRider.Engine.Input;

/// <summary>
/// The mouse presses the X server saw since the last poll, from its input extension's raw button events on a
/// connection of our own. Raylib keeps only the buttons' state at the end of a frame, so a click that goes down and
/// up within one frame (a touchpad tap) would be lost; these let it be seen for a frame. Without X or the extension
/// there is nothing to add, and the poll reports nothing.
/// </summary>
internal sealed unsafe class X11Clicks : IDisposable
{
    const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern int XPending(nint display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(nint display, byte* ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(nint display, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    nint display;
    readonly int opcode;
    readonly byte[] ev = new byte[192];

    X11Clicks(nint display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>A listener on the desktop's X server, or null when there is none to listen to.</summary>
    public static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0) { XCloseDisplay(d); return null; }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0) { XCloseDisplay(d); return null; }
            XFlush(d);
            return new X11Clicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Sets <paramref name="pressed"/>[b] for each mouse button pressed since the last call (0 left, 1 right, 2 middle).</summary>
    public void Poll(Span<bool> pressed)
    {
        if (display == 0) return;
        fixed (byte* e = ev)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode) continue;
                if (XGetEventData(display, e) == 0) continue;
                if (*(int*)(e + 36) == XIRawButtonPress)
                {
                    byte* data = *(byte**)(e + 48);
                    int button = *(int*)(data + 56);
                    // X numbers the buttons left 1, middle 2, right 3; 4 to 7 are the wheel.
                    int index = button switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                    if (index >= 0 && index < pressed.Length) pressed[index] = true;
                }
                XFreeEventData(display, e);
            }
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
