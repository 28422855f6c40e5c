using Stakko.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>A window with its font, opened before the game's runtime; a <see cref="RaylibHost"/> takes it over.</summary>
public sealed class OpenedWindow : IDisposable
{
    internal OpenedWindow(WindowOptions options, RaylibRenderer renderer, (X11RawButtons? Raw, Rendering.WindowPlace? Windowed) opened)
    {
        Options = options;
        Renderer = renderer;
        Raw = opened.Raw;
        WindowedAtStart = opened.Windowed;
    }

    /// <summary>The window's own place when it opened full screen, to keep at the end.</summary>
    internal Rendering.WindowPlace? WindowedAtStart { get; }

    internal WindowOptions Options { get; }
    internal RaylibRenderer Renderer { get; }
    internal X11RawButtons? Raw { get; }
    internal bool Taken { get; set; }

    /// <summary>Closes the window, unless a host has taken it over (the host closes it then).</summary>
    public void Dispose()
    {
        if (Taken) return;
        Taken = true;
        Texture.TrackCreation = false;
        Renderer.Dispose();
        Raw?.Dispose();
        RL.CloseWindow();
    }
}
