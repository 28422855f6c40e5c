using Microsoft.Extensions.Logging;
using Raylib_cs;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>Opens the window: its flags, title, size and place (the last launch's, or fitted to the screen), icon, raw buttons and font.</summary>
internal static class WindowOpening
{
    public static (X11RawButtons?, WindowPlace?) Open(WindowOptions options, ILogger log, RaylibRenderer renderer)
    {
        RaylibTrace.Install(log);
        // the font's glyphs are drawn into their atlas on another thread while the window opens
        var font = FontPreparation.For(options.FontPath, options.GlyphsPath);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        if (options.OpenGlCheck?.Invoke() is { } noGl) throw new WindowUnavailableException(noGl);
        RaylibTrace.HoldWindowLines();
        RL.InitWindow(options.Width, options.Height, options.WindowClass);
        // a toolkit that could not make the window leaves nothing to draw on: any further call crashes
        var ready = RL.IsWindowReady();
        var why = RaylibTrace.ReleaseWindowLines(failed: !ready);
        if (!ready) throw new WindowUnavailableException(why.Length > 0 ? why : "the window library could not open a window");
        if (options.Title != options.WindowClass) RL.SetWindowTitle(options.Title);
        RL.SetWindowMinSize(180, 180);
        WindowPlace? windowed = null;
        if (options.Place is { } kept)
            windowed = PlaceKept(kept, log);
        else
            FitToScreen(options, log);
        RL.SetExitKey(KeyboardKey.Null);
        if (options.IconPath != null && File.Exists(options.IconPath))
        {
            var icon = RL.LoadImage(options.IconPath);
            RL.SetWindowIcon(icon);
            RL.UnloadImage(icon);
        }
        var raw = X11RawButtons.TryOpen();
        raw?.WatchOwnWindow();
        if (raw == null) log.Info("No XInput2 events: a click within one input poll may be missed.");
        renderer.UseFont(font.Take());
        renderer.FallbackFonts = options.FallbackFonts;
        Texture.TrackCreation = true;
        return (raw, windowed);
    }

    // the last launch's place, moved onto a screen there is now; full screen again when it was
    private static WindowPlace? PlaceKept(WindowPlace kept, ILogger log)
    {
        var monitors = new List<WindowPlace.Monitor>();
        for (var i = 0; i < RL.GetMonitorCount(); i++)
        {
            var at = RL.GetMonitorPosition(i);
            monitors.Add(new WindowPlace.Monitor((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        var place = kept.OnScreens(monitors);
        if (place != kept)
            log.Info("The window's last place (" + kept.Width + "x" + kept.Height + " at " + kept.X + "," + kept.Y + ") is not on a screen there is now; it opens at " + place.Width + "x" + place.Height + " at " + place.X + "," + place.Y);
        RL.SetWindowSize(place.Width, place.Height);
        RL.SetWindowPosition(place.X, place.Y);
        if (!place.FullScreen) return null;
        RL.ToggleBorderlessWindowed();
        return place;
    }

    private static void FitToScreen(WindowOptions options, ILogger log)
    {
        // the window works in physical pixels (sharp on any display); on a high-density one the
        // starting size grows by the monitor's scale so the game is not drawn tiny
        var dpi = RL.GetWindowScaleDPI();
        var (w, h) = (options.Width, options.Height);
        if (dpi.X > 1.05f && dpi.X < 4f) (w, h) = ((int)(w * dpi.X), (int)(h * dpi.X));
        // a window taller or wider than the screen is cut off: shrink it to fit, keeping its shape
        var monitor = RL.GetCurrentMonitor();
        var (mw, mh) = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        var (fw, fh) = WindowFit.Fit(w, h, mw, mh);
        if ((fw, fh) != (w, h))
            log.LogInformation("Window {W}x{H} does not fit the screen ({MW}x{MH}); opened at {FW}x{FH}", w, h, mw, mh, fw, fh);
        if ((fw, fh) != (options.Width, options.Height))
        {
            RL.SetWindowSize(fw, fh);
            var at = RL.GetMonitorPosition(monitor);
            RL.SetWindowPosition((int)at.X + Math.Max(0, (mw - fw) / 2), (int)at.Y + Math.Max(0, (mh - fh) / 2));
        }
    }
}
