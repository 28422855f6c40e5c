using Stakko.Engine.Storage;
using Stakko.Platform.Apps;

namespace Stakko.Promo;

/// <summary>
/// The icon cache: one PNG per app id in "Apps" under the data directory. Ids come from a server, so
/// a path is handed out only when it stays inside the cache folder.
/// </summary>
public static class IconCache
{
    public const string FolderName = "Apps";

    /// <summary>Largest cache file read back; anything bigger was not written by us.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public static string Folder(string dataDirectory) => Path.Combine(Path.GetFullPath(dataDirectory), FolderName);

    /// <summary>The cache file of <paramref name="id"/>, or null when the id could name a file elsewhere.</summary>
    public static string? PathFor(string? dataDirectory, string? id)
    {
        if (string.IsNullOrEmpty(dataDirectory) || !PackageName.IsValid(id)) return null;
        var folder = Folder(dataDirectory);
        var path = Path.GetFullPath(Path.Combine(folder, id + ".png"));
        return string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>Writes a cache file through the data-file writer, so no reader sees half a picture.</summary>
    public static void Write(string path, byte[] png) => DataFile.Write(path, png);
}
