using System.Runtime.InteropServices;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Gives the C heap's free pages back to the system. Decoding an image takes its pixels from the
/// C heap and an upload frees them, but the freed pages stay with the process; after a burst of
/// uploads or frees they are handed back, on a thread of its own so the frame does not wait.
/// </summary>
internal static class NativeHeap
{
    // glibc has it; elsewhere (another C library, another system) nothing is done
    private static volatile bool _unavailable = !OperatingSystem.IsLinux();
    private static readonly AutoResetEvent Asked = new(false);
    private static readonly Lock Gate = new();
    private static Thread? _thread;

    /// <summary>Starts the thread, at the window's opening: asking later allocates nothing.</summary>
    public static void Start()
    {
        if (_unavailable) return;
        lock (Gate)
        {
            if (_thread != null) return;
            _thread = new Thread(Run) { IsBackground = true, Name = "Stakko heap trim" };
            _thread.Start();
        }
    }

    public static void TrimSoon()
    {
        if (!_unavailable && _thread != null) Asked.Set();
    }

    private static void Run()
    {
        while (true)
        {
            Asked.WaitOne();
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _unavailable = true;
                return;
            }
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
