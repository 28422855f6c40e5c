using System.Text.Json;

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

    /// <summary>The result as the text a recording keeps.</summary>
    public string ToAnswer() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["ok"] = Success,
        ["status"] = StatusCode,
        ["error"] = Error,
        ["base64"] = Convert.ToBase64String(Bytes),
    }, PlatformJson.Default.DictionaryStringObject);

    /// <summary>A result from the text of <see cref="ToAnswer"/>; text that is not one is a failure.</summary>
    public static DownloadResult FromAnswer(string text)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            bool ok = root.GetProperty("ok").GetBoolean();
            int status = root.GetProperty("status").GetInt32();
            return ok
                ? Ok(Convert.FromBase64String(root.GetProperty("base64").GetString() ?? ""), status)
                : Fail(root.GetProperty("error").GetString() ?? "", status);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return Fail("the recorded answer cannot be read");
        }
    }
}
