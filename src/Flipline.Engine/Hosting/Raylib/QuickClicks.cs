using System.Numerics;
using System.Runtime.InteropServices;

namespace Flipline.Engine.Hosting;

/// <summary>
/// Catches mouse clicks whose press and release both fall between two polls of the window (a
/// touchpad tap, a fast click), which the native library, keeping only each button's current
/// state, never sees. A second X connection listens to the server's raw button events (XInput2;
/// any client may) and reports, per poll, the buttons that went down and up again while the
/// pointer was over the window. Without X or XInput2 it reports nothing.
/// </summary>
internal sealed unsafe class QuickClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int EventSize = 192;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

    private readonly nint _display;
    private readonly nint _root;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[EventSize];
    private readonly int[] _pressed = new int[4];
    private readonly int[] _released = new int[4];

    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _next;
    private readonly delegate* unmanaged<nint, byte*, int> _getData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeData;
    private readonly delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly delegate* unmanaged<nint, int> _close;

    private QuickClicks(nint display, nint root, int opcode, nint x11)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _next = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _queryPointer = (delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>The listener, or null where there is no X display with XInput2.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || Environment.Is64BitProcess is false) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var open = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var rootOf = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<nint, nint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            nint display = open(null);
            if (display == 0) return null;
            // 2.1 or later: raw events reach the root window even while the click's own grab is on.
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0 || queryVersion(display, &major, &minor) != 0)
                {
                    close(display);
                    return null;
                }
            }
            nint root = rootOf(display);
            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; } with the two raw button bits.
            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress & 7);
            bits[2] = 1 << (RawButtonRelease & 7);
            byte* mask = stackalloc byte[16];
            *(int*)mask = AllMasterDevices;
            *(int*)(mask + 4) = 3;
            *(byte**)(mask + 8) = bits;
            select(display, root, mask, 1);
            flush(display);
            return new QuickClicks(display, root, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call. <paramref name="windowOnScreen"/> and
    /// <paramref name="windowSize"/> place the window, so clicks elsewhere on the desktop are left out.
    /// </summary>
    public void Collect(Vector2 windowOnScreen, Vector2 windowSize)
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        fixed (byte* e = _event)
        {
            while (_pending(_display) > 0)
            {
                _next(_display, e);
                if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != _opcode) continue;
                int type = *(int*)(e + CookieEvtype);
                if (type is not (RawButtonPress or RawButtonRelease) || _getData(_display, e) == 0) continue;
                int button = *(int*)(*(byte**)(e + CookieData) + RawDetail);
                _freeData(_display, e);
                if (button is < 1 or > 3) continue;
                if (type == RawButtonPress)
                {
                    if (PointerInside(windowOnScreen, windowSize)) _pressed[button]++;
                }
                else if (_pressed[button] > _released[button])
                {
                    _released[button]++;
                }
            }
        }
    }

    /// <summary>Whether X button <paramref name="button"/> (1 left, 2 middle, 3 right) went down and up again over the window.</summary>
    public bool Clicked(int button) => _pressed[button] > 0 && _released[button] > 0;

    private bool PointerInside(Vector2 origin, Vector2 size)
    {
        nint rootBack, child;
        int rootX, rootY, winX, winY;
        uint state;
        if (_queryPointer(_display, _root, &rootBack, &child, &rootX, &rootY, &winX, &winY, &state) == 0) return false;
        return rootX >= origin.X && rootY >= origin.Y && rootX < origin.X + size.X && rootY < origin.Y + size.Y;
    }

    public void Dispose() => _close(_display);
}
