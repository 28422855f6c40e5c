using System.Runtime.InteropServices;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Keeps the sound library's own error printing off the console: without a sound card ALSA writes
/// about forty lines to standard error while the device is probed. The game says it once itself.
/// </summary>
internal static unsafe partial class NativeQuiet
{
    private static bool _done;

    public static void SilenceAlsa()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA on this machine: nothing to silence
        }
    }

    // ALSA's handler is variadic; a handler that reads none of the extra arguments is safe to call
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
