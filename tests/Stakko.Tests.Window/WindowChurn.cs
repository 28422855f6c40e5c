using System.Runtime.InteropServices;

namespace Stakko.Tests.Window;

/// <summary>
/// Another client on the display that makes windows under the root and destroys them again as fast
/// as it can, each lowered below every other: a window listed by a walk of the root's children is
/// then likely gone by the time the walk reads it.
/// </summary>
public sealed class WindowChurn : IDisposable
{
    private const int Batch = 300;
    private readonly Thread _thread;
    private volatile bool _stop;
    private Exception? _failed;

    public WindowChurn(string display)
    {
        var opened = new ManualResetEventSlim();
        _thread = new Thread(() => Run(display, opened)) { IsBackground = true, Name = "window churn" };
        _thread.Start();
        opened.Wait(TimeSpan.FromSeconds(10));
        if (_failed != null) throw new InvalidOperationException("the churning client could not start", _failed);
    }

    /// <summary>Windows made and destroyed so far.</summary>
    public long Made { get; private set; }

    private void Run(string name, ManualResetEventSlim opened)
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
            if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open " + name);
        }
        catch (Exception e)
        {
            _failed = e;
            opened.Set();
            return;
        }
        opened.Set();
        var root = XDefaultRootWindow(display);
        var windows = new IntPtr[Batch];
        while (!_stop)
        {
            for (var i = 0; i < Batch; i++)
            {
                windows[i] = XCreateSimpleWindow(display, root, 0, 0, 10, 10, 0, 0, 0);
                XLowerWindow(display, windows[i]);
            }
            XFlush(display);
            foreach (var w in windows) XDestroyWindow(display, w);
            XFlush(display);
            Made += Batch;
        }
        XSync(display, false);
        XCloseDisplay(display);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(10));
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint borderWidth, ulong border, ulong background);
    [DllImport(X11)] private static extern int XLowerWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
}
