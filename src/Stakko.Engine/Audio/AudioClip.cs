namespace Stakko.Engine.Audio;

/// <summary>A sound; its length is known without a sound device (read from the file's headers).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? path = null)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        Path = path;
    }

    public string name { get; }
    /// <summary>Length in seconds.</summary>
    public float length { get; }
    public string? Path { get; }
    /// <summary>Backend data (the loaded sound), set by the audio device.</summary>
    public object? Native { get; set; }

    public static AudioClip Silent(string name, float length) => new(name, length);

    /// <summary>Reads a PCM WAV file's length from its header.</summary>
    public static AudioClip FromWav(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        using var fs = File.OpenRead(path);
        using var br = new BinaryReader(fs);
        if (new string(br.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{path} is not a RIFF file.");
        br.ReadInt32();
        if (new string(br.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{path} is not a WAVE file.");
        int byteRate = 0;
        while (fs.Position + 8 <= fs.Length)
        {
            var id = new string(br.ReadChars(4));
            var size = br.ReadInt32();
            if (id == "fmt ")
            {
                br.ReadInt16(); br.ReadInt16(); br.ReadInt32();
                byteRate = br.ReadInt32();
                fs.Position += size - 12;
            }
            else if (id == "data")
            {
                if (byteRate <= 0) throw new InvalidDataException($"{path} has no format chunk before its data.");
                return new AudioClip(name, (float)size / byteRate, path);
            }
            else
            {
                fs.Position += size + (size & 1);
            }
        }
        throw new InvalidDataException($"{path} has no data chunk.");
    }

    /// <summary>
    /// Reads an Ogg Vorbis file's length: the sample rate from its identification header, the
    /// sample count from the granule position of its last page.
    /// </summary>
    public static AudioClip FromOgg(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        using var fs = File.OpenRead(path);
        var head = new byte[Math.Min(fs.Length, 4096)];
        fs.ReadExactly(head);
        // the first page holds only the identification packet: 27 header bytes, its segment table, then the packet
        if (head.Length < 28 || !IsPageStart(head, 0)) throw new InvalidDataException($"{path} is not an Ogg file.");
        var packet = 27 + head[26];
        if (head.Length < packet + 16 || head[packet] != 1 || System.Text.Encoding.ASCII.GetString(head, packet + 1, 6) != "vorbis")
            throw new InvalidDataException($"{path} is not an Ogg Vorbis file.");
        var rate = BitConverter.ToInt32(head, packet + 12);
        if (rate <= 0) throw new InvalidDataException($"{path} has no sample rate.");

        // the last page starts within the final 64 KiB (a page is at most 65 307 bytes)
        var tailLength = (int)Math.Min(fs.Length, 65536);
        var tail = new byte[tailLength];
        fs.Position = fs.Length - tailLength;
        fs.ReadExactly(tail);
        for (var i = tailLength - 27; i >= 0; i--)
        {
            if (!IsPageStart(tail, i)) continue;
            var granule = BitConverter.ToInt64(tail, i + 6);
            if (granule < 0) continue;
            return new AudioClip(name, (float)((double)granule / rate), path);
        }
        throw new InvalidDataException($"{path} has no final page.");
    }

    private static bool IsPageStart(byte[] b, int i)
        => b[i] == (byte)'O' && b[i + 1] == (byte)'g' && b[i + 2] == (byte)'g' && b[i + 3] == (byte)'S' && b[i + 4] == 0;
}
