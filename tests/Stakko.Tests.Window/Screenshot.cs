using StbImageSharp;

namespace Stakko.Tests.Window;

/// <summary>A PNG written by the game, read back as RGBA pixels.</summary>
public sealed class Screenshot
{
    private Screenshot(ImageResult image) => Image = image;

    public ImageResult Image { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;

    /// <summary>Loads the PNG, first copied as NAME.png into the folder STAKKO_SCREENSHOTS names, when it is set.</summary>
    public static Screenshot LoadKept(string path, string? name = null)
    {
        var keep = Environment.GetEnvironmentVariable("STAKKO_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, (name ?? Path.GetFileNameWithoutExtension(path)) + ".png"), overwrite: true);
        }
        return Load(path);
    }

    public static Screenshot Load(string path)
    {
        using var fs = File.OpenRead(path);
        return new Screenshot(ImageResult.FromStream(fs, ColorComponents.RedGreenBlueAlpha));
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(x, y);
                set.Add(r << 16 | g << 8 | b);
            }
        return set.Count;
    }

    /// <summary>Pixels in a region brighter than the threshold on every channel (white text, say).</summary>
    public int BrightPixels(int x0, int y0, int x1, int y1, int threshold = 200)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(x, y);
                if (r >= threshold && g >= threshold && b >= threshold) n++;
            }
        return n;
    }
}
