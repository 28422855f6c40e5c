namespace Stakko.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive lock on a file in it, held for the life of the
/// process and let go by the system even when the process is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "stakko.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    public enum Outcome
    {
        Acquired,
        HeldByAnother,
        /// <summary>The folder or the lock file cannot be made; the caller goes on without a lock.</summary>
        Unavailable,
        /// <summary>Something that is no lock file stands at its name and cannot be moved; no game may start.</summary>
        Refused,
    }

    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string error)
    {
        held = null;
        error = "";
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // a folder, a link or a pipe planted at the lock's name would leave every game without a
            // lock: it is moved aside and a lock file of our own made; what cannot be moved stops the start
            var planted = DataFile.NotRegularReason(path);
            if (planted.Length > 0)
            {
                var aside = MoveAside(path);
                if (aside == null || DataFile.NotRegularReason(path).Length > 0)
                {
                    error = planted + ", and it cannot be moved aside";
                    return Outcome.Refused;
                }
                MovedAside = planted + "; moved aside as " + aside;
            }
            // FileShare.None takes an exclusive advisory lock on Unix; a second holder gets an IOException
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            held = new DataFolderLock(stream);
            return Outcome.Acquired;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return Outcome.Unavailable;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            error = e.Message;
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return Outcome.Unavailable;
        }
    }

    /// <summary>Set when this start found something other than a lock file at its name and moved it aside.</summary>
    public static string? MovedAside { get; private set; }

    private static string? MoveAside(string path)
    {
        for (var i = 0; i < 100; i++)
        {
            var aside = path + ".corrupt" + (i == 0 ? "" : "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null) continue;
            try
            {
                // the entry itself is renamed: a link is never followed, a folder keeps what is in it
                if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    // EWOULDBLOCK from the lock on Linux, a sharing violation elsewhere
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 32 or unchecked((int)0x80070020);

    public void Dispose() => _stream.Dispose();
}
