using System.Runtime.InteropServices;

namespace Stakko.Bench;

/// <summary>
/// A connection of the benchmark's own to an X display: finds the one window shown on it, gives it the
/// focus, sends key presses through XTEST and reads a strip of its pixels straight from the server.
/// </summary>
internal sealed class X11Keys : IDisposable
{
    private IntPtr _display;
    public ulong Window { get; private set; }

    // X reports errors (a window gone, a strip outside it) through a handler; the default one ends the process
    private static readonly XErrorHandler IgnoreErrors = (_, _) => 0;
    private static bool _handlerSet;

    private X11Keys(IntPtr display) => _display = display;

    /// <summary>Null when the display cannot be opened or has no XTEST.</summary>
    public static X11Keys? Open(string display, out string? why)
    {
        why = null;
        try
        {
            lock (IgnoreErrors)
            {
                if (!_handlerSet)
                {
                    XSetErrorHandler(IgnoreErrors);
                    _handlerSet = true;
                }
            }
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero)
            {
                why = "cannot open X display " + display;
                return null;
            }
            if (!XTestQueryExtension(d, out _, out _, out _, out _))
            {
                XCloseDisplay(d);
                why = "the X server on " + display + " has no XTEST extension";
                return null;
            }
            return new X11Keys(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 or libXtst could not be loaded (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The largest window shown at the top of the screen (the only one on a display of its own), or 0.</summary>
    public ulong FindShownWindow()
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0) return 0;
        ulong best = 0;
        long bestArea = 0;
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XGetWindowAttributes(_display, w, attributes) == 0) continue;
                var width = Marshal.ReadInt32(attributes, 8);
                var height = Marshal.ReadInt32(attributes, 12);
                var mapState = Marshal.ReadInt32(attributes, MapStateOffset);
                if (mapState != IsViewable || (long)width * height <= bestArea) continue;
                best = w;
                bestArea = (long)width * height;
            }
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
            if (children != IntPtr.Zero) XFree(children);
        }
        Window = best;
        return best;
    }

    /// <summary>Gives the window the keyboard focus (there is no window manager to do it) and waits for the server.</summary>
    public bool Focus()
    {
        XSetInputFocus(_display, Window, RevertToParent, CurrentTime);
        XSync(_display, false);
        XGetInputFocus(_display, out var focused, out _);
        return focused == Window;
    }

    public byte KeyCode(ulong keysym) => XKeysymToKeycode(_display, keysym);

    /// <summary>Presses or releases the key as a keyboard would; returned once the request is on its way.</summary>
    public void Key(byte code, bool down)
    {
        XTestFakeKeyEvent(_display, code, down, 0);
        XFlush(_display);
    }

    /// <summary>
    /// Copies a rectangle of the window's pixels (32 bits each) into <paramref name="into"/>; false when
    /// the server gave none. One request and its reply: the rectangle should be small.
    /// </summary>
    public bool Read(int x, int y, int width, int height, Span<uint> into)
    {
        var image = XGetImage(_display, Window, x, y, (uint)width, (uint)height, ~0UL, ZPixmap);
        if (image == IntPtr.Zero) return false;
        var data = Marshal.ReadIntPtr(image, DataOffset);
        try
        {
            if (data == IntPtr.Zero || Marshal.ReadInt32(image, BitsPerPixelOffset) != 32) return false;
            var stride = Marshal.ReadInt32(image, BytesPerLineOffset);
            unsafe
            {
                for (var row = 0; row < height; row++)
                    new ReadOnlySpan<uint>((byte*)data + (long)row * stride, width).CopyTo(into.Slice(row * width, width));
            }
            return true;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
            XFree(image);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    public const ulong KeysymLeft = 0xff51;
    public const ulong KeysymRight = 0xff53;

    // XImage on 64-bit Linux: width, height, xoffset, format (4 ints), char* data, then byte_order,
    // bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints)
    private const int DataOffset = 16;
    private const int BytesPerLineOffset = 44;
    private const int BitsPerPixelOffset = 48;
    private const int ZPixmap = 2;
    // XWindowAttributes on 64-bit Linux: map_state after x..colormap and map_installed
    private const int MapStateOffset = 92;
    private const int IsViewable = 2;
    private const int RevertToParent = 2;
    private const ulong CurrentTime = 0;

    private delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowAttributes(IntPtr display, ulong window, IntPtr attributes);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

    [DllImport("libX11.so.6")]
    private static extern int XGetInputFocus(IntPtr display, out ulong window, out int revertTo);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(XErrorHandler handler);

    [DllImport("libXtst.so.6")]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
}
