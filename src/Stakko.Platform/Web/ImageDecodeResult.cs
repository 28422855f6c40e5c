namespace Stakko.Platform.Web;

/// <summary>A decoded image, or why decoding failed.</summary>
public sealed class ImageDecodeResult
{
    private ImageDecodeResult(RgbaImage? image, string error)
    {
        Image = image;
        Error = error;
    }

    /// <summary>True when <see cref="Image"/> holds the decoded pixels.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Image))]
    public bool Success => Image is not null;

    /// <summary>The image; null on failure.</summary>
    public RgbaImage? Image { get; }

    /// <summary>Why decoding failed; empty on success.</summary>
    public string Error { get; }

    internal static ImageDecodeResult Ok(RgbaImage image) => new(image, "");

    internal static ImageDecodeResult Fail(string error) => new(null, error);
}
