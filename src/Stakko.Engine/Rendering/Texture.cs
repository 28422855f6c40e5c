namespace Stakko.Engine.Rendering;

/// <summary>An image: a file on disk or RGBA pixels in memory. The backend uploads it once.</summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, string? path, byte[]? pixels)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        Path = path;
        Pixels = pixels;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public string? Path { get; }
    /// <summary>RGBA, row-major from the top row; null for file textures.</summary>
    public byte[]? Pixels { get; }
    /// <summary>The backend's index for its uploaded copy, -1 before the upload (a number, so drawing reads no further object).</summary>
    public int NativeSlot { get; set; } = -1;
    public bool Released { get; private set; }
    /// <summary>Every pixel fully opaque; known once the backend has loaded the image.</summary>
    public bool Opaque { get; set; }

    /// <summary>Set by a window host: new textures are queued so it can upload them before they are drawn.</summary>
    public static bool TrackCreation { get; set; }
    internal static readonly System.Collections.Concurrent.ConcurrentQueue<Texture> Created = new();

    /// <summary>Textures created since the last call (window hosts upload them ahead of drawing).</summary>
    public static bool TryTakeCreated(out Texture texture) => Created.TryDequeue(out texture!);

    // released while a window host tracks textures: it frees their copies even if nothing draws them again
    internal static readonly System.Collections.Concurrent.ConcurrentQueue<Texture> ReleasedQueue = new();

    /// <summary>Textures released since the last call, for the window host to free.</summary>
    public static bool TryTakeReleased(out Texture texture) => ReleasedQueue.TryDequeue(out texture!);

    /// <summary>Whether any texture was released since the last <see cref="TryTakeReleased"/>.</summary>
    public static bool AnyReleased => !ReleasedQueue.IsEmpty;

    public static Texture FromFile(string path)
    {
        var (w, h) = PngHeader.ReadSize(path);
        return Track(new Texture(System.IO.Path.GetFileNameWithoutExtension(path), w, h, path, null));
    }

    private static Texture Track(Texture t)
    {
        if (TrackCreation) Created.Enqueue(t);
        return t;
    }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        return Track(new Texture(name, width, height, null, rgba));
    }

    /// <summary>Asks the backend to free its copy; drawing it afterwards draws nothing.</summary>
    public void Release()
    {
        if (Released) return;
        Released = true;
        if (TrackCreation) ReleasedQueue.Enqueue(this);
    }
}
