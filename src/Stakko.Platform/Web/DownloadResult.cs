namespace Stakko.Platform.Web;

/// <summary>What a download gave: the bytes, or why there are none.</summary>
public sealed class DownloadResult
{
    private DownloadResult(bool success, byte[] bytes, string error, int statusCode)
    {
        Success = success;
        Bytes = bytes;
        Error = error;
        StatusCode = statusCode;
    }

    /// <summary>True when the whole body arrived with a success status.</summary>
    public bool Success { get; }

    /// <summary>The body; empty on failure.</summary>
    public byte[] Bytes { get; }

    /// <summary>Why the download failed; empty on success.</summary>
    public string Error { get; }

    /// <summary>The HTTP status code, or 0 when no response came.</summary>
    public int StatusCode { get; }

    internal static DownloadResult Ok(byte[] bytes, int statusCode) => new(true, bytes, "", statusCode);

    internal static DownloadResult Fail(string error, int statusCode = 0) => new(false, [], error, statusCode);
}
