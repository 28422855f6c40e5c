namespace Stakko.Hosting;

/// <summary>
/// Checks the files named on the command line before the run starts: none is a link, a pipe, a
/// device or a folder, and none lies in the data folder, whose files the game keeps itself.
/// </summary>
public static class CommandLinePaths
{
    /// <summary>Why <paramref name="path"/> is refused for <paramref name="option"/>, or null when it may be used.</summary>
    public static string? Refusal(string option, string path, string dataDirectory)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return option + " " + path + ": not a usable path (" + e.Message + ").";
        }
        var reason = Stakko.Engine.Storage.DataFile.NotRegularReason(full);
        if (reason.Length > 0) return option + " " + reason + ".";
        var data = RealPath(Path.GetFullPath(dataDirectory));
        var real = RealPath(full);
        if (IsWithin(real, data) || IsWithin(full, Path.GetFullPath(dataDirectory)))
            return option + " " + full + ": is inside the data folder " + data + ", whose files the game keeps itself.";
        return null;
    }

    private static bool IsWithin(string path, string folder)
        => path.Equals(folder, StringComparison.Ordinal) || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // the path with every link on the way replaced by where it leads; the part that does not exist stays as written
    internal static string RealPath(string full)
    {
        var root = Path.GetPathRoot(full) ?? "/";
        var resolved = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(resolved, parts[i]);
            for (var hops = 0; hops < 40; hops++)
            {
                FileSystemInfo entry = new FileInfo(next);
                if (entry.LinkTarget == null) break;
                next = Path.GetFullPath(entry.LinkTarget, Path.GetDirectoryName(next) ?? root);
            }
            resolved = next;
        }
        return resolved;
    }
}
