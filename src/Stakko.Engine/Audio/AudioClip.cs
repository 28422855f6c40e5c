namespace Stakko.Engine.Audio;

/// <summary>A sound; its length is known without a sound device (read from the WAV header).</summary>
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
}
