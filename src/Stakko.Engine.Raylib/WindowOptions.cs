namespace Stakko.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Stakko";
    public string? FontPath { get; init; }
    public string? GlyphsPath { get; init; }
    public string? IconPath { get; init; }
}
