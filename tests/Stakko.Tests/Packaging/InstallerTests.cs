/*
 * Runs the package's install.sh and uninstall.sh on the throwaway HOME of an InstallerKit and
 * checks what they put there, what they remove and what they leave alone. Where a run must leave
 * no trace, a Snapshot taken before it is compared with one taken after it. The installer records
 * its paths in a manifest that the uninstaller works from, so some tests read that list, add
 * foreign lines to it or cut the install short. Other tests check the menu entry, metadata and
 * manual page with the system's own tools. Each test builds its own kit, so none depends on
 * another.
 */
using System.Text;

namespace Stakko.Tests.Packaging;

public sealed class InstallerTests
{
    /// <summary>
    /// Paths relative to HOME, used both to look for the files and to look them up in the manifest.
    /// It is a sample, not the full set: the kit's game.ttf, for one, is not in it. The picture's
    /// name carries a space and a percent sign to try the scripts' quoting.
    /// </summary>
    private static readonly string[] Installed =
    [
        ".local/lib/stakko/stakko", ".local/lib/stakko/appsettings.json", ".local/lib/stakko/libraylib.so",
        ".local/lib/stakko/uninstall.sh", ".local/lib/stakko/installed-files", ".local/lib/stakko/Assets/Images/a b%c.png",
        ".local/lib/stakko/licenses/LICENSE.txt", ".local/bin/stakko",
        ".local/share/applications/" + InstallerKit.AppId + ".desktop",
        ".local/share/metainfo/" + InstallerKit.AppId + ".metainfo.xml",
        ".local/share/man/man6/stakko.6",
        ".local/share/icons/hicolor/48x48/apps/" + InstallerKit.AppId + ".png",
        ".local/share/icons/hicolor/512x512/apps/" + InstallerKit.AppId + ".png",
        ".local/share/icons/hicolor/scalable/apps/" + InstallerKit.AppId + ".svg",
    ];

    // the menu entry must start the program wherever HOME is, whatever its name holds
    [LinuxTheory]
    [InlineData("home")]
    [InlineData("my home")]
    [InlineData("100% home")]
    [InlineData("quote\"d 'home'")]
    [InlineData("back\\slash")]
    [InlineData("$HOME `id` & | ;")]
    public void InstallPutsEveryFileInPlaceAndUninstallLeavesTheHomeAsItWas(string homeName)
    {
        using var kit = new InstallerKit(homeName);
        // The kit has already placed a .profile and a prefs.json in HOME, so the final comparison
        // covers the player's own files too.
        var before = kit.Snapshot();

        var install = kit.Install();
        Assert.True(install.Exit == 0, install.Output);
        foreach (var rel in Installed)
            Assert.True(File.Exists(Path.Combine(kit.Home, rel)), rel + " is missing\n" + install.Output);
        // Passing false resolves one step only, so the link in bin must name the program directly
        // and not through another link.
        Assert.Equal(Path.Combine(kit.Lib, "stakko"), File.ResolveLinkTarget(Path.Combine(kit.Home, ".local/bin/stakko"), false)?.FullName);
        Assert.Equal([Path.Combine(kit.Lib, "stakko")], ExecArguments(File.ReadAllText(kit.Entry)));
        // every path created is in the list, so the list alone says what to remove
        var listed = File.ReadAllLines(kit.Manifest).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToHashSet();
        // The manifest lines were cut at their first space only, the one after the kind, so "file
        // /h/a b%c.png" keeps the whole path "/h/a b%c.png".
        foreach (var rel in Installed) Assert.Contains(Path.Combine(kit.Home, rel), listed);

        var uninstall = kit.Uninstall();
        Assert.True(uninstall.Exit == 0, uninstall.Output);
        // The snapshot lists folders as well, so folders that the install created, such as
        // .local/bin, must be gone too.
        Assert.Equal(before, kit.Snapshot());
    }

    [LinuxFact]
    public void AReinstallAndAnUninstallKeepThePlayersSettingsAndScores()
    {
        using var kit = new InstallerKit();
        Assert.Equal(0, kit.Install().Exit);
        var settings = Path.Combine(kit.Home, ".config", "stakko", "settings.json");
        InstallerKit.Write(settings, "{\"Window\": {\"Size\": \"720x1280\"}}\n");
        var reinstall = kit.Install();
        Assert.True(reinstall.Exit == 0, reinstall.Output);
        Assert.Contains("replacing the installed copy", reinstall.Stdout);
        Assert.Equal(0, kit.Uninstall().Exit);
        // A snapshot records only a file's length, so the texts are compared here directly.
        Assert.Equal("{\"Window\": {\"Size\": \"720x1280\"}}\n", File.ReadAllText(settings));
        Assert.Equal("{\"H_Score\": 900}\n", File.ReadAllText(Path.Combine(kit.DataHome, "stakko", "prefs.json")));
    }

