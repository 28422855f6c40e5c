using System.Text;

namespace Stakko.Engine.Raylib;

/// <summary>Zero-terminated UTF-8 bytes of the texts drawn, kept while they stay on screen.</summary>
internal sealed class TextCache
{
    private const int Limit = 2048;
    private readonly Dictionary<string, byte[][]> _lines = new(StringComparer.Ordinal);

    public bool IsNew { get; private set; }

    /// <summary>The lines of a text, each as zero-terminated UTF-8.</summary>
    public byte[][] Lines(string text)
    {
        if (_lines.TryGetValue(text, out var cached))
        {
            IsNew = false;
            return cached;
        }
        if (_lines.Count >= Limit) _lines.Clear();
        var parts = text.Split('\n');
        var result = new byte[parts.Length][];
        for (var i = 0; i < parts.Length; i++)
        {
            var n = Encoding.UTF8.GetByteCount(parts[i]);
            var bytes = new byte[n + 1];
            Encoding.UTF8.GetBytes(parts[i], 0, parts[i].Length, bytes, 0);
            result[i] = bytes;
        }
        _lines[text] = result;
        IsNew = true;
        return result;
    }
}
