using System.Diagnostics;

namespace Stakko.Hosting;

/// <summary>
/// Where F12 saves screenshots: the desktop's pictures folder, in a folder of the game's own. On
/// Linux that is XDG_PICTURES_DIR, as xdg-user-dir tells it, else ~/Pictures; elsewhere the user's
/// Pictures folder.
/// </summary>
public static class PicturesFolder
{
    public const string Subfolder = "Stakko";

    public static string Resolve()
    {
        if (!OperatingSystem.IsLinux())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify), Subfolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var set = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        var pictures = IsUsable(set, home) ? set! : AskXdgUserDir(home) ?? Path.Combine(home, "Pictures");
        return Path.Combine(pictures, Subfolder);
    }

    // xdg-user-dir answers the home folder itself when no pictures folder is configured
    private static bool IsUsable(string? dir, string home)
        => !string.IsNullOrWhiteSpace(dir) && Path.IsPathRooted(dir)
           && !string.Equals(Path.TrimEndingDirectorySeparator(dir), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal);

    private static string? AskXdgUserDir(string home)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var answer = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return null;
            }
            var dir = answer.Result.Trim();
            return p.ExitCode == 0 && IsUsable(dir, home) ? dir : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // not installed: the usual folder
            return null;
        }
    }
}
