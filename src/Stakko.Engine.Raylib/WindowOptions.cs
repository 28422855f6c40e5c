namespace Stakko.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Stakko";
    public string? FontPath { get; init; }
    public string? GlyphsPath { get; init; }
    public string? IconPath { get; init; }
    /// <summary>Most frames a second, on top of vsync (which is often missing); 0 runs uncapped.</summary>
    public int MaxFps { get; init; } = 60;
    /// <summary>Null when the driver gives the OpenGL the window needs, else what is missing; waited for before the window opens.</summary>
    public Task<string?>? OpenGlCheck { get; init; }
}
