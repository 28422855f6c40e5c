using Microsoft.Extensions.Logging;
using Raylib_cs;
using Stakko.Engine.Audio;
using Stakko.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>What the native library gives before there is a window: whether it loads, and the sound device.</summary>
internal static class RaylibNative
{
    public static IAudioDevice OpenAudio(ILogger log)
    {
        try
        {
            // raylib's own lines from warnings up, into the game's log, before the device is probed
            RaylibTrace.Install(log);
            NativeQuiet.SilenceAlsa();
            return new RaylibAudioDevice(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn("No sound device: the game runs silent (" + e.Message + ").");
            return NullAudioDevice.Instance;
        }
    }

    public static bool Loads(out string error)
    {
        error = "";
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out _)) return true;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = WhyNotLoaded(e);
            return false;
        }
    }

    // the loader lists every place it probed; say the one that matters
    private static string WhyNotLoaded(Exception e)
    {
        var name = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        var expected = Path.Combine(AppContext.BaseDirectory, "runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "native", name);
        if (!File.Exists(expected)) return name + " is missing (looked for " + expected + ")";
        try
        {
            System.Runtime.InteropServices.NativeLibrary.Load(expected);
            return e.Message.ReplaceLineEndings(" ");
        }
        catch (Exception load) when (load is DllNotFoundException or BadImageFormatException)
        {
            return expected + " could not be loaded: " + load.Message.ReplaceLineEndings(" ");
        }
    }
}
