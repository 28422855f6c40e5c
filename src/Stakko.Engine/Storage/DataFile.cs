using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Stakko.Engine.Storage;

/// <summary>What a read of a data file found.</summary>
public enum DataFileStatus
{
    Ok,
    Missing,
    TooBig,
    /// <summary>A symbolic link, a pipe, a device or a folder: never opened for its content.</summary>
    NotRegular,
    Unreadable,
}

public readonly record struct DataFileRead(DataFileStatus Status, byte[] Bytes, string Error)
{
    public bool Ok => Status == DataFileStatus.Ok;
}

/// <summary>
/// The one way the game reads and writes its data files. A write goes to a new temporary file,
/// created exclusively under a unique name in the same folder, flushed and renamed over the
/// target, so a kill leaves either the old or the new file. Links and anything that is not a
/// regular file are refused, never followed and never waited on.
/// </summary>
public static class DataFile
{
    /// <summary>How many kept-aside copies of one file are kept (newest first: .corrupt, .corrupt.1, ...).</summary>
    public const int KeptAsideHistory = 3;

    private const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; throws IOException when refused or failed.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data) => Write(path, data, null);

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>; tests cut the write short before the rename.</summary>
    internal static void Write(string path, ReadOnlySpan<byte> data, Action? beforeRename)
    {
        string fullPath = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(fullPath) ?? ".";
        // asking whether the folder is there allocates nothing; making sure of it does
        if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
        string refusal = CheckTarget(fullPath);
        if (refusal.Length > 0) throw new IOException(refusal);
        string temp = TempPathFor(directory, fullPath);
        try
        {
            // CreateNew fails on any existing entry, a planted link included
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            // rename replaces the directory entry itself; it never writes through a link
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads a whole data file of at most <paramref name="maxBytes"/> bytes; never throws for I/O.</summary>
    public static DataFileRead Read(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        try
        {
            if (info.LinkTarget != null) return Refused(path, "is a symbolic link");
            if (!info.Exists)
            {
                return Directory.Exists(path)
                    ? Refused(path, "is a folder")
                    : new DataFileRead(DataFileStatus.Missing, [], "");
            }
            using var stream = OpenRegular(path, out string refusal);
            // a file this user may not read is not damaged: it is left where it is, for its owner
            if (stream == null && refusal == PermissionDenied) return new DataFileRead(DataFileStatus.Unreadable, [], path + ": " + PermissionDenied);
            if (stream == null) return Refused(path, refusal);
            long length = stream.Length;
            if (length > maxBytes)
                return new DataFileRead(DataFileStatus.TooBig, [], path + " holds " + length.ToString(CultureInfo.InvariantCulture) + " bytes, over the limit of " + maxBytes.ToString(CultureInfo.InvariantCulture));
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            // a file that grew while read is cut at the length seen, which stays within the limit
            return new DataFileRead(DataFileStatus.Ok, bytes, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new DataFileRead(DataFileStatus.Unreadable, [], "cannot read " + path + ": " + e.Message);
        }
    }

    /// <summary>What a read says of a file this user has no right to read.</summary>
    public const string PermissionDenied = "permission denied";

    /// <summary>
    /// Opens a data file to add lines at its end, made if missing; a link, a pipe or a device is
    /// refused with an IOException.
    /// </summary>
    public static FileStream OpenAppend(string path) => OpenForWriting(path, append: true);

    /// <summary>
    /// Opens a file to be written from empty, made if missing; a link, a pipe or a device is refused
    /// with an IOException, never written through and never waited on.
    /// </summary>
    public static FileStream OpenCreate(string path) => OpenForWriting(path, append: false);

    private static FileStream OpenForWriting(string path, bool append)
    {
        if (!OperatingSystem.IsLinux())
        {
            string refusal = CheckTarget(path);
            if (refusal.Length > 0) throw new IOException(refusal);
            return new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        }
        int fd = append ? NativeFile.OpenAppendNoFollow(path) : NativeFile.OpenTruncateNoFollow(path);
        if (fd < 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            throw new IOException(errno switch
            {
                NativeFile.ELOOP => path + " is a symbolic link; it is not written through",
                NativeFile.ENXIO => path + " is a pipe or a device; it is not written",
                _ => "cannot open " + path + " (error " + errno.ToString(CultureInfo.InvariantCulture) + ")",
            });
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (NativeFile.IsRegular(fd) == false)
        {
            handle.Dispose();
            throw new IOException(path + " is a pipe, a socket or a device; it is not written");
        }
        return new FileStream(handle, FileAccess.Write, 1);
    }

    /// <summary>Starts a file afresh, keeping its current content as "NAME.1" (one old file).</summary>
    public static void Rotate(string path) => File.Move(path, path + ".1", overwrite: true);

    /// <summary>
    /// Moves a file that cannot be used out of the way, keeping a short history of earlier ones, so
    /// the next save does not destroy it. Returns the new name, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        string aside = path + ".corrupt";
        try
        {
            for (int i = KeptAsideHistory - 1; i >= 1; i--)
            {
                string older = i == 1 ? aside : aside + "." + (i - 1).ToString(CultureInfo.InvariantCulture);
                string next = aside + "." + i.ToString(CultureInfo.InvariantCulture);
                if (Exists(older)) File.Move(older, next, overwrite: true);
            }
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Removes temporary files that a killed run left beside <paramref name="folder"/>'s data files.
    /// Only to be called while this process holds the data folder. Returns how many were removed.
    /// </summary>
    public static int RemoveLeftoverTemporaries(string folder)
    {
        var removed = 0;
        try
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFiles(".*" + TempSuffix))
            {
                if (entry.LinkTarget == null && !IsTempName(entry.Name)) continue;
                try
                {
                    entry.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // left for the next start
                }
            }
            // the name older versions of the preference store used
            var legacy = Path.Combine(folder, "prefs.json" + TempSuffix);
            if (File.Exists(legacy))
            {
                File.Delete(legacy);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            // no folder yet, or not readable: nothing of ours to remove
        }
        return removed;
    }

    /// <summary>
    /// Why <paramref name="path"/> is not a regular file to read or replace (a link, a folder, a pipe,
    /// a socket or a device), or "" when it is one or does not exist. Never waits on a pipe.
    /// </summary>
    public static string NotRegularReason(string path) => CheckTarget(path);

    private static string CheckTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return path + " is a symbolic link; it is not written through";
        if (Directory.Exists(path)) return path + " is a folder, not a file";
        if (!info.Exists) return "";
        using var stream = OpenRegular(path, out string refusal);
        return stream == null && refusal.Length > 0 && refusal != PermissionDenied && !refusal.StartsWith("cannot open", StringComparison.Ordinal) ? path + " " + refusal : "";
    }

    private static DataFileRead Refused(string path, string why)
        => new(DataFileStatus.NotRegular, [], path + " " + why + "; it is not a regular file and was not opened");

    private static bool Exists(string path) => File.Exists(path) || new FileInfo(path).LinkTarget != null;

    // built in place: the background writer does this at every save
    private static string TempPathFor(string directory, string fullPath)
    {
        var name = Path.GetFileName(fullPath.AsSpan());
        Span<char> temp = stackalloc char[name.Length + 34 + TempSuffix.Length];
        temp[0] = '.';
        name.CopyTo(temp[1..]);
        temp[name.Length + 1] = '.';
        Guid.NewGuid().TryFormat(temp[(name.Length + 2)..], out var written, "N");
        TempSuffix.CopyTo(temp[(name.Length + 2 + written)..]);
        return Path.Join(directory, temp[..(name.Length + 2 + written + TempSuffix.Length)]);
    }

    // ".NAME.<32 hex>.tmp"
    private static bool IsTempName(string name)
    {
        if (!name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var stem = name[..^TempSuffix.Length];
        var dot = stem.LastIndexOf('.');
        if (dot <= 1 || stem.Length - dot - 1 != 32) return false;
        for (var i = dot + 1; i < stem.Length; i++)
            if (!char.IsAsciiHexDigitLower(stem[i])) return false;
        return true;
    }

    /// <summary>
    /// Opens a file for reading without following a link and without blocking on a pipe; returns
    /// null (with the reason) when it is not a regular file or cannot be opened.
    /// </summary>
    private static FileStream? OpenRegular(string path, out string refusal)
    {
        refusal = "";
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (UnauthorizedAccessException)
            {
                refusal = PermissionDenied;
                return null;
            }
            catch (IOException e)
            {
                refusal = "cannot open: " + e.Message;
                return null;
            }
        }
        int fd = NativeFile.OpenNoFollowNonBlocking(path);
        if (fd < 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            // ELOOP: the last part of the path turned into a link after the first check
            refusal = errno switch
            {
                NativeFile.ELOOP => "is a symbolic link",
                NativeFile.EACCES or NativeFile.EPERM => PermissionDenied,
                _ => "cannot open (error " + errno.ToString(CultureInfo.InvariantCulture) + ")",
            };
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (NativeFile.IsRegular(fd) == false)
        {
            handle.Dispose();
            refusal = "is a pipe, a socket, a device or a folder";
            return null;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            refusal = "is not a regular file";
            return null;
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            refusal = "is a pipe, a socket or a device";
            return null;
        }
        return stream;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the target is intact; the leftover is removed at the next start
        }
    }
}
