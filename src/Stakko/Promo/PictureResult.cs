using Stakko.Platform.Web;

namespace Stakko.Promo;

/// <summary>A picture fetched for the promotion: decoded pixels and their PNG form, or why there are none.</summary>
public sealed class PictureResult
{
    private PictureResult(RgbaImage? image, byte[]? png, string error, bool cancelled = false)
    {
        Image = image;
        Png = png;
        Error = error;
        WasCancelled = cancelled;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Image))]
    public bool Success => Image != null;
    public RgbaImage? Image { get; }
    /// <summary>The picture encoded as PNG; null for a picture read from the cache.</summary>
    public byte[]? Png { get; }
    public string Error { get; }
    /// <summary>The download was given up by its owner: not a failure of the address.</summary>
    public bool WasCancelled { get; }

    public static PictureResult Ok(RgbaImage image, byte[]? png) => new(image, png, "");
    public static PictureResult Fail(string error) => new(null, null, error);
    public static PictureResult Cancelled() => new(null, null, "cancelled", cancelled: true);
}