    [ToolFact("desktop-file-validate", "desktop-file-utils")]
    public void TheInstalledMenuEntryIsValidAndNamesTheWindowClass()
    {
        using var kit = new InstallerKit("100% home");
        Assert.Equal(0, kit.Install().Exit);
        var check = kit.Run("desktop-file-validate", [kit.Entry], new());
        // The validator can print warnings and hints and still exit with 0, so its output has to
        // be empty as well.
        Assert.True(check.Exit == 0 && check.Stdout.Trim().Length == 0, check.Output);
        var entry = File.ReadAllLines(kit.Entry);
        // The class comes from the game's own constant and not from the kit's. If the two drifted
        // apart, a desktop could not match the running window to this entry.
        Assert.Contains("StartupWMClass=" + Stakko.Hosting.GameApp.AppId, entry);
        Assert.Contains("Icon=" + InstallerKit.AppId, entry);
        Assert.Contains(entry, l => l.StartsWith("Name[zh_CN]=", StringComparison.Ordinal));
        Assert.Contains(entry, l => l.StartsWith("Comment[zh_CN]=", StringComparison.Ordinal));
        Assert.Contains(entry, l => l.StartsWith("Keywords=", StringComparison.Ordinal));
        // the window never completes a startup notification, so the entry does not ask for one
        Assert.DoesNotContain("StartupNotify=true", entry);
    }

    [ToolFact("appstreamcli", "appstream")]
    public void TheInstalledMetadataIsValidAppStream()
    {
        using var kit = new InstallerKit();
        Assert.Equal(0, kit.Install().Exit);
        var file = Path.Combine(kit.DataHome, "metainfo", InstallerKit.AppId + ".metainfo.xml");
        // Without network access the check does not hang on whether linked addresses can be
        // reached.
        var check = kit.Run("appstreamcli", ["validate", "--no-net", "--no-color", file], new());
        Assert.True(check.Exit == 0, check.Output);
        Assert.DoesNotContain("E: ", check.Stdout);
        var xml = File.ReadAllText(file);
        Assert.Contains("<id>" + InstallerKit.AppId + "</id>", xml);
        // Version and date are the arguments InstallerKit gives to stage-linux.sh; change them in
        // both places.
        Assert.Contains("<release version=\"1.0.0\" date=\"2027-01-01\"/>", xml);
        Assert.Contains("<launchable type=\"desktop-id\">" + InstallerKit.AppId + ".desktop</launchable>", xml);
    }

    [ToolFact("man", "man-db")]
    public void TheManualPageListsEveryOptionOfTheReadmesTable()
    {
        using var kit = new InstallerKit();
        // A width of 200 keeps option names from being broken across lines. The null removes
        // MAN_KEEP_FORMATTING, which would make man keep its formatting codes in piped output.
        var page = kit.Run("man", ["-l", Path.Combine(kit.Package, "stakko.6")], new() { ["MANWIDTH"] = "200", ["MAN_KEEP_FORMATTING"] = null });
        Assert.True(page.Exit == 0, page.Output);
        // Reads the option names from the table between the two headings. A row starting "|
        // `--seed N`" splits at the backticks into "| " and "--seed N", and the first word of the
        // second piece is "--seed".
        var readme = File.ReadAllLines(Path.Combine(InstallerKit.Root, "README.md"))
            .SkipWhile(l => l != "## Command line").TakeWhile(l => !l.StartsWith("### ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `--", StringComparison.Ordinal)).Select(l => l.Split('`')[1].Split(' ')[0]).ToList();
        // Had the heading or the table's form changed, the list would be empty and the loop below
        // would pass without checking anything.
        Assert.True(readme.Count >= 10, "the README's option table was not found");
        var text = StripOverstrike(page.Stdout);
        foreach (var option in readme) Assert.Contains(option, text);
    }

