using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Audio;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;

namespace Stakko.Scene;

/// <summary>
/// The game's images and sounds, loaded once per runtime from Assets beside the program. A file
/// that is missing or unreadable becomes a plain stand-in (a solid texture, a silent clip) with one
/// warning, so the game still runs.
/// </summary>
public sealed class GameAssets
{
    private readonly ILogger _log;
    private readonly string _root;
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, float), Sprite> _sprites = new();
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public GameAssets(ILogger log, string root)
    {
        _log = log;
        _root = root;
    }

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The runtime's asset set, made on first use.</summary>
    public static GameAssets For(Runtime runtime)
    {
        var assets = runtime.Services.Get<GameAssets>();
        if (assets != null) return assets;
        assets = new GameAssets(runtime.Log, DefaultRoot);
        runtime.Services.Set(assets);
        return assets;
    }

    /// <summary>An image of Assets/Images, or a solid texture of the expected size and the given colour when it cannot be read.</summary>
    public Texture Texture(string file, int width, int height, Color fallback)
    {
        if (_textures.TryGetValue(file, out var t)) return t;
        var path = Path.Combine(_root, "Images", file);
        try
        {
            t = Engine.Rendering.Texture.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Warn("Image '" + file + "' could not be read (" + e.Message + "); drawing a plain colour instead.");
            t = Solid(Path.GetFileNameWithoutExtension(file), width, height, fallback);
        }
        _textures[file] = t;
        return t;
    }

    public Sprite Sprite(string file, float pixelsPerUnit, int width, int height, Color fallback)
    {
        if (_sprites.TryGetValue((file, pixelsPerUnit), out var s)) return s;
        s = new Sprite(Texture(file, width, height, fallback), pixelsPerUnit);
        _sprites[(file, pixelsPerUnit)] = s;
        return s;
    }

    /// <summary>A sound of Assets/Sounds, or a silent clip of the given length when it cannot be read.</summary>
    public AudioClip Clip(string file, float fallbackSeconds)
    {
        if (_clips.TryGetValue(file, out var c)) return c;
        var path = Path.Combine(_root, "Sounds", file);
        try
        {
            c = file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioClip.FromOgg(path) : AudioClip.FromWav(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            _log.Warn("Sound '" + file + "' could not be read (" + e.Message + "); playing silence instead.");
            c = AudioClip.Silent(Path.GetFileNameWithoutExtension(file), fallbackSeconds);
        }
        _clips[file] = c;
        return c;
    }

    private static Texture Solid(string name, int width, int height, Color color)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R8;
            px[i + 1] = color.G8;
            px[i + 2] = color.B8;
            px[i + 3] = color.A8;
        }
        return Engine.Rendering.Texture.FromPixels(name, width, height, px);
    }
}
