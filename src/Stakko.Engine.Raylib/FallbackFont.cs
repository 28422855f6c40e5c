using System.Buffers.Binary;

namespace Stakko.Engine.Raylib;

/// <summary>
/// A font file whose glyphs can fill in characters the game's own font lacks (names and texts from
/// outside). A face of a collection (.ttc) is handed to the rasteriser as a file of its own: the
/// face's table directory goes to the start of a copy, where the rasteriser reads a single font's.
/// </summary>
public sealed class FallbackFont
{
    private FallbackFont(string path, byte[] data)
    {
        Path = path;
        Data = data;
    }

    public string Path { get; }
    /// <summary>The bytes as the rasteriser reads them.</summary>
    public byte[] Data { get; }

    /// <summary>
    /// The first of <paramref name="candidates"/> ("PATH" or "PATH#FACE") that is a readable font,
    /// or null. Read only when a character is first missing, so a start without one costs nothing.
    /// </summary>
    public static FallbackFont? Open(IEnumerable<string> candidates, Action<string>? note = null)
    {
        foreach (var candidate in candidates)
        {
            var (path, face) = Split(candidate);
            if (path.Length == 0 || !File.Exists(path)) continue;
            try
            {
                var bytes = File.ReadAllBytes(path);
                var data = FaceOf(bytes, face);
                if (data != null) return new FallbackFont(path, data);
                note?.Invoke("The font " + candidate + " holds no usable face " + face.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; it is not used for missing characters.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                note?.Invoke("The font " + path + " cannot be read (" + e.Message + "); it is not used for missing characters.");
            }
        }
        return null;
    }

    private static (string Path, int Face) Split(string candidate)
    {
        var hash = candidate.LastIndexOf('#');
        if (hash > 0 && int.TryParse(candidate.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var face))
            return (candidate[..hash], face);
        return (candidate, 0);
    }

    /// <summary>A single font's bytes: the file itself, or for a collection a copy that starts with the face's directory.</summary>
    internal static byte[]? FaceOf(byte[] bytes, int face)
    {
        if (bytes.Length < 12) return null;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        const uint Collection = 0x74746366; // "ttcf"
        if (tag != Collection) return face == 0 && IsSingleFont(tag) ? bytes : null;
        var faces = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (face < 0 || face >= faces || 12 + 4L * faces > bytes.Length) return null;
        var start = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12 + 4 * face));
        if (start < 0 || start + 12 > bytes.Length) return null;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(start + 4));
        var length = 12 + 16 * tables;
        if (start + length > bytes.Length) return null;
        // the tables' offsets count from the file's start, so the copy keeps them where they are;
        // the directories at the start are all the copy overwrites, never a table
        for (var i = 0; i < tables; i++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(start + 12 + 16 * i + 8));
            if (offset < length) return null;
        }
        var copy = (byte[])bytes.Clone();
        Array.Copy(bytes, start, copy, 0, length);
        return copy;
    }

    // TrueType (0x00010000 or "true") and OpenType with CFF outlines ("OTTO")
    private static bool IsSingleFont(uint tag) => tag is 0x00010000 or 0x74727565 or 0x4F54544F;

    /// <summary>Fonts a desktop commonly has that cover Chinese, in the game font's own family first.</summary>
    public static readonly string[] DesktopCandidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc#2",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc#2",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc#2",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc#2",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
    ];
}
