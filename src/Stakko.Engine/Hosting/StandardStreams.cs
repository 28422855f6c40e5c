using System.Runtime.InteropServices;

namespace Stakko.Engine.Hosting;

/// <summary>
/// Standard input, output and error, started closed. A closed one is put back as /dev/null, so the
/// next file opened does not take its number and receive the log or a library's messages; one whose
/// number the runtime took before the game started (it is open for reading only) is left alone, and
/// the console writes nothing there.
/// </summary>
public static partial class StandardStreams
{
    /// <summary>Standard output was closed at start: nothing written there reaches anyone.</summary>
    public static bool OutputWasClosed { get; private set; }

    /// <summary>Standard error was closed at start.</summary>
    public static bool ErrorWasClosed { get; private set; }

    /// <summary>Fills the closed ones of descriptors 0, 1 and 2; call first thing.</summary>
    public static void FillClosed()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        for (var fd = 0; fd <= 2; fd++)
        {
            var flags = FileControl(fd, FGetFl);
            if (flags >= 0)
            {
                // open, but for reading only: the runtime took the number of a stream closed at start
                if (fd == 0 || (flags & AccessMode) != ReadOnly) continue;
                Lost(fd);
                continue;
            }
            Lost(fd);
            // the lowest free number is taken: the closed one, since those below it are open by now
            var opened = Open("/dev/null", fd == 0 ? ReadOnly : WriteOnly);
            if (opened >= 0 && opened != fd) Close(opened);
        }
        if (OutputWasClosed) Console.SetOut(TextWriter.Null);
        if (ErrorWasClosed) Console.SetError(TextWriter.Null);
    }

    private static void Lost(int fd)
    {
        if (fd == 1) OutputWasClosed = true;
        if (fd == 2) ErrorWasClosed = true;
    }

    private const int FGetFl = 3;
    private const int AccessMode = 3;
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int FileControl(int fd, int command);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
