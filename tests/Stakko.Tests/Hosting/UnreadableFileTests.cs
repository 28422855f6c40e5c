/*
 * Runs the game on data files and folders whose permissions were taken away, and checks that it
 * still ends with exit code 0 and reports the trouble on standard error. Permission bits do not
 * stop root, so under root Run drops to an unprivileged account through setpriv, and Own hands
 * that account the files it should possess. The tests prepare the content first, then set owner
 * and mode, and only then start the game. ReadOnlyFolderSeedTests borrows an UnreadableFileTests
 * instance for its Folder and RunGame helpers and disposes of it.
 */
using System.Diagnostics;
using Stakko.Tests.Window;

namespace Stakko.Tests.Hosting;

/// <summary>
/// A data file the player has no right to read. Run as root the game is started as the "nobody"
/// account (through setpriv), for whom a file of mode 000 is unreadable as it is for a player.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnreadableFileTests : IDisposable
{
    private const int Nobody = 65534;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-unreadable-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static bool AsRoot => Environment.UserName == "root";

    private (int Code, string Err) Run(string data, params string[] more) => Run(data, out _, more);

    private (int Code, string Err) Run(string data, out string output, params string[] more)
    {
        var psi = new ProcessStartInfo(AsRoot ? "setpriv" : "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (AsRoot)
            foreach (var a in new[] { "--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        // The default of 120 frames is added only when the caller gives no --frames; the seed test
        // passes 20000 and must not end up with the option twice.
        string[] frames = more.Contains("--frames") ? [] : ["--frames", "120"];
        foreach (var a in new[] { GameProcess.ProgramPath, "--headless", "--data-dir", data }.Concat(frames).Concat(more)) psi.ArgumentList.Add(a);
        // HOME and DOTNET_CLI_HOME point into the test's folder, so the child does not depend on a
        // home that the lowered account may be unable to use.
        psi.Environment["HOME"] = _dir;
        psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        psi.Environment["DOTNET_CLI_HOME"] = _dir;
        using var process = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the pipe not being read
        // is full.
        var err = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, err.Result);
    }

    /// <summary>A data folder the game may write, or one it may only read.</summary>
    internal string Folder(string name, bool writableByTheGame)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(path);
        // Under root a read-only folder is made by leaving it out of Own: it stays root's, and the
        // lowered account has no write bit under a usual umask. Otherwise the game shares the
        // test's account, so the write bit itself is dropped.
        if (writableByTheGame) Own(path);
        else if (!AsRoot) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return path;
    }

    internal (int Code, string Err) RunGame(string data, out string output, params string[] more) => Run(data, out output, more);

    private void Own(string path)
    {
        // Without root the game runs as the account that created the files, so ownership is
        // already right.
        if (!AsRoot) return;
        var chown = Process.Start("chown", ["-R", Nobody + ":" + Nobody, path])!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    [SkippableWhenRootWithoutSetprivFact]
    public void APreferencesFileThatMayNotBeReadIsLeftAsItIsAndNeverSavedOver()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        const string best = "{\"int\": {\"H_Score\": 900}}";
        File.WriteAllText(prefs, best);
        Own(_dir);
        // Mode 000 shuts out the owner too, so owning the file does not help the game read it.
        File.SetUnixFileMode(prefs, UnixFileMode.None);

        var (code, err) = Run(data);

        Assert.True(code == 0, "exit code " + code + "\n" + err);
        Assert.Contains("prefs.json: permission denied); it is left as it is", err, StringComparison.Ordinal);
        Assert.DoesNotContain("not a regular file", err, StringComparison.Ordinal);
        Assert.False(File.Exists(prefs + ".corrupt"), "the file was kept aside as damaged");
        // A save that put a new file in place of this one would bring other permission bits, so
        // the mode is compared as well as the text.
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(prefs));
        Assert.Equal(best, File.ReadAllText(prefs));
    }

    [SkippableWhenRootWithoutSetprivFact]
    public void ADataFolderThatMayNotBeReadSaysSo()
    {
        var data = Path.Combine(_dir, "locked");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"int\": {\"H_Score\": 900}}");
        Own(_dir);
        // The mode is cleared last, because an ordinary account could no longer create prefs.json
        // inside the folder afterwards.
        File.SetUnixFileMode(data, UnixFileMode.None);

        var (code, err) = Run(data);

        Assert.True(code == 0, "exit code " + code + "\n" + err);
        Assert.Contains("The data directory " + data + " cannot be read (permission denied)", err, StringComparison.Ordinal);
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolderSeedTests : IDisposable
{
    private readonly UnreadableFileTests _runner = new();

    public void Dispose() => _runner.Dispose();

    [SkippableWhenRootWithoutSetprivFact]
    public void ASeedPlaysTheSameGameOnAFolderThatCannotBeWritten()
    {
        var writable = _runner.Folder("writable", writableByTheGame: true);
        var readOnly = _runner.Folder("read-only", writableByTheGame: false);
        string[] run = ["--autoplay", "--seed", "1", "--frames", "20000", "--summary"];

        var (code, err) = _runner.RunGame(writable, out var onWritable, run);
        Assert.True(code == 0, err);
        (code, err) = _runner.RunGame(readOnly, out var onReadOnly, run);
        Assert.True(code == 0, err);

        // By now err holds the text of the second run, so the warning is looked for in the
        // read-only run alone.
        Assert.Contains("cannot be written", err, StringComparison.Ordinal);
        Assert.Equal(StateHash(onWritable), StateHash(onReadOnly));
    }

    /// <summary>
    /// Demands exactly 16 hex digits and throws otherwise. Two runs that printed no summary would
    /// else both yield an empty string and compare as equal.
    /// </summary>
    private static string StateHash(string output)
        => System.Text.RegularExpressions.Regex.Match(output, "\"stateHash\":\"([0-9a-f]+)\"").Groups[1].Value is { Length: 16 } hash ? hash : throw new InvalidOperationException("no summary: " + output);
}

/// <summary>Skipped only where the test cannot make a file unreadable: as root without setpriv.</summary>
public sealed class SkippableWhenRootWithoutSetprivFactAttribute : FactAttribute
{
    public SkippableWhenRootWithoutSetprivFactAttribute()
    {
        if (Environment.UserName == "root" && !File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv"))
            Skip = "running as root without setpriv: no file is unreadable to this test";
    }
}
