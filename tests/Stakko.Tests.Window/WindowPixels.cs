using System.Runtime.InteropServices;

namespace Stakko.Tests.Window;

/// <summary>
/// Reads single pixels of a window straight from the X server (libX11), so a test can wait until
/// the screen shows what it needs instead of sleeping for a guessed time.
/// </summary>
public sealed class WindowPixels : IDisposable
{
    private readonly IntPtr _display;
    private readonly ulong _window;

    // X reports errors (a window gone, a point outside it) through a handler; the default one ends the process
    private static readonly XErrorHandler IgnoreErrors = (_, _) => 0;
    private static bool _handlerSet;

    public WindowPixels(string display, ulong window)
    {
        lock (typeof(WindowPixels))
        {
            if (!_handlerSet)
            {
                XSetErrorHandler(IgnoreErrors);
                _handlerSet = true;
            }
        }
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("Cannot open X display " + display);
        _window = window;
    }

    /// <summary>The colour at a pixel of the window, or null when it cannot be read (yet).</summary>
    public (byte R, byte G, byte B)? At(int x, int y)
    {
        var image = XGetImage(_display, _window, x, y, 1, 1, ~0UL, ZPixmap);
        if (image == IntPtr.Zero) return null;
        try
        {
            var data = Marshal.ReadIntPtr(image, DataOffset);
            var bitsPerPixel = Marshal.ReadInt32(image, BitsPerPixelOffset);
            if (data == IntPtr.Zero || bitsPerPixel != 32) return null;
            // a 24-bit TrueColor visual, little-endian: blue, green, red, pad
            var pixel = (uint)Marshal.ReadInt32(data);
            return ((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel);
        }
        finally
        {
            var data = Marshal.ReadIntPtr(image, DataOffset);
            if (data != IntPtr.Zero) XFree(data);
            XFree(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    // XImage on 64-bit Linux: width, height, xoffset, format (4 ints), char* data, then byte_order,
    // bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints)
    private const int DataOffset = 16;
    private const int BitsPerPixelOffset = 48;
    private const int ZPixmap = 2;

    private delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(XErrorHandler handler);
}
