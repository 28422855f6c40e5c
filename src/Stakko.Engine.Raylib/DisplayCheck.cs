using System.Runtime.InteropServices;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Whether a window can be had at all, asked before anything is started: the window toolkit
/// crashes the process when it is asked for a window it cannot open, and a reason found here
/// is one clear line instead.
/// </summary>
public static unsafe partial class DisplayCheck
{
    // Both answers come from one worker started as early as the program knows it wants a window:
    // the GL driver's first start (most of the check's cost) then overlaps the rest of the start-up
    // instead of delaying the window, whose own start finds the driver warm.
    private static Thread? _worker;
    private static readonly ManualResetEventSlim Reached = new();
    private static string _unreachable = "";
    private static string? _noOpenGl;

    /// <summary>Starts asking the display and its OpenGL in the background; the answers are read with <see cref="TryReach"/> and <see cref="CheckOpenGl"/>.</summary>
    public static void Begin()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        lock (Reached)
        {
            if (_worker != null) return;
            _worker = new Thread(Ask) { Name = "Stakko display check", IsBackground = true };
            _worker.Start();
        }
    }

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, for a check still running: a process that exits while
    /// the check is inside the graphics driver can crash on its way out (a --help, a bad setting).
    /// </summary>
    public static void Settle(TimeSpan limit)
    {
        Thread? worker;
        lock (Reached) worker = _worker;
        worker?.Join(limit);
    }

    /// <summary>False with what is missing when no X display (or none with OpenGL) can be reached.</summary>
    public static bool TryReach(out string missing)
    {
        missing = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            missing = "no display (DISPLAY is not set)";
            return false;
        }
        Begin();
        Reached.Wait();
        missing = _unreachable;
        return missing.Length == 0;
    }

    /// <summary>
    /// The slower half of the check, whether the driver gives the OpenGL the window needs: null when
    /// it does, else what is missing.
    /// </summary>
    public static string? CheckOpenGl()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        Begin();
        _worker!.Join();
        return _noOpenGl;
    }

    // The connection the checks ask through stays open for the life of the process: the GL driver
    // keeps what it learnt of a display by the connection's address, and a connection closed after
    // the test context was made lets the window's new one, at the same address, meet that stale
    // state (its context then lacks GL functions and the first call crashes).
    private static IntPtr _display;

    private static void Ask()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) _unreachable = "the display \"" + name + "\" cannot be opened";
            else if (!XQueryExtension(_display, "GLX", out _, out _, out _)) _unreachable = "the display \"" + name + "\" has no OpenGL (GLX)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no Xlib to ask: the toolkit's own attempt tells
        }
        finally
        {
            Reached.Set();
        }
        if (_display == IntPtr.Zero || _unreachable.Length > 0) return;
        try
        {
            if (!CoreContextWorks(_display))
                _noOpenGl = "the display \"" + name + "\" gives no OpenGL 3.3 (the graphics driver is too old or missing)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no libGL to ask: the toolkit's own attempt tells
        }
    }

    // The context the window toolkit asks for (OpenGL 3.3 core) made once and thrown away: where the
    // driver cannot make it, the toolkit would crash instead of failing.
    private static unsafe bool CoreContextWorks(IntPtr display)
    {
        IntPtr create;
        try
        {
            create = GlxGetProcAddress("glXCreateContextAttribsARB");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        if (create == IntPtr.Zero) return false;
        int* fbAttribs = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
        var configs = GlxChooseFbConfig(display, XDefaultScreen(display), fbAttribs, out var count);
        if (configs == IntPtr.Zero || count <= 0) return false;
        int* ctxAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreBit, 0 };
        var previous = XSetErrorHandler(&IgnoreError);
        IntPtr context;
        try
        {
            var make = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
            context = make(display, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, ctxAttribs);
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
            XFree(configs);
        }
        if (context == IntPtr.Zero) return false;
        GlxDestroyContext(display, context);
        return true;
    }

    // an X error here only means the context cannot be had; Xlib's default handler would end the process
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private const int GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxDoubleBuffer = 5;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreBit = 1;

    private const string Gl = "libGL.so.1";
    [LibraryImport(Gl, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr GlxGetProcAddress(string name);
    [LibraryImport(Gl, EntryPoint = "glXChooseFBConfig")] private static unsafe partial IntPtr GlxChooseFbConfig(IntPtr display, int screen, int* attribs, out int count);
    [LibraryImport(Gl, EntryPoint = "glXDestroyContext")] private static partial void GlxDestroyContext(IntPtr display, IntPtr context);
    [LibraryImport(X11)] private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [LibraryImport(X11)] private static unsafe partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr display);

    private const string X11 = "libX11.so.6";
    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
}

/// <summary>What a window's start runs ahead, as soon as a window is wanted: the display check and the font.</summary>
public static class WindowStart
{
    /// <summary>
    /// Starts the display check and the rasterizing of the window's font, each on a thread of its own
    /// (the font's code and library are loaded there too, not on the caller's thread); a window opened
    /// with another font makes its own.
    /// </summary>
    public static void Begin(string? fontPath, string? glyphsPath)
    {
        DisplayCheck.Begin();
        lock (Gate)
        {
            if (_fontStarter != null) return;
            _fontStarter = new Thread(() => FontPreparation.StartEarly(fontPath, glyphsPath)) { Name = "Stakko font start", IsBackground = true };
            _fontStarter.Start();
        }
    }

    /// <summary>
    /// Lets what <see cref="Begin"/> started finish before the process exits, at most 2 s each: a
    /// process that exits while they are in native code can crash on its way out (a --help, a bad
    /// setting). Nothing to wait for once a window has opened.
    /// </summary>
    public static void Settle()
    {
        var limit = TimeSpan.FromSeconds(2);
        Thread? starter;
        lock (Gate) starter = _fontStarter;
        starter?.Join(limit);
        DisplayCheck.Settle(limit);
        FontPreparation.SettleEarly(limit);
    }

    private static readonly Lock Gate = new();
    private static Thread? _fontStarter;
}

/// <summary>The window library could not open a window; the message says what is missing.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
