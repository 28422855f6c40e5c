namespace Stakko.Platform.Apps;

/// <summary>Where <see cref="InstalledAppQuery"/> looks for desktop entries.</summary>
public sealed class InstalledAppQueryOptions
{
    /// <summary>
    /// The application folders to search; null means the XDG folders of this user
    /// (<see cref="InstalledAppQuery.DefaultApplicationFolders"/>).
    /// </summary>
    public IReadOnlyList<string>? ApplicationFolders { get; set; }
}
