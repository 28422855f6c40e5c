namespace Stakko.Platform;

/// <summary>The user's home folder, as the data and configuration folders are found from it.</summary>
public static class UserHome
{
    /// <summary>
    /// The home folder when it is usable: $HOME (else the account's), an absolute path to a folder
    /// that exists; else null. A relative one would put the files in the working folder.
    /// </summary>
    public static string? Usable()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home) ? home : null;
    }
}
