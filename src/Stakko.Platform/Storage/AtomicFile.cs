namespace Stakko.Platform.Storage;

/// <summary>File writes that a kill or a full disk cannot leave half done.</summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="data"/> to a temporary file beside <paramref name="path"/>, flushes it to
    /// the disk and renames it over the target, so readers see either the old or the new content.
    /// Throws on failure (after removing the temporary file); callers decide how to report it.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string fullPath = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(fullPath) ?? ".";
        Directory.CreateDirectory(directory);
        string temp = Path.Combine(directory, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves an unreadable file out of the way (suffix ".corrupt") so that it can be looked at later
    /// and the next save does not destroy it. Returns the new path, or null when the move failed.
    /// </summary>
    public static string? KeepAside(string path)
    {
        string aside = path + ".corrupt";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
