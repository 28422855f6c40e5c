using System.Runtime.InteropServices;

namespace Stakko.Engine.Raylib;

/// <summary>
/// The primary button's presses and releases as the X server reports them (XInput2 raw events on
/// the root window, through a connection of our own). The window toolkit only keeps the button's
/// state at each event poll, so a press and release that both arrive between two polls (a touchpad
/// tap, a scripted click) leave no trace there; these events keep every one, in order.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly int _socket;
    private readonly IntPtr _event = Marshal.AllocHGlobal(192);

    // a thread of its own waits for the connection's socket to have data and raises a flag, so a
    // frame with nothing new makes no call to the kernel to find that out
    private const int WatchTimeoutMilliseconds = 200;
    private int _readable;
    private readonly AutoResetEvent _drained = new(false);
    private volatile bool _stopping;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _socket = XConnectionNumber(display);
        new Thread(Watch) { IsBackground = true, Name = "X button events" }.Start();
    }

    private void Watch()
    {
        while (!_stopping)
        {
            var fd = new PollFd { fd = _socket, events = PollIn };
            if (poll(ref fd, 1, WatchTimeoutMilliseconds) == 0) continue;
            // data (or an error, which XPending will find): the next drain reads it; until then the
            // socket stays readable, so wait for that drain before looking again
            Volatile.Write(ref _readable, 1);
            while (!_stopping && !_drained.WaitOne(WatchTimeoutMilliseconds)) { }
        }
    }

    /// <summary>Null where there is no X display or no XInput2 (the toolkit's own polling then serves).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, (1 << XIRawButtonPress) | (1 << XIRawButtonRelease));
                var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
                XISelectEvents(display, XDefaultRootWindow(display), ref em, 1);
                XSync(display, false);
            }
            finally
            {
                Marshal.FreeHGlobal(mask);
            }
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds true for a press and false for a release of button 1, oldest first.</summary>
    public void Drain(List<bool> edges)
    {
        if (_display == IntPtr.Zero) return;
        // nothing new unless Xlib already holds events (a reply's read, as for the pointer, takes in
        // those that came before it) or the watching thread saw the socket have data
        if (XEventsQueued(_display, QueuedAlready) == 0 && Volatile.Read(ref _readable) == 0) return;
        var seen = Interlocked.Exchange(ref _readable, 0) != 0;
        DrainQueued(edges);
        if (seen) _drained.Set();
    }

    private void DrainQueued(List<bool> edges)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var type = Marshal.ReadInt32(_event);
            if (type is FocusIn or FocusOut or PropertyNotify)
            {
                WindowEvent(type);
                continue;
            }
            if (type != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                var evtype = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                if (evtype is not (XIRawButtonPress or XIRawButtonRelease) || data == IntPtr.Zero) continue;
                var detail = Marshal.ReadInt32(data, 56);
                if (detail == 1) edges.Add(evtype == XIRawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    private const int FocusIn = 9;
    private const int FocusOut = 10;
    private const int PropertyNotify = 28;
    private const int NotifyGrab = 1;
    private const int NotifyUngrab = 2;
    private const int NotifyInferior = 2;
    private const int NotifyPointer = 5;
    private const int IconicState = 3;
    private const long FocusChangeMask = 1L << 21;
    private const long PropertyChangeMask = 1L << 22;
    private static readonly IntPtr AnyPropertyType = IntPtr.Zero;
    private IntPtr _window;
    private IntPtr _wmState;
    private bool _lost;

    /// <summary>Whether the game's window has the keyboard focus, as the server last said (true until it says otherwise).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Whether the window manager has the window minimised (iconic).</summary>
    public bool Iconic { get; private set; }

    /// <summary>
    /// Whether the window lost the focus or was minimised since the last ask, even if it is back
    /// now: a minimised window's buffer swap waits until it is shown again, so the loss and the
    /// return can reach the game in one poll, and the game must still see that it was left.
    /// </summary>
    public bool TakeLost()
    {
        var lost = _lost;
        _lost = false;
        return lost;
    }

    /// <summary>
    /// Follows the focus and the minimised state of the game's window through this connection: the
    /// window of this process (by its _NET_WM_PID) under the root, looked for once.
    /// </summary>
    public void WatchOwnWindow()
    {
        if (_display == IntPtr.Zero) return;
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", false);
        // the walk reads other clients' windows, any of which may be gone by the time it asks:
        // Xlib's default handler would end the process on that BadWindow, so errors on this
        // connection are passed over until every request of the walk has had its answer
        IntPtr window;
        _quietDisplay = _display;
        _previousHandler = XSetErrorHandler(&QuietOnOwnConnection);
        try
        {
            window = FindByPid(XDefaultRootWindow(_display), pidAtom, Environment.ProcessId, 0);
            XSync(_display, false);
        }
        finally
        {
            XSetErrorHandler(_previousHandler);
            _quietDisplay = IntPtr.Zero;
        }
        if (window == IntPtr.Zero) return;
        _window = window;
        _wmState = XInternAtom(_display, "WM_STATE", false);
        XSelectInput(_display, window, (IntPtr)(FocusChangeMask | PropertyChangeMask));
        XFlush(_display);
    }

    private IntPtr FindByPid(IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        if (depth > 0 && ReadLong(window, pidAtom, AnyPropertyType) == pid) return window;
        if (depth >= 3 || XQueryTree(_display, window, out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = FindByPid(Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static IntPtr _quietDisplay;
    private static IntPtr _previousHandler;

    // the handler is the process's, not the connection's: an error on another connection (the
    // window toolkit's) still goes where it went before
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int QuietOnOwnConnection(IntPtr display, IntPtr error)
    {
        if (display == _quietDisplay || _previousHandler == IntPtr.Zero) return 0;
        return ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)_previousHandler)(display, error);
    }

    // the first 32-bit item of a property (longs in Xlib's buffer), -1 when there is none
    private long ReadLong(IntPtr window, IntPtr atom, IntPtr type)
    {
        if (XGetWindowProperty(_display, window, atom, 0, 1, false, type, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
            return -1;
        try
        {
            return format == 32 && items > 0 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    // XFocusChangeEvent and XPropertyEvent: the window at 32, then the mode and detail, or the atom
    private void WindowEvent(int type)
    {
        if (Marshal.ReadIntPtr(_event, 32) != _window) return;
        if (type == PropertyNotify)
        {
            if (Marshal.ReadIntPtr(_event, 40) != _wmState) return;
            Iconic = ReadLong(_window, _wmState, _wmState) == IconicState;
            _lost |= Iconic;
            return;
        }
        var mode = Marshal.ReadInt32(_event, 40);
        var detail = Marshal.ReadInt32(_event, 44);
        // a grab's come and go, the focus moving within the window, and the pointer passing under a
        // focus that follows it (no window manager) change nothing
        if (mode is NotifyGrab or NotifyUngrab || detail is NotifyInferior or NotifyPointer) return;
        Focused = type == FocusIn;
        _lost |= !Focused;
    }

    /// <summary>The pointer on the screen (root window), or null.</summary>
    public (int X, int Y)? Pointer()
    {
        if (_display == IntPtr.Zero) return null;
        var root = XDefaultRootWindow(_display);
        return XQueryPointer(_display, root, out _, out _, out var x, out var y, out _, out _, out _) ? (x, y) : null;
    }

    public void Dispose()
    {
        // the watching thread ends at its next look; it only ever reads the flag and the socket's state
        _stopping = true;
        _drained.Set();
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    private const short PollIn = 1;
    private const int QueuedAlready = 0;
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] private static extern int XEventsQueued(IntPtr display, int mode);
    [DllImport("libc.so.6")] private static extern int poll(ref PollFd fds, nuint count, int timeout);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