    [LinuxFact]
    public void UninstallRemovesOnlyPathsInTheInstallersFoldersAndNamesTheRest()
    {
        using var kit = new InstallerKit();
        Assert.Equal(0, kit.Install().Exit);
        var victims = new[] { "victim", "linked/victim", "dots-victim" }.Select(v => Path.Combine(kit.Outside, v)).ToList();
        foreach (var v in victims) InstallerKit.Write(v, "keep me\n");
        var cwd = Path.Combine(kit.Outside, "cwd");
        InstallerKit.Write(Path.Combine(cwd, "relative-victim"), "keep me\n");
        // a folder of the installer's that someone turned into a link to elsewhere
        Directory.CreateSymbolicLink(Path.Combine(kit.DataHome, "applications", "elsewhere"), Path.Combine(kit.Outside, "linked"));
        // This link lies in HOME but outside the installer's folders; its target is relative and
        // so resolves to HOME's .profile. Both must survive.
        File.CreateSymbolicLink(Path.Combine(kit.Home, "my-link"), ".profile");
        // Each line tries another way out of the installer's folders: a plain absolute path, a
        // file in HOME itself, a relative path, "..", a linked folder, a link and a folder. The
        // four ".." climb from stakko over lib, .local and the home to the kit's base folder,
        // where outside/dots-victim exists.
        var foreign = new[]
        {
            "file " + victims[0],
            "file " + Path.Combine(kit.Home, ".profile"),
            "file relative-victim",
            "file " + kit.Lib + "/../../../../outside/dots-victim",
            "file " + Path.Combine(kit.DataHome, "applications", "elsewhere", "victim"),
            "link " + Path.Combine(kit.Home, "my-link"),
            "dir " + kit.Outside,
        };
        File.AppendAllLines(kit.Manifest, foreign);

        // Started in cwd, where relative-victim exists, so that a script following the relative
        // line would really hit a file.
        var uninstall = kit.Run("sh", [Path.Combine(kit.Lib, "uninstall.sh")], new(), cwd);

        Assert.Equal(1, uninstall.Exit);
        var refusals = uninstall.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line of standard error for each foreign entry also shows that the installer's own
        // entries raised no complaint.
        Assert.Equal(foreign.Length, refusals.Length);
        Assert.All(refusals, r => Assert.StartsWith("uninstall: refusing ", r, StringComparison.Ordinal));
        foreach (var v in victims) Assert.True(File.Exists(v), v + " was removed");
        Assert.True(File.Exists(Path.Combine(cwd, "relative-victim")));
        Assert.True(File.Exists(Path.Combine(kit.Home, ".profile")));
        Assert.NotNull(File.ResolveLinkTarget(Path.Combine(kit.Home, "my-link"), false));
        // what install.sh did put there is gone all the same
        Assert.False(Directory.Exists(kit.Lib));
        Assert.False(File.Exists(kit.Entry));
    }

    /// <summary>
    /// Each row holds a name, a step that prepares the kit, the environment for the install and a
    /// text expected on standard error. The environment is a function because the kit's paths exist
    /// only once the test has built it. The cp stub leaves an empty metadata file and fails, as a
    /// full disk would; for other targets it runs /bin/cp by its full path, since plain cp would
    /// find the stub again.
    /// </summary>
    public static TheoryData<string, Action<InstallerKit>, Func<InstallerKit, Dictionary<string, string?>>, string> Failures => new()
    {
        {
            "XDG_DATA_HOME names a file",
            kit => InstallerKit.Write(Path.Combine(kit.Outside, "a-file"), "x\n"),
            kit => new() { ["XDG_DATA_HOME"] = Path.Combine(kit.Outside, "a-file") },
            "install: failed"
        },
        {
            "the disk fills up half-way",
            kit => kit.Stub("cp", "case \"$2\" in *.metainfo.xml) : >\"$2\"; echo \"cp: error writing '$2': No space left on device\" >&2; exit 1;; esac\nexec /bin/cp \"$@\""),
            _ => new(),
            "No space left on device"
        },
        {
            "a line break in HOME",
            _ => { },
            kit => new() { ["HOME"] = kit.Home + "\nsecond" },
            "line break"
        },
    };

    [LinuxTheory]
    [MemberData(nameof(Failures))]
    public void AFailedInstallIsRolledBack(string name, Action<InstallerKit> arrange, Func<InstallerKit, Dictionary<string, string?>> env, string said)
    {
        using var kit = new InstallerKit();
        arrange(kit);
        // Taken after the arrangement, so that files the test itself adds do not count as
        // leftovers of the install.
        var before = kit.Snapshot();
        var install = kit.Install(env(kit));
        Assert.True(install.Exit != 0, name + ": " + install.Output);
        Assert.Contains(said, install.Stderr);
        Assert.Equal(before, kit.Snapshot());
    }

