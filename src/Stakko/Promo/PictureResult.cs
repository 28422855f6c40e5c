using Stakko.Platform.Web;

namespace Stakko.Promo;

/// <summary>A picture fetched for the promotion: decoded pixels and their PNG form, or why there are none.</summary>
public sealed class PictureResult
{
    private PictureResult(RgbaImage? image, byte[]? png, string error)
    {
        Image = image;
        Png = png;
        Error = error;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Image))]
    public bool Success => Image != null;
    public RgbaImage? Image { get; }
    /// <summary>The picture encoded as PNG; null for a picture read from the cache.</summary>
    public byte[]? Png { get; }
    public string Error { get; }

    public static PictureResult Ok(RgbaImage image, byte[]? png) => new(image, png, "");
    public static PictureResult Fail(string error) => new(null, null, error);
}
