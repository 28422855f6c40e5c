namespace Stakko.Engine.Rendering;

/// <summary>Shrinks a requested window that would not fit the screen, keeping its shape.</summary>
public static class WindowFit
{
    /// <summary>Pixels a desktop keeps for its panels and the window's title bar (the monitor's size is all we can read).</summary>
    public const int ReservedWidth = 20;
    public const int ReservedHeight = 60;

    /// <summary>
    /// The window size to open: the request itself when it fits the usable area of a monitor of the
    /// given size, else the request scaled down by one factor (so a portrait window stays portrait).
    /// A monitor of unknown size (0) leaves the request as it is.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (width <= 0 || height <= 0 || monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        var areaW = Math.Max(1, monitorWidth - ReservedWidth);
        var areaH = Math.Max(1, monitorHeight - ReservedHeight);
        if (width <= areaW && height <= areaH) return (width, height);
        var scale = Math.Min((double)areaW / width, (double)areaH / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
