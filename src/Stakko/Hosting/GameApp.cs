using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Audio;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Storage;
using Stakko.Records;
using Stakko.Scene;
using Stakko.Sprint;

namespace Stakko.Hosting;

/// <summary>Builds the runtime of one game process: settings, services and the scenes.</summary>
public static class GameApp
{
    public const string SettingsFile = "appsettings.json";

    /// <summary>
    /// The application's id on the desktop: the menu entry, metadata and icon files are named after
    /// it, and the window's class is it, so a desktop ties the running window to its menu entry.
    /// </summary>
    public const string AppId = "org.stakko.Stakko";

    /// <summary>
    /// The settings: appsettings.json beside the program, the player's settings file, STAKKO_
    /// variables, --config, --set, each over the ones before. A player's settings file that cannot
    /// be used is skipped with one line to <paramref name="warn"/>; it never stops the start.
    /// </summary>
    public static GameConfig LoadConfig(AppOptions options, Action<string>? warn = null)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFile), optional: true);
        if (options.ResolveUserSettingsFile() is { } userFile && ReadUserSettings(userFile, warn) is { } user)
            builder.AddJsonStream(new MemoryStream(user));
        builder.AddEnvironmentVariables("STAKKO_");
        if (!string.IsNullOrWhiteSpace(options.ConfigFile))
            builder.AddJsonStream(new MemoryStream(ReadSettingsFile(options.ConfigFile)));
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

    /// <summary>Largest settings file read; settings are a few kilobytes.</summary>
    public const long MaxSettingsFileBytes = 1024 * 1024;

    /// <summary>The player's settings file, or null when there is none or it cannot be used (said to <paramref name="warn"/>).</summary>
    internal static byte[]? ReadUserSettings(string path, Action<string>? warn)
    {
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget == null) return null;
        try
        {
            return ReadSettingsFile(path, "Settings file");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            warn?.Invoke(e.Message + " It is skipped; the other settings apply.");
            return null;
        }
    }

    /// <summary>The bytes of a --config file, checked to be a JSON object; a clear message otherwise.</summary>
    public static byte[] ReadSettingsFile(string file) => ReadSettingsFile(file, "--config");

    private static byte[] ReadSettingsFile(string file, string name)
    {
        var path = Path.GetFullPath(file);
        if (Directory.Exists(path)) throw new InvalidDataException(name + " " + path + " is a folder; give it a JSON settings file.");
        var read = DataFile.Read(path, MaxSettingsFileBytes);
        switch (read.Status)
        {
            case DataFileStatus.Missing:
                throw new InvalidDataException(name + " " + path + ": there is no such file.");
            case DataFileStatus.Ok:
                break;
            default:
                throw new InvalidDataException(name + ": " + read.Error + ".");
        }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(read.Bytes, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new InvalidDataException(name + " " + path + " is JSON but not an object of settings (it is " + doc.RootElement.ValueKind.ToString().ToLowerInvariant() + "), like {\"Window\": {\"Size\": \"540x960\"}}.");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException(name + " " + path + " is not JSON: " + e.Message.ReplaceLineEndings(" "));
        }
        return read.Bytes;
    }

    public static Runtime CreateRuntime(AppOptions options, GameConfig config, ILoggerFactory loggerFactory, IAudioDevice? audio = null, bool rethrow = false, GameSettings? settings = null)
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
        config.Warn ??= runtime.Log.Warn;
        runtime.Services.Set(config);
        runtime.Services.Set(settings ?? new GameSettings(config));
        runtime.Services.Set(options);
        runtime.Services.Set(new RunCounters());
        runtime.Services.Set<Stakko.Engine.Hosting.IWindowTexts>(new Screens.WindowTexts(runtime));
        PlatformSetup.Register(runtime);
        // the classic scene waits parked while the second mode shows, so a game in progress and the
        // launch work of the manager object are neither rebuilt nor thrown away
        runtime.Scenes.Register(StakkoScene.Name, StakkoScene.Build, keepLoaded: true);
        runtime.Scenes.Register(DekkaScene.Name, DekkaScene.Build);
        runtime.Scenes.Register(DekkaScene.UltraName, DekkaScene.BuildUltra);
        runtime.Scenes.Register(RecordsScene.Name, RecordsScene.Build);
        runtime.Scenes.Register(DekkaScene.ReplayName, DekkaScene.BuildReplay);
        return runtime;
    }
}
