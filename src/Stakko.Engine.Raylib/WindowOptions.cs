namespace Stakko.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Stakko";
    /// <summary>
    /// The window's class (X11 WM_CLASS), which a desktop matches to the menu entry. The window
    /// library takes it from the title the window opens with, so the window opens under this name
    /// and is titled <see cref="Title"/> right after.
    /// </summary>
    public string WindowClass { get; init; } = "Stakko";
    public string? FontPath { get; init; }
    public string? GlyphsPath { get; init; }
    /// <summary>Fonts ("PATH" or "PATH#FACE") whose glyphs fill in characters the game font lacks, in order.</summary>
    public IReadOnlyList<string> FallbackFonts { get; init; } = Array.Empty<string>();
    public string? IconPath { get; init; }
    /// <summary>Most frames a second, on top of vsync (which is often missing); 0 runs uncapped.</summary>
    public int MaxFps { get; init; } = 60;
    /// <summary>Where the window was at the last launch: it opens there again (on a screen there is now).</summary>
    public Rendering.WindowPlace? Place { get; init; }
    /// <summary>The folder the window's place is kept in at the end; null keeps nothing.</summary>
    public string? PlaceFolder { get; init; }
    /// <summary>The folder F12 saves screenshots into, asked at the first one.</summary>
    public Func<string>? ScreenshotFolder { get; init; }
    /// <summary>Asked on the window's thread before it opens: null when the driver gives the OpenGL the window needs, else what is missing.</summary>
    public Func<string?>? OpenGlCheck { get; init; }
}
