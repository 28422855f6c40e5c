namespace Stakko.Platform.Web;

/// <summary>An image as 8-bit red, green, blue, alpha per pixel, rows top to bottom.</summary>
public sealed class RgbaImage
{
    /// <summary>Wraps <paramref name="pixels"/>, which must hold exactly width × height × 4 bytes.</summary>
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * 4 != pixels.LongLength)
        {
            throw new ArgumentException("pixel buffer holds " + pixels.Length + " bytes, expected " + ((long)width * height * 4), nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Width × height × 4 bytes, RGBA, first row at the top.</summary>
    public byte[] Pixels { get; }
}
