namespace Stakko.Platform.Processes;

/// <summary>Finds a program on a PATH-style search list, the way a shell would.</summary>
public static class ExecutableSearch
{
    /// <summary>
    /// Returns the full path of the first executable file named <paramref name="name"/> in the folders of
    /// <paramref name="searchPath"/> (colon-separated; null means the PATH of this process), or null.
    /// Relative folders are skipped so that the current directory never supplies a program.
    /// </summary>
    public static string? Find(string name, string? searchPath = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
        {
            return null;
        }
        string path = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(folder))
            {
                continue;
            }
            string candidate = Path.Combine(folder, name);
            if (IsExecutableFile(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }
            if (OperatingSystem.IsWindows())
            {
                return true;
            }
            UnixFileMode mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
