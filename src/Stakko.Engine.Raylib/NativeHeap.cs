using System.Runtime.InteropServices;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Gives the C heap's free pages back to the system. Decoding an image takes its pixels from the
/// C heap and an upload frees them, but the freed pages stay with the process; after a burst of
/// uploads or frees they are handed back, on a pool thread so the frame does not wait.
/// </summary>
internal static class NativeHeap
{
    // glibc has it; elsewhere (another C library, another system) nothing is done
    private static bool _unavailable = !OperatingSystem.IsLinux();
    private static int _running;

    public static void TrimSoon()
    {
        if (Volatile.Read(ref _unavailable) || Interlocked.Exchange(ref _running, 1) == 1) return;
        // one work item for every call: asking allocates nothing
        ThreadPool.UnsafeQueueUserWorkItem(Work.Instance, preferLocal: false);
    }

    private sealed class Work : IThreadPoolWorkItem
    {
        public static readonly Work Instance = new();

        public void Execute() => Trim();
    }

    private static void Trim()
    {
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Volatile.Write(ref _unavailable, true);
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
