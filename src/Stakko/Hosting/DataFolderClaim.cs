using Microsoft.Extensions.Logging;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Storage;

namespace Stakko.Hosting;

/// <summary>Claims the data folder for this process before anything in it is read.</summary>
public static class DataFolderClaim
{
    /// <summary>
    /// False when another game holds the folder (one line says so). When the folder cannot hold a
    /// lock at all, the game goes on and the data directory's own checks report it.
    /// </summary>
    public static bool TryClaim(string folder, ILogger log, out DataFolderLock? held)
    {
        switch (DataFolderLock.TryAcquire(folder, out held, out var error))
        {
            case DataFolderLock.Outcome.HeldByAnother:
                log.Error("Stakko is already running with the data folder " + folder + "; close it first, or start this one with another --data-dir.");
                return false;
            case DataFolderLock.Outcome.Refused:
                log.Error("The data folder " + folder + " cannot be locked for this game: " + error + ". Remove it, or start with another --data-dir.");
                return false;
            case DataFolderLock.Outcome.Acquired:
                if (DataFolderLock.MovedAside is { } moved) log.Warn("The single-game lock: " + moved + ".");
                // saves of a run that was killed may have left their temporary files
                DataFile.RemoveLeftoverTemporaries(folder);
                if (Stakko.Services.Promo.IconCache.FolderRefusal(folder) == null) DataFile.RemoveLeftoverTemporaries(Stakko.Services.Promo.IconCache.Folder(folder));
                return true;
            default:
                log.LogDebug("No lock on the data folder {Folder}: {Error}", folder, error);
                return true;
        }
    }
}
