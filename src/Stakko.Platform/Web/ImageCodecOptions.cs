namespace Stakko.Platform.Web;

/// <summary>Limits of <see cref="ImageCodec"/>.</summary>
public sealed class ImageCodecOptions
{
    /// <summary>Widest image decoded; a wider one is refused before its pixels are allocated.</summary>
    public int MaxWidth { get; set; } = 4096;

    /// <summary>Tallest image decoded.</summary>
    public int MaxHeight { get; set; } = 4096;
}
