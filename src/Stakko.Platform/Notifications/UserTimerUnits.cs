using System.Globalization;
using System.Text;
using Stakko.Engine.Storage;

namespace Stakko.Platform.Notifications;

/// <summary>
/// The unit files of persistent reminder timers in the user's systemd unit folder: a oneshot
/// service that runs notify-send and a timer with <c>OnCalendar</c> and <c>Persistent=true</c>, so
/// a reminder whose time passed while the machine was off shows at the next login. Only files named
/// with the game's prefix are ever written or removed.
/// </summary>
internal sealed class UserTimerUnits
{
    private readonly string _unitDirectory;
    private readonly string _stampDirectory;

    public UserTimerUnits(string unitDirectory, string stampDirectory)
    {
        _unitDirectory = unitDirectory;
        _stampDirectory = stampDirectory;
    }

    /// <summary>$XDG_CONFIG_HOME/systemd/user, the folder the user instance reads unit files from.</summary>
    public static string DefaultUnitDirectory() => Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), "systemd", "user");

    /// <summary>$XDG_DATA_HOME/systemd/timers, where the user instance keeps the last run of persistent timers.</summary>
    public static string DefaultStampDirectory() => Path.Combine(XdgHome("XDG_DATA_HOME", Path.Combine(".local", "share")), "systemd", "timers");

    // never relative to the working folder: without a usable home the folder is one under the
    // temporary folder that the user instance never reads, so nothing is armed or removed elsewhere
    private static string XdgHome(string variable, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        string? home = UserHome.Usable();
        return home != null ? Path.Combine(home, fallback) : Path.Combine(Path.GetTempPath(), "stakko-no-home", fallback);
    }

    public string UnitDirectory => _unitDirectory;

    /// <summary>The service that shows the reminder: notify-send with the title and the text.</summary>
    public static string ServiceText(string description, string notifySend, string appName, string title, string text)
    {
        var b = new StringBuilder();
        b.Append("[Unit]\nDescription=").Append(OneLine(description)).Append('\n');
        b.Append("\n[Service]\nType=oneshot\nExecStart=");
        b.Append(Quote(notifySend)).Append(' ').Append(Quote("--app-name=" + appName)).Append(" -- ");
        b.Append(Quote(title)).Append(' ').Append(Quote(text)).Append('\n');
        return b.ToString();
    }

    /// <summary>The timer: once, at <paramref name="fireTime"/> (UTC), or at the next login when that passed.</summary>
    public static string TimerText(string description, DateTimeOffset fireTime)
    {
        string when = fireTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return "[Unit]\nDescription=" + OneLine(description) + "\n"
            + "\n[Timer]\nOnCalendar=" + when + " UTC\nPersistent=true\nAccuracySec=1s\n"
            + "\n[Install]\nWantedBy=timers.target\n";
    }

    /// <summary>Writes both unit files of <paramref name="unit"/> (no suffix); throws IOException when refused.</summary>
    public void Write(string unit, string service, string timer)
    {
        DataFile.Write(Path.Combine(_unitDirectory, unit + ".service"), Encoding.UTF8.GetBytes(service));
        DataFile.Write(Path.Combine(_unitDirectory, unit + ".timer"), Encoding.UTF8.GetBytes(timer));
    }

    /// <summary>The timer units of this game that have a file in the unit folder.</summary>
    public List<string> OwnTimers()
    {
        var timers = new List<string>();
        if (!Directory.Exists(_unitDirectory))
        {
            return timers;
        }
        foreach (string path in Directory.EnumerateFiles(_unitDirectory, DesktopReminderTimers.UnitPrefix + "*.timer"))
        {
            string name = Path.GetFileName(path);
            if (DesktopReminderTimers.IsOwnUnit(name))
            {
                timers.Add(name);
            }
        }
        timers.Sort(StringComparer.Ordinal);
        return timers;
    }

    /// <summary>
    /// Removes the unit files, the enablement link and the last-run stamp of one reminder unit
    /// (no suffix). Returns whether anything was there.
    /// </summary>
    public bool Remove(string unit)
    {
        bool any = false;
        any |= Delete(Path.Combine(_unitDirectory, unit + ".timer"));
        any |= Delete(Path.Combine(_unitDirectory, unit + ".service"));
        any |= Delete(Path.Combine(_unitDirectory, "timers.target.wants", unit + ".timer"));
        any |= Delete(Path.Combine(_stampDirectory, "stamp-" + unit + ".timer"));
        return any;
    }

    /// <summary>Removes every file of every reminder unit of this game. Returns whether anything was there.</summary>
    public bool RemoveAll()
    {
        var units = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string folder in new[] { _unitDirectory, Path.Combine(_unitDirectory, "timers.target.wants") })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (string path in Directory.EnumerateFileSystemEntries(folder, DesktopReminderTimers.UnitPrefix + "*"))
            {
                string name = Path.GetFileName(path);
                if (DesktopReminderTimers.IsOwnUnit(name))
                {
                    units.Add(name[..name.LastIndexOf('.')]);
                }
            }
        }
        bool any = false;
        foreach (string unit in units)
        {
            any |= Remove(unit);
        }
        return any;
    }

    private static bool Delete(string path)
    {
        // a dangling enablement link counts too: File.Exists follows links, the entry's own attributes do not
        var info = new FileInfo(path);
        if (!info.Exists && info.LinkTarget is null)
        {
            return false;
        }
        File.Delete(path);
        return true;
    }

    // the service manager reads C escapes inside double quotes, expands "%" specifiers and "$" variables
    private static string Quote(string text)
    {
        var b = new StringBuilder(text.Length + 2);
        b.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': b.Append("\\\\"); break;
                case '"': b.Append("\\\""); break;
                case '\n': b.Append("\\n"); break;
                case '\t': b.Append("\\t"); break;
                case '\r': b.Append("\\r"); break;
                case '%': b.Append("%%"); break;
                case '$': b.Append("$$"); break;
                default:
                    if (char.IsControl(c))
                    {
                        b.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        b.Append(c);
                    }
                    break;
            }
        }
        return b.Append('"').ToString();
    }

    private static string OneLine(string text) => text.Replace('\n', ' ').Replace('\r', ' ').Replace("%", "%%", StringComparison.Ordinal);
}
