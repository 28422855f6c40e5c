/*
 * Builds the release packages once with tools/package.sh and checks what comes out: that the
 * trimmed Linux program plays as the plain build does, and that the Linux, Windows and Mac
 * archives hold the right files. PackageBuild is the shared fixture; its constructor runs the
 * script and unpacks the Linux archive, and the tests read its Out and Linux folders.
 * PackageFactAttribute skips the tests under the same conditions in which the fixture builds
 * nothing, so the two checks must stay in step. Programs from the package are started through Run,
 * which captures their output and exit code.
 */
using System.Diagnostics;
using System.Text.Json;
using Stakko.Tests.Promo;
using Stakko.Tests.Window;

namespace Stakko.Tests.Packaging;

/// <summary>
/// The packages tools/package.sh builds (precompiled, trimmed, self-contained), built once for the
/// tests of this class. Publishing takes minutes, so these run only when STAKKO_PACKAGE_TESTS=1.
/// </summary>
public sealed class PackageBuild : IDisposable
{
    public const string OptIn = "STAKKO_PACKAGE_TESTS";

    public PackageBuild()
    {
        // Set before the early return, so that the properties are not null and Dispose can tell
        // from the length of Out that no folder was made.
        Out = Linux = Log = "";
        // xunit makes the fixture even when every test of the class is skipped
        if (Environment.GetEnvironmentVariable(OptIn) != "1" || !OperatingSystem.IsLinux()) return;
        Out = Path.Combine(Path.GetTempPath(), "stakko-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Out);
        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument goes into ArgumentList on its own, so a repository path with spaces
        // reaches the script whole.
        foreach (var a in new[] { Path.Combine(InstallerKit.Root, "tools", "package.sh"), "linux-x64", "win-x64", "osx-arm64" }) info.ArgumentList.Add(a);
        info.Environment["PACKAGE_OUT"] = Out;
        using var p = Process.Start(info)!;
        // Both pipes are drained while the script runs. If WaitForExit came first, a long build
        // log could fill a pipe and leave the script and this process waiting for each other.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        Log = stdout.Result + stderr.Result;
        // A throw here fails the tests that use the fixture, with the script's whole output in the
        // message.
        if (p.ExitCode != 0) throw new InvalidOperationException("tools/package.sh failed:\n" + Log);
        // Linux is first the folder to unpack into, then, once tar has finished, the one folder
        // the archive held. Single throws if the archive unpacks to no folder or to several.
        Linux = Path.Combine(Out, "linux");
        Directory.CreateDirectory(Linux);
        var tar = Directory.GetFiles(Out, "stakko-*-linux-x64.tar.gz").Single();
        using (var untar = Process.Start("tar", ["-xzf", tar, "-C", Linux])) untar.WaitForExit();
        Linux = Directory.GetDirectories(Linux).Single();
    }

    public string Out { get; }
    public string Linux { get; }
    public string Log { get; }

    public void Dispose()
    {
        if (Out.Length == 0) return;
        try
        {
            // Removes the archives and the unpacked Linux package together, since the latter lies
            // inside Out. An IOException is swallowed, so a file still in use leaves the folder
            // behind without failing the run.
            Directory.Delete(Out, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test of the built packages; skipped unless STAKKO_PACKAGE_TESTS=1 (publishing takes minutes).</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null only on Linux with the variable set to exactly "1", and a null Skip lets the
    /// test run. The system is checked first, so elsewhere the message does not suggest setting a
    /// variable that would not help.
    /// </summary>
    public PackageFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The packages are built and tested on Linux.";
        else if (Environment.GetEnvironmentVariable(PackageBuild.OptIn) != "1")
            Skip = "Builds the packages (minutes): run with " + PackageBuild.OptIn + "=1.";
    }
}

/// <summary>
/// xunit makes a new instance of this class for each test but one PackageBuild for them all, so
/// _dir is private to a test while the packages are shared and must not be changed.
/// </summary>
public sealed class PackageBuildTests(PackageBuild build) : IClassFixture<PackageBuild>, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-packaged-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates this folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // trimming must leave every path the game takes working: the summary's JSON, the configuration
    // fetch and what it stores, the catalogue; the same seed gives the same game as the plain build
    [PackageFact]
    public void TheTrimmedProgramPlaysAnHourWithTheFetchedConfigurationAsThePlainBuildDoes()
    {
        using var server = new LocalWebServer();
        server.Set("/config.json", WebReply.Json(File.ReadAllText(Path.Combine(InstallerKit.Root, "samples", "remote-config.json"))));
        // 216000 frames are an hour at 60 frames a second (60 x 60 x 60). Both runs get the same
        // arguments apart from the data folder, so neither can read what the other stored.
        string[] Args(string data) => ["--headless", "--autoplay", "--frames", "216000", "--seed", "2", "--summary", "--data-dir", data,
            "--set", "RemoteConfig:Url=" + server.Url("/config.json")];

        var trimmed = Run(Path.Combine(build.Linux, "stakko"), Args(Path.Combine(_dir, "trimmed")));
        using var plain = GameProcess.Start(Args(Path.Combine(_dir, "plain")));
        Assert.True(plain.WaitForExit(TimeSpan.FromMinutes(3)), "the plain build did not finish");

        Assert.True(trimmed.Exit == 0, trimmed.Stderr);
        // One fetch by the trimmed program and one by the plain one; this shows that both really
        // asked the server.
        Assert.Equal(2, server.Hits("/config.json"));
        Assert.DoesNotContain("Exception", trimmed.Stderr);
        // The summary is the last line of standard output, so lines printed before it do no harm.
        using var a = JsonDocument.Parse(trimmed.Stdout.Trim().Split('\n')[^1]);
        using var b = JsonDocument.Parse(plain.StandardOutput.Trim().Split('\n')[^1]);
        Assert.Equal(216000, a.RootElement.GetProperty("frames").GetInt64());
        Assert.True(a.RootElement.GetProperty("pieces").GetInt32() > 100);
        Assert.Equal(b.RootElement.GetProperty("stateHash").GetString(), a.RootElement.GetProperty("stateHash").GetString());
        // what was fetched was stored, and reads back at the next (offline) launch
        Assert.True(File.Exists(Path.Combine(_dir, "trimmed", "remote_config.json")));
        // This launch reuses the trimmed run's data folder and is given no configuration address,
        // so it has the stored file to read.
        var offline = Run(Path.Combine(build.Linux, "stakko"), ["--headless", "--frames", "60", "--summary", "--data-dir", Path.Combine(_dir, "trimmed")]);
        Assert.True(offline.Exit == 0, offline.Stderr);
        Assert.DoesNotContain("corrupt", offline.Stderr);
    }

    [PackageFact]
    public void TheLinuxPackageHoldsTheDesktopFilesAndAPlainProgram()
    {
        foreach (var name in new[] { "stakko", "libraylib.so", "install.sh", "uninstall.sh", "stakko.6", "README.txt", "appsettings.json",
            InstallerKit.AppId + ".desktop.in", InstallerKit.AppId + ".metainfo.xml", "icons/hicolor/scalable/apps/" + InstallerKit.AppId + ".svg" })
            Assert.True(File.Exists(Path.Combine(build.Linux, name)), name + " is not in the package");
        var version = Run(Path.Combine(build.Linux, "stakko"), ["--version"]);
        Assert.Equal(0, version.Exit);
        Assert.StartsWith("1.", version.Stdout.Trim(), StringComparison.Ordinal);
    }

    [PackageFact]
    public void TheWindowsProgramIsWindowedWithTheGamesIconAndTheZipHasAReadme()
    {
        var zip = Directory.GetFiles(build.Out, "stakko-*-win-x64.zip").Single();
        using var archive = System.IO.Compression.ZipFile.OpenRead(zip);
        // The archive's top folder is read from its first entry, so the test need not know the
        // folder's name.
        var top = archive.Entries[0].FullName.Split('/')[0];
        Assert.NotNull(archive.GetEntry(top + "/README.txt"));
        Assert.NotNull(archive.GetEntry(top + "/raylib.dll"));
        // PEReader needs a stream it can seek in, which a compressed zip entry's stream is not,
        // hence the copy in memory.
        var exe = new MemoryStream();
        using (var s = archive.GetEntry(top + "/Stakko.exe")!.Open()) s.CopyTo(exe);
        var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(exe.ToArray()));
        Assert.Equal(System.Reflection.PortableExecutable.Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        // the icon file's largest picture is among the executable's own resources
        var ico = File.ReadAllBytes(Path.Combine(InstallerKit.Root, "packaging", "windows", "stakko.ico"));
        var resources = pe.PEHeaders.PEHeader.ResourceTableDirectory;
        // The header gives the resource table as an address in the loaded image; this turns it
        // into an offset in the file, which is what the byte search below needs.
        Assert.True(pe.PEHeaders.TryGetDirectoryOffset(resources, out int at), "the executable has no resources");
        var section = exe.ToArray().AsSpan(at, resources.Size);
        // An icon file has its picture count at byte 4 and 16-byte entries from byte 6, each with
        // the picture's length at +8 and its offset at +12. For the second entry (i = 1) the
        // length is read at 6 + 16 + 8 = 30 and the offset at 34.
        int count = BitConverter.ToUInt16(ico, 4), largest = 0, offset = 0;
        for (int i = 0; i < count; i++)
        {
            int size = BitConverter.ToInt32(ico, 6 + 16 * i + 8);
            if (size > largest) (largest, offset) = (size, BitConverter.ToInt32(ico, 6 + 16 * i + 12));
        }
        Assert.True(section.IndexOf(ico.AsSpan(offset, largest)) >= 0, "the game's icon is not in the executable's resources");
    }

    [PackageFact]
    public void TheMacArchiveHoldsAnApplicationBundle()
    {
        var tar = Directory.GetFiles(build.Out, "stakko-*-osx-arm64.tar.gz").Single();
        var into = Path.Combine(_dir, "mac");
        Directory.CreateDirectory(into);
        using (var untar = Process.Start("tar", ["-xzf", tar, "-C", into])) untar.WaitForExit();
        var top = Directory.GetDirectories(into).Single();
        var contents = Path.Combine(top, "Stakko.app", "Contents");
        foreach (var name in new[] { "MacOS/Stakko", "MacOS/libraylib.dylib", "MacOS/appsettings.json", "MacOS/Assets/Fonts/game.ttf", "Resources/stakko.icns" })
            Assert.True(File.Exists(Path.Combine(contents, name)), name + " is not in the bundle");
        Assert.True(File.Exists(Path.Combine(top, "README.txt")));
        // Unix file modes cannot be read on Windows. Without the execute bit the bundle's program
        // could not be started.
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(contents, "MacOS", "Stakko")).HasFlag(UnixFileMode.UserExecute));
        var plist = System.Xml.Linq.XDocument.Load(Path.Combine(contents, "Info.plist"));
        // In a plist each key element is followed by its value. Load drops the white space between
        // elements by default, so NextNode is the value element itself and the cast holds; a
        // repeated key would make ToDictionary throw.
        var keys = plist.Descendants("key").ToDictionary(k => k.Value, k => ((System.Xml.Linq.XElement)k.NextNode!).Value);
        Assert.Equal("Stakko", keys["CFBundleExecutable"]);
        Assert.Equal(InstallerKit.AppId, keys["CFBundleIdentifier"]);
        Assert.Equal("stakko.icns", keys["CFBundleIconFile"]);
        Assert.Equal("APPL", keys["CFBundlePackageType"]);
    }

    /// <summary>
    /// Starts a packaged program, reads both pipes while it runs for the reason given in the
    /// fixture, and fails the test if it has not ended after 180,000 ms, three minutes.
    /// </summary>
    private static InstallerKit.Result Run(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["STAKKO_Notifications__DesktopTimers"] = "none";
        // The program must manage without a display, so the one the tests may have inherited is
        // taken away.
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), program + " did not finish");
        return new InstallerKit.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
