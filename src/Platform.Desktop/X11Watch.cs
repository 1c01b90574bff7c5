using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trays.Platform.Desktop;

/// <summary>
/// A second connection to the X server, beside the window library's. It tells the host what the
/// window library cannot: that an
/// event is waiting (so the host can sleep until one comes), that the window was uncovered or
/// destroyed, and every mouse button press and release as the X Input extension's raw events,
/// which keep a click whose press and release arrive together.
/// </summary>
internal sealed unsafe partial class X11Watch : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    readonly nint _display;
    readonly nuint _window, _root;
    readonly int _fd, _xiOpcode;
    readonly byte[] _event = new byte[192]; // sizeof(XEvent)
    readonly bool[] _pressedHere = new bool[4];
    static nuint _watched;
    static bool _watchedGone;
    static int _errors;
    static byte _lastErrorCode, _lastRequest;

    X11Watch(nint display, nuint window, int xiOpcode)
    {
        _display = display;
        _window = window;
        _root = XDefaultRootWindow(display);
        _fd = XConnectionNumber(display);
        _xiOpcode = xiOpcode;
    }

    /// <summary>
    /// The watch's connection, made before the window library makes its own and held while it
    /// does. An X server whose last client leaves resets itself and drops a connection that
    /// arrives meanwhile; the window library then fails to start, and raylib crashes the process
    /// on its first drawing call. A connection held here keeps the server from resetting. Zero
    /// where there is no X display (Windows, Wayland) or no X library; a server that refuses
    /// every try throws <see cref="NoWindowException"/>.
    /// </summary>
    public static nint Connect()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return 0;
        try
        {
            // Before any other call into the X library in this process, so every connection can
            // be used from any thread; the window library asks for it too, later, to no effect.
            _ = XInitThreads();
            // A reset takes a moment: a connection refused during one is tried again.
            for (int attempt = 1; ; attempt++)
            {
                var display = XOpenDisplay(null);
                if (display != 0) return display;
                if (attempt == 8) throw new NoWindowException($"Cannot open the display {name}: the display server refused the connection.");
                Thread.Sleep(25 * attempt);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Closes a connection from <see cref="Connect"/> that no watch took.</summary>
    public static void Close(nint display)
    {
        if (display != 0) XCloseDisplay(display);
    }

    /// <summary>
    /// The watch on the window titled <paramref name="title"/> of this process, over
    /// <paramref name="display"/> from <see cref="Connect"/>, or null where there is none or no
    /// X Input 2.2: the host then polls as before. The connection is the watch's, or closed.
    /// </summary>
    public static X11Watch? Open(string title, nint display)
    {
        if (display == 0) return null;
        try
        {
            // The default handler prints the error and ends the process: a window destroyed
            // under the game makes the window library's next requests fail that way, and so does
            // another program's window closing while the search below reads it.
            XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnError);
            var window = FindOwnWindow(display, title);
            int opcode = 0, ev = 0, err = 0, major = 2, minor = 2;
            if (window == 0 || XQueryExtension(display, "XInputExtension", &opcode, &ev, &err) == 0 || XIQueryVersion(display, &major, &minor) != 0
                || major < 2 || (major == 2 && minor < 2))
            {
                XCloseDisplay(display);
                return null;
            }
            var watch = new X11Watch(display, window, opcode);
            // Events that need the host awake; all can be selected beside the window library's
            // own selection. Presses are not among them: they come raw, from the root.
            const long mask = KeyPressMask | KeyReleaseMask | EnterWindowMask | LeaveWindowMask | PointerMotionMask | ExposureMask
                | StructureNotifyMask | FocusChangeMask | PropertyChangeMask;
            XSelectInput(display, window, (nint)mask);
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, watch._root, &select, 1);
            XSync(display, 0);
            watch.ReadState();
            _watched = window;
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnError(nint display, XErrorEvent* error)
    {
        _errors++;
        _lastErrorCode = error->ErrorCode;
        _lastRequest = error->RequestCode;
        if (error->ResourceId == _watched) _watchedGone = true;
        return 0;
    }

    /// <summary>X errors so far, and the last one's error and request codes.</summary>
    public static (int Count, byte Error, byte Request) Errors => (_errors, _lastErrorCode, _lastRequest);

    /// <summary>The window was destroyed from outside: nothing can be drawn any more.</summary>
    public bool Gone { get; private set; }
    /// <summary>The window system asked for the window's picture again (uncovered, mapped).</summary>
    public bool RepaintAsked { get; set; }
    Vector2 _pointer;

    /// <summary>Whether the window has the keyboard focus and the pointer is inside it (no other window above it there).</summary>
    public bool Focused { get; private set; }
    public bool PointerInside { get; private set; }

    /// <summary>
    /// Reads every event waiting; raw presses and releases over the window go to
    /// <paramref name="raw"/> (left, middle, right). True when any event came.
    /// </summary>
    public bool Drain(Action<MouseButton, bool, Vector2> raw)
    {
        bool any = false;
        fixed (byte* e = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, e);
                any = true;
                int type = *(int*)e;
                nuint window = *(nuint*)(e + 32);
                switch (type)
                {
                    case GenericEvent:
                        Raw(e, raw);
                        break;
                    case Expose:
                    case MapNotify:
                        RepaintAsked = true;
                        break;
                    case DestroyNotify:
                        if (*(nuint*)(e + 40) == _window) Gone = true;
                        break;
                    case FocusIn when window == _window:
                        Focused = true;
                        break;
                    case FocusOut when window == _window:
                        Focused = false;
                        break;
                    // Events reach this connection in the order they happened, so the pointer's
                    // last place seen here is where a raw press or release that follows it was.
                    case MotionNotify when window == _window:
                        _pointer = new Vector2(*(int*)(e + 64), *(int*)(e + 68));
                        break;
                    case EnterNotify when window == _window:
                        PointerInside = true;
                        _pointer = new Vector2(*(int*)(e + 64), *(int*)(e + 68));
                        break;
                    case LeaveNotify when window == _window:
                        PointerInside = false;
                        break;
                }
            }
        }
        if (_watchedGone) Gone = true;
        return any;
    }

    void Raw(byte* e, Action<MouseButton, bool, Vector2> raw)
    {
        var cookie = (XGenericEventCookie*)e;
        if (cookie->Extension != _xiOpcode || XGetEventData(_display, cookie) == 0) return;
        try
        {
            if (cookie->EvType is not (XI_RawButtonPress or XI_RawButtonRelease)) return;
            int detail = ((XIRawEvent*)cookie->Data)->Detail;
            if (detail is < 1 or > 3) return; // the wheel's steps come as buttons 4 to 7, and the window library counts those
            bool down = cookie->EvType == XI_RawButtonPress;
            // Raw events come from anywhere on the screen: a press counts when it lands on the
            // game's picture, and its release goes with it wherever it lands.
            if (down) _pressedHere[detail] = PointerInside;
            else if (_pressedHere[detail]) _pressedHere[detail] = false;
            else return;
            if (down && !PointerInside) return;
            raw(detail switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, _ => MouseButton.Right }, down, _pointer);
        }
        finally { XFreeEventData(_display, cookie); }
    }

    /// <summary>Sleeps until an event comes or <paramref name="milliseconds"/> pass; true when one came.</summary>
    public bool Wait(int milliseconds)
    {
        if (XPending(_display) > 0) return true;
        var p = new PollFd { Fd = _fd, Events = POLLIN };
        return Poll(&p, 1, Math.Max(0, milliseconds)) > 0;
    }

    void ReadState()
    {
        nuint root, child, focus;
        int rx, ry, wx, wy, revert;
        uint buttons;
        XWindowAttributes a;
        if (XQueryPointer(_display, _window, &root, &child, &rx, &ry, &wx, &wy, &buttons) != 0 && XGetWindowAttributes(_display, _window, &a) != 0)
        {
            _pointer = new Vector2(wx, wy);
            PointerInside = wx >= 0 && wy >= 0 && wx < a.Width && wy < a.Height;
        }
        XGetInputFocus(_display, &focus, &revert);
        Focused = focus == _window;
    }

    static nuint FindOwnWindow(nint display, string title)
    {
        var pid = XInternAtom(display, "_NET_WM_PID", 0);
        return Find(display, XDefaultRootWindow(display), pid, title, 0);
    }

    // The window library names its window and gives it the process's id; a window manager puts
    // it inside a frame of its own, so it may be a level or two down.
    static nuint Find(nint display, nuint w, nuint pidAtom, string title, int depth)
    {
        nuint root, parent;
        nuint* children;
        uint count;
        if (XQueryTree(display, w, &root, &parent, &children, &count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (OwnPid(display, children[i], pidAtom) && Named(display, children[i], title)) return children[i];
            if (depth < 2)
                for (uint i = 0; i < count; i++)
                    if (Find(display, children[i], pidAtom, title, depth + 1) is var found and not 0) return found;
            return 0;
        }
        finally { if (children != null) XFree(children); }
    }

    static bool OwnPid(nint display, nuint w, nuint atom)
    {
        nuint type, items, after;
        int format;
        byte* data;
        if (XGetWindowProperty(display, w, atom, 0, 1, 0, 0, &type, &format, &items, &after, &data) != 0 || data == null) return false;
        try { return format == 32 && items == 1 && *(nuint*)data == (nuint)Environment.ProcessId; }
        finally { XFree(data); }
    }

    static bool Named(nint display, nuint w, string title)
    {
        byte* name;
        if (XFetchName(display, w, &name) == 0 || name == null) return false;
        try { return Marshal.PtrToStringUTF8((nint)name) == title; }
        finally { XFree(name); }
    }

    public void Dispose() => XCloseDisplay(_display);

    const int KeyPressMask = 1, KeyReleaseMask = 1 << 1, EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, PointerMotionMask = 1 << 6,
        ExposureMask = 1 << 15, StructureNotifyMask = 1 << 17, FocusChangeMask = 1 << 21, PropertyChangeMask = 1 << 22;
    const int MotionNotify = 6, EnterNotify = 7, LeaveNotify = 8, FocusIn = 9, FocusOut = 10, Expose = 12, DestroyNotify = 17, MapNotify = 19, GenericEvent = 35;
    const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    const short POLLIN = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int Type; public nuint Serial; public int SendEvent; public nint Display;
        public int Extension; public int EvType; public uint Cookie; public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int Type; public nuint Serial; public int SendEvent; public nint Display;
        public int Extension; public int EvType; public nuint Time; public int DeviceId; public int SourceId; public int Detail; public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int Type; public nint Display; public nuint ResourceId; public nuint Serial;
        public byte ErrorCode; public byte RequestCode; public byte MinorCode;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual; public nuint Root; public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel; public int SaveUnder; public nuint Colormap; public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask; public int OverrideRedirect; public nint Screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd { public int Fd; public short Events; public short Revents; }

    [LibraryImport(X11)] private static partial int XInitThreads();
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial void XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] private static partial void XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(X11)] private static partial void XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial void XNextEvent(nint display, byte* e);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFree(void* data);
    [LibraryImport(X11)] private static partial nint XSetErrorHandler(nint handler);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(nint display, string name, int* opcode, int* ev, int* error);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nuint w, nuint* root, nuint* parent, nuint** children, uint* count);
    [LibraryImport(X11)] private static partial int XQueryPointer(nint display, nuint w, nuint* root, nuint* child, int* rx, int* ry, int* wx, int* wy, uint* mask);
    [LibraryImport(X11)] private static partial int XGetWindowAttributes(nint display, nuint w, XWindowAttributes* a);
    [LibraryImport(X11)] private static partial int XFetchName(nint display, nuint w, byte** name);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete, nuint reqType,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [LibraryImport(X11)] private static partial void XGetInputFocus(nint display, nuint* focus, int* revert);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, int* major, int* minor);
    [LibraryImport(Xi)] private static partial void XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
    [LibraryImport("libc.so.6", EntryPoint = "poll")] private static partial int Poll(PollFd* fds, nuint count, int timeout);
}
