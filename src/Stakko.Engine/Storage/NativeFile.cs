using System.Runtime.InteropServices;

namespace Stakko.Engine.Storage;

/// <summary>The one open(2) call .NET does not offer: no link following, no waiting on a pipe.</summary>
internal static partial class NativeFile
{
    public const int ELOOP = 40;
    public const int ENXIO = 6;
    public const int EACCES = 13;
    public const int EPERM = 1;

    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;

    // the flag's value differs between the Linux architectures
    private static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;

    // st_mode's place in struct stat: after dev, ino and nlink on x86-64, after dev and ino elsewhere
    private static readonly int ModeOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;

    /// <summary>Whether the open file is a regular file; null when that cannot be told.</summary>
    public static unsafe bool? IsRegular(int fd)
    {
        if (RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return null;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (FStat(fd, buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        int mode = *(int*)(buffer + ModeOffset);
        return (mode & S_IFMT) == S_IFREG;
    }

    private const int O_WRONLY = 1;
    private const int O_CREAT = 0x40;
    private const int O_APPEND = 0x400;
    private const int O_TRUNC = 0x200;

    public static int OpenNoFollowNonBlocking(string path) => Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOFOLLOW, 0);

    /// <summary>Opens for appending, made if missing (mode 0644), never through a link or onto a pipe.</summary>
    public static int OpenAppendNoFollow(string path) => Open(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC | O_NOFOLLOW, 0x1A4);

    /// <summary>Opens for writing from empty, made if missing (mode 0644), never through a link or onto a pipe.</summary>
    public static int OpenTruncateNoFollow(string path) => Open(path, O_WRONLY | O_CREAT | O_TRUNC | O_NONBLOCK | O_CLOEXEC | O_NOFOLLOW, 0x1A4);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int FStat(int fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);
}
