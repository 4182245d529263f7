using System.Runtime.InteropServices;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// Mouse button presses and releases counted from the X server's raw input events (XInput 2), on a connection of
/// our own. Raylib keeps only the held state of each button per event poll, so a press and release that fall into
/// one poll (a quick click during a slow frame) would vanish; these counts let the backend report it as a tap.
/// Raw events are not tied to a window: the backend counts them only while the pointer is over its window.
/// Without an X display or XInput 2 the counts stay zero and only held state is reported.
/// </summary>
sealed unsafe class RawButtons : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint d);
    [DllImport("libX11.so.6")] static extern nint XDefaultRootWindow(nint d);
    [DllImport("libX11.so.6")] static extern int XPending(nint d);
    [DllImport("libX11.so.6")] static extern int XNextEvent(nint d, byte* ev);
    [DllImport("libX11.so.6")] static extern int XFlush(nint d);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(nint d, string name, out int opcode, out int ev, out int err);
    [DllImport("libX11.so.6")] static extern int XGetEventData(nint d, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(nint d, byte* cookie);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(nint d, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(nint d, nint win, XIEventMask* masks, int n);

    nint _display;
    readonly int _opcode;
    /// <summary>Presses and releases per button (0 left, 1 right, 2 middle) since the last <see cref="Take"/>.</summary>
    readonly int[] _presses = new int[3], _releases = new int[3];

    RawButtons(nint display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>A listener on the display of DISPLAY, or null when there is none or it lacks XInput 2.</summary>
    public static RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            // 2.1 or later: raw events reach the root window also while a button grab is active.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = 0; bits[2] = 0; bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawButtons(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the events waiting on the connection; counts them when <paramref name="count"/>.</summary>
    public void Poll(bool count)
    {
        if (_display == 0) return;
        // XEvent is a 192-byte union; a generic event's cookie is read in place.
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the X button number) after type, serial, send_event, display, extension, evtype, time, deviceid, sourceid.
            int button = data != null ? *(int*)(data + 56) : 0;
            int b = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (count && b >= 0)
            {
                if (type == XI_RawButtonPress) _presses[b]++;
                else if (type == XI_RawButtonRelease) _releases[b]++;
            }
            XFreeEventData(_display, ev);
        }
    }

    /// <summary>The counts since the last call, then zero.</summary>
    public void Take(Span<int> presses, Span<int> releases)
    {
        _presses.CopyTo(presses);
        _releases.CopyTo(releases);
        Array.Clear(_presses);
        Array.Clear(_releases);
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }
}
