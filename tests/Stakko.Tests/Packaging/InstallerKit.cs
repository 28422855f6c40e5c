using System.Diagnostics;
using System.Text;

namespace Stakko.Tests.Packaging;

/// <summary>
/// A Linux package folder laid out as tools/package.sh lays it (the program a stand-in script,
/// everything else the real files, staged by tools/stage-linux.sh), and a temporary HOME to install
/// it into with the package's own install.sh and uninstall.sh.
/// </summary>
public sealed class InstallerKit : IDisposable
{
    public const string AppId = "org.stakko.Stakko";

    public static readonly string Root = FindRoot();

    private readonly string _base = Path.Combine(Path.GetTempPath(), "stakko-install-" + Guid.NewGuid().ToString("N"));

    public InstallerKit(string homeName = "home")
    {
        Directory.CreateDirectory(_base);
        Package = Path.Combine(_base, "package");
        Home = Path.Combine(_base, homeName);
        Outside = Path.Combine(_base, "outside");
        Stubs = Path.Combine(_base, "stubs");
        foreach (var d in new[] { Package, Home, Outside, Stubs }) Directory.CreateDirectory(d);
        Write(Path.Combine(Package, "stakko"), "#!/bin/sh\necho stakko\n");
        Write(Path.Combine(Package, "appsettings.json"), "{\"Window\": {\"Size\": \"540x960\"}}\n");
        Write(Path.Combine(Package, "libraylib.so"), "not really a library\n");
        Write(Path.Combine(Package, "Assets", "Fonts", "game.ttf"), "font\n");
        Write(Path.Combine(Package, "Assets", "Images", "a b%c.png"), "picture\n");
        Write(Path.Combine(Package, "licenses", "LICENSE.txt"), "licence\n");
        var staged = Run("sh", [Path.Combine(Root, "tools", "stage-linux.sh"), Package, "1.0.0", "2027-01-01"], new());
        Assert.True(staged.Exit == 0, staged.Output);
        // the uninstaller asks the user's service manager about reminder timers: never the real one
        Stub("systemctl", "exit 1");
        // something of the player's own, which no install or uninstall may touch
        Write(Path.Combine(Home, ".profile"), "# mine\n");
        Write(Path.Combine(Home, ".local", "share", "stakko", "prefs.json"), "{\"H_Score\": 900}\n");
    }

    public string Package { get; }
    public string Home { get; }
    public string Outside { get; }
    public string Stubs { get; }
    public string Lib => Path.Combine(Home, ".local", "lib", "stakko");
    public string Manifest => Path.Combine(Lib, "installed-files");
    public string DataHome => Path.Combine(Home, ".local", "share");
    public string Entry => Path.Combine(DataHome, "applications", AppId + ".desktop");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_base, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A command of the same name ahead of the real one on the scripts' PATH.</summary>
    public void Stub(string name, string body)
    {
        var path = Path.Combine(Stubs, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public Result Install(Dictionary<string, string?>? env = null) => Run("sh", [Path.Combine(Package, "install.sh")], env ?? new());

    public Result Uninstall(string? script = null, params string[] args) =>
        Run("sh", [script ?? Path.Combine(Lib, "uninstall.sh"), .. args], new());

    public Result Run(string file, string[] args, Dictionary<string, string?> env, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? _base,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = Home;
        info.Environment["PATH"] = Stubs + ":/usr/bin:/bin";
        foreach (var name in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "DBUS_SESSION_BUS_ADDRESS", "XDG_RUNTIME_DIR" })
            info.Environment.Remove(name);
        foreach (var (k, v) in env)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), file + " did not finish");
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Every file, folder and link under the temporary HOME and the outside folder, with what each file holds.</summary>
    public string Snapshot()
    {
        var sb = new StringBuilder();
        foreach (var root in new[] { Home, Outside })
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }).Order(StringComparer.Ordinal))
            {
                var info = new FileInfo(path);
                sb.Append(Path.GetRelativePath(_base, path));
                if (info.LinkTarget != null) sb.Append(" -> ").Append(info.LinkTarget);
                else if (Directory.Exists(path)) sb.Append('/');
                else sb.Append(" = ").Append(File.ReadAllText(path).Length);
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stakko.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public sealed record Result(int Exit, string Stdout, string Stderr)
    {
        public string Output => "exit " + Exit + "\n" + Stdout + Stderr;
    }
}

/// <summary>
/// A test that needs a command-line tool: skipped with the package to install when the tool is
/// missing, except under CI (which installs it), where a missing tool fails the test.
/// </summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string tool, string debianPackage)
    {
        if (!OperatingSystem.IsLinux()) Skip = "The Linux installer is tested on Linux.";
        else if (InstallerKit.FindOnPath(tool) == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "This test needs " + tool + " (Debian package " + debianPackage + "), which is not installed.";
    }
}

/// <summary>An installer test: it runs the package's shell scripts, so on Linux only.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The Linux installer is tested on Linux.";
    }
}

/// <inheritdoc cref="LinuxFactAttribute"/>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The Linux installer is tested on Linux.";
    }
}
