using System.Diagnostics;

namespace Stakko.Bench;

/// <summary>The published (precompiled) game whose start-up and headless hour are timed.</summary>
internal static class GameBuild
{
    public const string ProgramName = "Stakko";

    /// <summary>The given folder, or a fresh publish of the game from this checkout; null when neither works.</summary>
    public static string? Find(string? given)
    {
        if (given != null)
        {
            // a framework-dependent build has the dll; a single-file package only its launcher
            if (File.Exists(Path.Combine(given, ProgramName + ".dll")) || File.Exists(Launcher(given))) return Path.GetFullPath(given);
            Console.WriteLine("--game-dir " + given + " holds neither " + ProgramName + ".dll nor a launcher; start-up figures are left out");
            return null;
        }
        var project = FindProject();
        if (project == null)
        {
            Console.WriteLine("the game's project was not found above " + AppContext.BaseDirectory + "; pass --game-dir");
            return null;
        }
        var output = Path.Combine(Path.GetTempPath(), "stakko-bench-game");
        Console.WriteLine("publishing the game (Release, precompiled) for the start-up figures");
        var info = new ProcessStartInfo("dotnet")
        {
            // precompiled as the package is; the project itself leaves it out so a first run restores little
            ArgumentList = { "publish", project, "-c", "Release", "-p:PublishReadyToRun=true", "-o", output, "--nologo", "-v", "quiet" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(Path.Combine(output, ProgramName + ".dll")))
        {
            Console.WriteLine("publish failed: " + stdout.Result + stderr.Result);
            return null;
        }
        return output;
    }

    private static string? FindProject()
    {
        // Climbs from the program's own folder until Parent is null at the root; from
        // /w/bench/x/bin it reaches /w and tests /w/src/Stakko/Stakko.csproj.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Stakko", "Stakko.csproj");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string Launcher(string dir) => Path.Combine(dir, OperatingSystem.IsWindows() ? ProgramName + ".exe" : ProgramName);

    /// <summary>Starts the published game: its own launcher when there is one, else through dotnet.</summary>
    public static ProcessStartInfo StartInfo(string dir)
    {
        var launcher = Launcher(dir);
        var info = File.Exists(launcher) ? new ProcessStartInfo(launcher) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, ProgramName + ".dll") } };
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        return info;
    }
}
