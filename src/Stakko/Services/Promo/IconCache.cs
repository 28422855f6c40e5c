using System.Security.Cryptography;
using System.Text;
using Stakko.Engine.Storage;
using Stakko.Platform.Apps;

namespace Stakko.Services.Promo;

/// <summary>
/// The icon cache: one PNG per app id in "Apps" under the data directory. Ids come from a server and
/// are only keys: an id shaped like a package name is the file's name as it is, any other id is
/// escaped (or hashed when long), so every id gets a file of its own and no id names a file elsewhere.
/// </summary>
public static class IconCache
{
    public const string FolderName = "Apps";

    /// <summary>Largest cache file read back; anything bigger was not written by us.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Longest escaped name; a longer one is hashed, so names stay within what file systems allow.</summary>
    private const int MaxEscapedLength = 200;

    public static string Folder(string dataDirectory) => Path.Combine(Path.GetFullPath(dataDirectory), FolderName);

    /// <summary>
    /// The cache file of <paramref name="id"/>, or null for an empty id, no data directory, or a cache
    /// folder that is no real folder of the data directory (see <see cref="FolderRefusal"/>).
    /// </summary>
    public static string? PathFor(string? dataDirectory, string? id)
    {
        if (string.IsNullOrEmpty(dataDirectory) || string.IsNullOrEmpty(id)) return null;
        if (FolderRefusal(dataDirectory) != null) return null;
        return Path.Combine(Folder(dataDirectory), FileName(id));
    }

    /// <summary>
    /// Why the cache folder is not used, or null when it is a real folder (or not made yet). A link
    /// there would send the icons, and the start-up sweep of temporary files, to wherever it leads.
    /// </summary>
    public static string? FolderRefusal(string dataDirectory)
    {
        var folder = new DirectoryInfo(Folder(dataDirectory));
        if (folder.LinkTarget != null) return folder.FullName + " is a symbolic link; icons are not cached or read through it";
        if (File.Exists(folder.FullName)) return folder.FullName + " is a file, not a folder; icons are not cached";
        return null;
    }

    /// <summary>
    /// The cache file's name of a non-empty id. Escaped names always hold a '%', which a package
    /// name never does, so an escaped id never meets a plain one.
    /// </summary>
    public static string FileName(string id)
    {
        if (PackageName.IsValid(id)) return id + ".png";
        var bytes = Encoding.UTF8.GetBytes(id);
        var name = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            if (b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9') or (byte)'_' or (byte)'-')
                name.Append((char)b);
            else
                name.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            if (name.Length > MaxEscapedLength) return "%" + Convert.ToHexString(SHA256.HashData(bytes)) + ".png";
        }
        return name + ".png";
    }

    /// <summary>Writes a cache file through the data-file writer, so no reader sees half a picture.</summary>
    public static void Write(string path, byte[] png) => DataFile.Write(path, png);
}
