using System.Runtime.InteropServices;
using System.Text;

namespace Deepwatch.Desktop.Input;

/// <summary>A mouse button going down or up, in the order the X server saw it.</summary>
internal readonly record struct ButtonEdge(int Button, bool Down);

/// <summary>
/// Every press and release of the mouse buttons, as the X server reports them (XInput 2 raw events on
/// its own connection). The window library only says whether a button is down when it is polled once
/// a frame, so a click whose press and release fall between two frames (a touchpad tap, a fast click)
/// never shows there. Null from <see cref="TryOpen"/> where there is no X server or no XInput 2.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XEventSize = 192;

    // Offsets into XGenericEventCookie and XIRawEvent on 64-bit Linux.
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint _x11;
    private readonly nint _xi;
    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte* _event;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private bool _disposed;

    private X11RawButtons(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(XEventSize);
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Starts listening on the X server named <paramref name="display"/>; null when that cannot be done.</summary>
    public static X11RawButtons? TryOpen(string? display)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(display) || !Environment.Is64BitProcess)
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        nint connection = 0;
        try
        {
            connection = Open(x11, display);
            if (connection != 0 && Listen(x11, xi, connection, out int opcode))
            {
                return new X11RawButtons(x11, xi, connection, opcode);
            }
        }
        catch (EntryPointNotFoundException)
        {
        }
        if (connection != 0)
        {
            ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(connection);
        }
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>Hands over the edges that arrived since the last call, oldest first; returns how many.</summary>
    public int Drain(Span<ButtonEdge> edges)
    {
        int count = 0;
        if (_disposed)
        {
            return 0;
        }
        while (count < edges.Length && _pending(_display) > 0)
        {
            _nextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode || _getEventData(_display, _event) == 0)
            {
                continue;
            }
            int type = *(int*)(_event + CookieEventType);
            byte* data = *(byte**)(_event + CookieData);
            if (data is not null && (type == XIRawButtonPress || type == XIRawButtonRelease))
            {
                edges[count++] = new ButtonEdge(*(int*)(data + RawDetail), type == XIRawButtonPress);
            }
            _freeEventData(_display, _event);
        }
        return count;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _closeDisplay(_display);
        NativeMemory.Free(_event);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }

    private static nint Open(nint x11, string display)
    {
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var name = Encoding.UTF8.GetBytes(display + "\0");
        fixed (byte* text = name)
        {
            return open(text);
        }
    }

    private static bool Listen(nint x11, nint xi, nint connection, out int opcode)
    {
        opcode = 0;
        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var defaultRoot = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

        int op, firstEvent, firstError;
        var extension = "XInputExtension\0"u8;
        fixed (byte* name = extension)
        {
            if (queryExtension(connection, name, &op, &firstEvent, &firstError) == 0)
            {
                return false;
            }
        }
        // Raw events of the master pointer need XInput 2.1 or later.
        int major = 2, minor = 2;
        if (queryVersion(connection, &major, &minor) != 0 || (major == 2 && minor < 1))
        {
            return false;
        }
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XIRawButtonPress / 8] |= (byte)(1 << (XIRawButtonPress % 8));
        bits[XIRawButtonRelease / 8] |= (byte)(1 << (XIRawButtonRelease % 8));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        if (selectEvents(connection, defaultRoot(connection), &mask, 1) != 0)
        {
            return false;
        }
        flush(connection);
        opcode = op;
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
