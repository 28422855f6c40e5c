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
    }

    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string error)
    {
        held = null;
        error = "";
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (new FileInfo(path).LinkTarget != null)
            {
                error = path + " is a symbolic link";
                return Outcome.Unavailable;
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

    // EWOULDBLOCK from the lock on Linux, a sharing violation elsewhere
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 32 or unchecked((int)0x80070020);

    public void Dispose() => _stream.Dispose();
}
