using System.Text.Json;
using Stakko.Engine.Storage;

namespace Stakko.Engine.Rendering;

/// <summary>
/// Where the window was and how big, and whether it was full screen, kept between launches in the
/// data folder ("window.json"). Its size and place are those of the window itself, not of the full
/// screen it may have filled.
/// </summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    private const int MaxBytes = 4096;

    /// <summary>A monitor's area on the desktop, in pixels.</summary>
    public readonly record struct Monitor(int X, int Y, int Width, int Height);

    /// <summary>The place kept in the folder, or null when there is none or it cannot be read (the reason in <paramref name="problem"/>).</summary>
    public static WindowPlace? Load(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        var read = DataFile.Read(path, MaxBytes);
        if (read.Status == DataFileStatus.Missing) return null;
        if (read.Status != DataFileStatus.Ok)
        {
            problem = read.Error;
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(read.Bytes);
            var r = doc.RootElement;
            var place = new WindowPlace(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullScreen").GetBoolean());
            if (place.Width is < 100 or > 10000 || place.Height is < 100 or > 10000)
            {
                problem = path + " holds a size outside 100 to 10000 pixels";
                return null;
            }
            return place;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            problem = path + " is not a window place (" + e.Message.ReplaceLineEndings(" ") + ")";
            return null;
        }
    }

    public void Save(string folder)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("x", X);
            w.WriteNumber("y", Y);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteBoolean("fullScreen", FullScreen);
            w.WriteEndObject();
        }
        DataFile.Write(Path.Combine(folder, FileName), buffer.WrittenSpan);
    }

    /// <summary>
    /// The place to open at on the monitors there are now, whole on one of them: on the monitor it
    /// overlaps most, shrunk to fit that monitor's usable area (keeping its shape) and moved no more
    /// than it must; on none of them (its monitor is gone), centred on the first, the primary one.
    /// </summary>
    public WindowPlace OnScreens(IReadOnlyList<Monitor> monitors)
    {
        if (monitors.Count == 0) return this;
        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            long w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            long h = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
            if (w <= 0 || h <= 0 || w * h <= bestArea) continue;
            best = i;
            bestArea = w * h;
        }
        var on = monitors[Math.Max(0, best)];
        var (fw, fh) = WindowFit.Fit(Width, Height, on.Width, on.Height);
        if (best < 0)
            return this with { X = on.X + Math.Max(0, (on.Width - fw) / 2), Y = on.Y + Math.Max(0, (on.Height - fh) / 2), Width = fw, Height = fh };
        return this with
        {
            X = Math.Clamp(X, on.X, Math.Max(on.X, on.X + on.Width - fw)),
            Y = Math.Clamp(Y, on.Y, Math.Max(on.Y, on.Y + on.Height - fh)),
            Width = fw,
            Height = fh,
        };
    }
}
