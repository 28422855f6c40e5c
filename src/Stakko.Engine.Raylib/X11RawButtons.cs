using System.Runtime.InteropServices;

namespace Stakko.Engine.Raylib;

/// <summary>
/// The primary button's presses and releases as the X server reports them (XInput2 raw events on
/// the root window, through a connection of our own). The window toolkit only keeps the button's
/// state at each event poll, so a press and release that both arrive between two polls (a touchpad
/// tap, a scripted click) leave no trace there; these events keep every one, in order.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly int _socket;
    private readonly IntPtr _event = Marshal.AllocHGlobal(192);

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _socket = XConnectionNumber(display);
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
        // those that came before it) or the socket has data: a look at both costs one call to the
        // kernel instead of the reads XPending tries every frame
        if (XEventsQueued(_display, QueuedAlready) == 0 && !SocketReadable()) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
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

    private bool SocketReadable()
    {
        var fd = new PollFd { fd = _socket, events = PollIn };
        // an error says nothing about the queue: let XPending look
        return poll(ref fd, 1, 0) != 0;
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
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
