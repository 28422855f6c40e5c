using Stakko.Engine;

namespace Stakko.Hosting;

/// <summary>Puts the desktop stand-ins of the phone services into the runtime's services.</summary>
public static class PlatformSetup
{
    public static void Register(Runtime runtime, GameConfig config)
    {
        _ = runtime;
        _ = config;
    }
}
