using Microsoft.Extensions.Logging;
using Stakko.Engine.Storage;

namespace Stakko.Platform.RemoteConfig;

/// <summary>The activated values on disk, read back at the next launch so an offline one still knows them.</summary>
internal sealed class ActivatedValues(ILogger logger, string storePath, long maxBytes)
{
    private readonly ILogger _logger = logger;
    private readonly string _storePath = storePath;
    private readonly long _maxBytes = maxBytes;

    // a document of the largest size, stored with its texts quoted within quotes, stays below this
    private long StoreLimit => (2 * _maxBytes) + (64 * 1024);

    public Dictionary<string, string> Load()
    {
        DataFileRead read = DataFile.Read(_storePath, StoreLimit);
        if (read.Status == DataFileStatus.Missing)
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        byte[] bytes = read.Bytes;
        if (read.Status == DataFileStatus.Unreadable)
        {
            _logger.LogWarning("Remote config: stored values in {Path} cannot be read ({Error}); left as they are, starting without them", _storePath, read.Error);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        if (!read.Ok)
        {
            string? kept = DataFile.KeepAside(_storePath);
            _logger.LogWarning("Remote config: stored values could not be read ({Error}); kept aside as {Aside}, starting without them", read.Error, kept ?? "(could not move)");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        if (ConfigDocument.TryDeserialize(bytes, out Dictionary<string, string> values, out string error))
        {
            return values;
        }
        string? aside = DataFile.KeepAside(_storePath);
        _logger.LogWarning("Remote config: stored values in {Path} are unreadable ({Error}); kept aside as {Aside}, starting without them",
            _storePath, error, aside ?? "(could not move)");
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>Writes <paramref name="activated"/> whole; a failure is said in the log and play goes on.</summary>
    public void Save(IReadOnlyDictionary<string, string> activated)
    {
        try
        {
            byte[] stored = ConfigDocument.Serialize(activated);
            // what is written must be what the next launch reads back
            if (stored.LongLength > StoreLimit)
            {
                _logger.LogWarning("Remote config: activated values take {Bytes} bytes stored, over the limit of {Limit}; {Path} keeps the values activated before", stored.LongLength, StoreLimit, _storePath);
                return;
            }
            DataFile.Write(_storePath, stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Remote config: activated values could not be stored in {Path}: {Error}", _storePath, e.Message);
        }
    }
}
