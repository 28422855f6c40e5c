using System.Text.Json;
using Stakko.Engine.Storage;

namespace Stakko.Services.Promo;

/// <summary>
/// Remembers picture addresses that failed lately, so a rotation does not ask a failing server again
/// every few seconds: an address that failed is asked for again only after <see cref="RetrySeconds"/>
/// of real time. A success forgets the address. An address whose picture was refused as built to
/// exhaust memory is never asked for again, at later launches too: those are kept in
/// <see cref="FileName"/> in the data folder.
/// </summary>
public sealed class DownloadBackoff
{
    public const double RetrySeconds = 60;

    /// <summary>The refused addresses, a JSON array of strings in the data folder.</summary>
    public const string FileName = "refused_pictures.json";

    /// <summary>Most refused addresses kept; the oldest go first.</summary>
    public const int MaxRefused = 256;

    private const int MaxUrlLength = 4096;

    private readonly Dictionary<string, double> _failedAt = new(StringComparer.Ordinal);
    private readonly Func<string?> _dataDirectory;
    private readonly Action<string> _warn;
    private List<string>? _refused;

    /// <summary>A backoff that keeps its refusals in <paramref name="dataDirectory"/> (none: this run only).</summary>
    public DownloadBackoff(Func<string?>? dataDirectory = null, Action<string>? warn = null)
    {
        _dataDirectory = dataDirectory ?? (() => null);
        _warn = warn ?? (_ => { });
    }

    /// <summary>Whether <paramref name="url"/> failed less than <see cref="RetrySeconds"/> before <paramref name="now"/>.</summary>
    public bool IsResting(string url, double now) => _failedAt.TryGetValue(url, out var at) && now - at < RetrySeconds;

    /// <summary>The ask ended without a picture; the minute runs from now.</summary>
    public void Failed(string url, double now) => _failedAt[url] = now;

    /// <summary>The ask ended with a picture.</summary>
    public void Ended(string url) => _failedAt.Remove(url);

    /// <summary>True when the picture at <paramref name="url"/> was refused at this or an earlier launch.</summary>
    public bool IsRefused(string url) => Refused().Contains(url, StringComparer.Ordinal);

    /// <summary>The picture at <paramref name="url"/> is never asked for again; kept for later launches.</summary>
    public void Refuse(string url)
    {
        _failedAt.Remove(url);
        var refused = Refused();
        if (url.Length > MaxUrlLength || refused.Contains(url, StringComparer.Ordinal)) return;
        refused.Add(url);
        if (refused.Count > MaxRefused) refused.RemoveAt(0);
        var dir = _dataDirectory();
        if (dir == null) return;
        try
        {
            DataFile.Write(Path.Combine(dir, FileName), JsonSerializer.SerializeToUtf8Bytes(refused, Hosting.GameJson.Default.ListString));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn("Refused picture addresses could not be stored (" + e.Message + "); they are asked for again at the next launch.");
        }
    }

    private List<string> Refused()
    {
        if (_refused != null) return _refused;
        _refused = new List<string>();
        var dir = _dataDirectory();
        if (dir == null) return _refused;
        var read = DataFile.Read(Path.Combine(dir, FileName), 2L * MaxRefused * MaxUrlLength);
        if (read.Status == DataFileStatus.Missing) return _refused;
        try
        {
            if (read.Ok && JsonSerializer.Deserialize(read.Bytes, Hosting.GameJson.Default.ListString) is { } stored)
            {
                _refused.AddRange(stored.OfType<string>().Take(MaxRefused));
                return _refused;
            }
        }
        catch (JsonException)
        {
        }
        _warn("Refused picture addresses in " + FileName + " cannot be read (" + (read.Ok ? "not a JSON list of addresses" : read.Error) + "); starting without them.");
        return _refused;
    }
}