    [LinuxFact]
    public void AnInstallKilledHalfWayIsUninstallableAndTheNextInstallWorks()
    {
        using var kit = new InstallerKit();
        var before = kit.Snapshot();
        // killed outright while copying the metadata: no trap runs, only the list can tell
        kit.Stub("cp", "case \"$2\" in *.metainfo.xml) : >\"$2\"; kill -9 $PPID; exit 1;; esac\nexec /bin/cp \"$@\"");
        var killed = kit.Install();
        // 137 is 128 + 9, the exit code reported for a process ended by signal 9. It proves that
        // the script itself was killed by the stub's kill of its parent, and did not stop on a
        // failed copy.
        Assert.Equal(137, killed.Exit);
        // Makes sure there is something to clean up; otherwise the comparison after the uninstall
        // would prove little.
        Assert.True(File.Exists(Path.Combine(kit.DataHome, "metainfo", InstallerKit.AppId + ".metainfo.xml")));

        // The package's own copy of the script is used, because a broken-off install need not have
        // left one in the lib folder.
        var uninstall = kit.Uninstall(Path.Combine(kit.Package, "uninstall.sh"));
        Assert.True(uninstall.Exit == 0, uninstall.Output);
        Assert.Equal(before, kit.Snapshot());

        // With the stub gone, the scripts' PATH leads to the real cp again.
        File.Delete(Path.Combine(kit.Stubs, "cp"));
        var again = kit.Install();
        Assert.True(again.Exit == 0, again.Output);
    }

    /// <summary>The program and arguments of an entry's Exec key, unquoted as a launcher does.</summary>
    private static List<string> ExecArguments(string entry)
    {
        // Single throws unless the entry has exactly one Exec line.
        var raw = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // first the escapes of a string value, then the quoting of the command line
        var value = new StringBuilder();
        // A backslash in a path is written as four in the file: this pass turns them into two, and
        // the quoting pass below turns those into one. An escape not listed in the switch yields
        // the character after the backslash.
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] == '\\' && i + 1 < raw.Length)
            {
                i++;
                value.Append(raw[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => raw[i] });
            }
            else value.Append(raw[i]);
        }
        var args = new List<string>();
        var arg = new StringBuilder();
        // any remembers that a quote was opened in the current argument, so "" counts as an empty
        // argument while repeated spaces add none.
        bool quoted = false, any = false;
        var text = value.ToString();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // Within quotes a backslash may escape only a double quote, a backtick, a dollar
                // sign or another backslash. Before any other character it falls through to the
                // assertion below and fails the test.
                if (c == '\\' && i + 1 < text.Length && "\"`$\\".Contains(text[i + 1], StringComparison.Ordinal)) arg.Append(text[++i]);
                else if (c == '"') quoted = false;
                else
                {
                    Assert.False(c is '`' or '$' or '\\', "unescaped " + c + " in a quoted Exec argument: " + raw);
                    arg.Append(c);
                }
            }
            else if (c == '"') (quoted, any) = (true, true);
            else if (c == ' ')
            {
                if (any || arg.Length > 0) args.Add(arg.ToString());
                arg.Clear();
                any = false;
            }
            else arg.Append(c);
        }
        Assert.False(quoted, "unterminated quote in Exec: " + raw);
        // The last argument has no space after it to close it, so it is added here.
        if (any || arg.Length > 0) args.Add(arg.ToString());
        // a lone % starts a field code, which would be replaced; %% is a percent sign
        return args.Select(a =>
        {
            var outArg = new StringBuilder();
            for (int i = 0; i < a.Length; i++)
            {
                // Works on each argument after splitting: "100%% home" becomes "100% home", and
                // the index skips the second percent sign so that it is not read again.
                if (a[i] != '%') outArg.Append(a[i]);
                else if (i + 1 < a.Length && a[i + 1] == '%') outArg.Append(a[++i]);
                else Assert.Fail("field code in Exec: " + raw);
            }
            return outArg.ToString();
        }).ToList();
    }

    /// <summary>
    /// Turns terminal formatting into plain text. Bold is a character, a backspace and the same
    /// character again, so dropping the one before each backspace leaves a single copy: "-\b-"
    /// gives "-".
    /// </summary>
    private static string StripOverstrike(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text)
        {
            if (c == '\b' && sb.Length > 0) sb.Length--;
            else sb.Append(c);
        }
        // The formatter may print a hyphen as U+2010, and a search for "--frames" would then miss
        // it.
        return sb.ToString().Replace("\u2010", "-", StringComparison.Ordinal);
    }
}
