using Microsoft.Extensions.Logging;

namespace Stakko.Platform.Apps;

/// <summary>
/// Tells whether an app is installed on this desktop: it is when a desktop entry "&lt;id&gt;.desktop"
/// exists in one of the XDG application folders (flatpak exports included).
/// </summary>
public sealed class InstalledAppQuery
{
    private readonly ILogger _logger;
    private readonly IReadOnlyList<string> _folders;

    /// <summary>Creates the query over the folders of <paramref name="options"/> or the user's XDG folders.</summary>
    public InstalledAppQuery(ILogger logger, InstalledAppQueryOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
        _folders = options?.ApplicationFolders?.ToArray()
            ?? DefaultApplicationFolders(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>The folders searched, in order.</summary>
    public IReadOnlyList<string> ApplicationFolders => _folders;

    /// <summary>
    /// True when a desktop entry for <paramref name="appId"/> exists. An id that is not shaped like a
    /// package name is never looked up: it counts as not installed and is logged.
    /// </summary>
    public bool IsAppInstalled(string? appId)
    {
        if (!PackageName.IsValid(appId))
        {
            _logger.LogInformation("Installed-app query refused an id that is not a package name: {AppId}", appId ?? "(null)");
            return false;
        }
        string fileName = appId + ".desktop";
        foreach (string folder in _folders)
        {
            try
            {
                if (File.Exists(Path.Combine(folder, fileName)))
                {
                    return true;
                }
            }
            catch (ArgumentException)
            {
                // a folder with characters the file system refuses holds nothing
            }
        }
        return false;
    }

    /// <summary>
    /// The XDG application folders: $XDG_DATA_HOME/applications (default ~/.local/share), each
    /// $XDG_DATA_DIRS entry + /applications (default /usr/local/share:/usr/share), then the user's and
    /// the system's flatpak exports. Relative entries are ignored, as the XDG rules ask.
    /// </summary>
    public static IReadOnlyList<string> DefaultApplicationFolders(Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(home);
        var folders = new List<string>();

        string? dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            dataHome = Path.Combine(home, ".local", "share");
        }
        folders.Add(Path.Combine(dataHome, "applications"));

        string? dataDirs = environment("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs))
        {
            dataDirs = "/usr/local/share:/usr/share";
        }
        foreach (string dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Path.IsPathRooted(dir))
            {
                AddOnce(folders, Path.Combine(dir, "applications"));
            }
        }

        AddOnce(folders, Path.Combine(home, ".local", "share", "flatpak", "exports", "share", "applications"));
        AddOnce(folders, "/var/lib/flatpak/exports/share/applications");
        return folders;
    }

    private static void AddOnce(List<string> folders, string folder)
    {
        string trimmed = Path.TrimEndingDirectorySeparator(folder);
        foreach (string existing in folders)
        {
            if (string.Equals(Path.TrimEndingDirectorySeparator(existing), trimmed, StringComparison.Ordinal))
            {
                return;
            }
        }
        folders.Add(folder);
    }
}
