using Stakko.Platform.Web;

namespace Stakko.Services.Promo;

/// <summary>A picture fetched for the promotion: decoded pixels and their PNG form, or why there are none.</summary>
public sealed class PictureResult
{
    private PictureResult(RgbaImage? image, byte[]? png, string error, bool cancelled = false, bool refused = false)
    {
        IsRefused = refused;
        Image = image;
        Png = png;
        Error = error;
        WasCancelled = cancelled;
    }

    /// <summary>A picture came: its pixels, or for a download only kept for the cache, its PNG form.</summary>
    public bool Success => Image != null || Png != null;
    /// <summary>The decoded pixels; null when only the PNG form was asked for.</summary>
    public RgbaImage? Image { get; }
    /// <summary>The picture encoded as PNG; null for a picture read from the cache.</summary>
    public byte[]? Png { get; }
    public string Error { get; }
    /// <summary>The download was given up by its owner: not a failure of the address.</summary>
    public bool WasCancelled { get; }

    /// <summary>The picture is built to exhaust memory: it is not cached and not asked for again.</summary>
    public bool IsRefused { get; }

    public static PictureResult Refused(string error) => new(null, null, error, refused: true);
    public static PictureResult Ok(RgbaImage? image, byte[]? png) => new(image, png, "");
    public static PictureResult Fail(string error) => new(null, null, error);
    public static PictureResult Cancelled() => new(null, null, "cancelled", cancelled: true);
}
