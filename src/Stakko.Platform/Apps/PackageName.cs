namespace Stakko.Platform.Apps;

/// <summary>
/// The shape of an app's package identifier. Identifiers arrive from a server and end up in file
/// names and URLs, so only this narrow shape is let through.
/// </summary>
public static class PackageName
{
    /// <summary>Longest identifier accepted.</summary>
    public const int MaxLength = 255;

    /// <summary>
    /// True for letters, digits, '.', '_' and '-' only, not starting with '.', without "..", and at most
    /// <see cref="MaxLength"/> characters.
    /// </summary>
    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength || id[0] == '.' || id.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }
        foreach (char c in id)
        {
            bool allowed = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';
            if (!allowed)
            {
                return false;
            }
        }
        return true;
    }
}
