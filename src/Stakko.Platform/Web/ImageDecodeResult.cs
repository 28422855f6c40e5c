namespace Stakko.Platform.Web;

/// <summary>A decoded image, or why decoding failed.</summary>
public sealed class ImageDecodeResult
{
    private ImageDecodeResult(RgbaImage? image, string error, bool overDeclaredSize = false)
    {
        Image = image;
        Error = error;
        OverDeclaredSize = overDeclaredSize;
    }

    /// <summary>True when <see cref="Image"/> holds the decoded pixels.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Image))]
    public bool Success => Image is not null;

    /// <summary>The image; null on failure.</summary>
    public RgbaImage? Image { get; }

    /// <summary>Why decoding failed; empty on success.</summary>
    public string Error { get; }

    /// <summary>
    /// The data inflates past what the declared size needs: the file is built to exhaust memory, and
    /// asking for it again gives the same.
    /// </summary>
    public bool OverDeclaredSize { get; }

    internal static ImageDecodeResult Ok(RgbaImage image) => new(image, "");

    internal static ImageDecodeResult Fail(string error) => new(null, error);

    internal static ImageDecodeResult OverSize(string error) => new(null, error, overDeclaredSize: true);
}
