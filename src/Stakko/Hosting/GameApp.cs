using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Audio;
using Stakko.Scene;

namespace Stakko.Hosting;

/// <summary>Builds the runtime of one game process: settings, services and the scenes.</summary>
public static class GameApp
{
    public const string SettingsFile = "appsettings.json";

    public static GameConfig LoadConfig(AppOptions options)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFile), optional: true)
            .AddEnvironmentVariables("STAKKO_");
        if (!string.IsNullOrWhiteSpace(options.ConfigFile))
            builder.AddJsonFile(Path.GetFullPath(options.ConfigFile), optional: false);
        var sets = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in options.Sets)
        {
            var eq = s.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) throw new ArgumentException($"--set expects Section:Key=value, got '{s}'.");
            sets[s[..eq].Trim()] = s[(eq + 1)..];
        }
        builder.AddInMemoryCollection(sets);
        return new GameConfig(builder.Build());
    }

    public static Runtime CreateRuntime(AppOptions options, GameConfig config, ILoggerFactory loggerFactory, IAudioDevice? audio = null, bool rethrow = false)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = options.ResolveDataDirectory(),
            Seed = options.Seed,
            LoggerFactory = loggerFactory,
            AudioDevice = audio,
            Headless = options.RuntimeHeadless ?? options.Headless,
            RethrowComponentErrors = rethrow,
        });
        runtime.Services.Set(config);
        runtime.Services.Set(options);
        runtime.Services.Set(new RunCounters());
        PlatformSetup.Register(runtime, config);
        // the classic scene waits parked while the second mode shows, so a game in progress and the
        // launch work of the manager object are neither rebuilt nor thrown away
        runtime.Scenes.Register(StakkoScene.Name, StakkoScene.Build, keepLoaded: true);
        runtime.Scenes.Register(DekkaScene.Name, DekkaScene.Build);
        return runtime;
    }
}
