using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Stakko.Engine.Diagnostics;
using ETexture = Stakko.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// The window's copies of the game's textures: uploaded ahead within a budget or on first draw,
/// small images packed into an atlas, the others kept at the size the window shows them (one drawn
/// larger than that is made again at the size it was drawn), large ones let go when unseen,
/// released ones freed, and the C heap trimmed after a burst of decoding.
/// </summary>
internal sealed unsafe class TextureStore : IDisposable
{
    private const float ShrinkBelow = 0.9f;
    // images of at least a quarter of the reference screen: uploaded when first drawn, let go when unseen
    private const int LargePixels = 512 * 512;
    private static readonly long UnseenTicks = System.Diagnostics.Stopwatch.Frequency * 20;
    private static readonly long SweepTicks = System.Diagnostics.Stopwatch.Frequency;
    private static readonly long TrimTicks = System.Diagnostics.Stopwatch.Frequency * 2;

    // images decoded on another thread before the window was ready, waiting for their upload
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<ETexture, DecodedImage> Decoded = new();

    private struct Slot
    {
        public Texture2D Native;
        // where the image lies in its texture (not zero for those packed into the atlas)
        public Vector2 Offset;
        // the size of the uploaded copy against the image's own (below 1 for an image shrunk for a small window)
        public float Shrink;
        public bool Packed;
        // when a large image was last drawn (a timestamp of the frame), so one left unseen is let go
        public long LastDrawn;
    }

    private readonly ILogger _log;
    private readonly List<ETexture> _uploaded = new();
    // the uploaded textures by slot (ETexture.NativeSlot); a freed slot is reused. All a draw needs
    // of a slot lies side by side, so a frame's draws touch one line of memory per texture
    private Slot[] _slots = new Slot[64];
    private long _frameStamp;
    // the window's scale of the reference screen at this frame; a large image is shrunk to it
    private float _scale = 1f;
    private long _nextSweep;
    // images were decoded or copies freed since the C heap was last given back its free pages
    private bool _heapToTrim;
    private long _nextTrim;
    private readonly TextureAtlas _atlas = new();
    // images not large drawn larger than the window's scale of their own size, by the largest
    // scale they were drawn at: their copies are kept at that scale from then on
    private readonly Dictionary<ETexture, float> _drawnLarger = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeSlots = new();
    private int _slotsUsed;

    public TextureStore(ILogger log) => _log = log;

    // a class, so the dictionary's code is the precompiled shared one; ShrunkTo is the scale a large
    // image was already shrunk to (1 when it is at its own size)
    private sealed class DecodedImage(Image image, bool opaque, float shrunkTo)
    {
        public Image Image { get; } = image;
        public bool Opaque { get; } = opaque;
        public float ShrunkTo { get; } = shrunkTo;
    }

    /// <summary>
    /// Decodes a file texture's image ahead of its upload; any thread, no window needed. A large image
    /// is also shrunk to <paramref name="windowScale"/>, the scale the window is expected to open at, as
    /// its upload would do it; an upload at another scale decodes it again.
    /// </summary>
    public static void DecodeAhead(ETexture t, float windowScale = 1f)
    {
        if (t.Path == null || t.NativeSlot >= 0 || Decoded.ContainsKey(t)) return;
        var img = RL.LoadImage(t.Path);
        if (img.Data == null)
        {
            RL.UnloadImage(img);
            return;
        }
        var opaque = IsOpaque(img);
        var shrunkTo = 1f;
        if (IsLarge(t) && windowScale < ShrinkBelow)
        {
            shrunkTo = ShrinkScale(windowScale);
            Shrink(ref img, shrunkTo);
        }
        if (!Decoded.TryAdd(t, new DecodedImage(img, opaque, shrunkTo))) RL.UnloadImage(img);
    }

    private static float ShrinkScale(float windowScale) => MathF.Max(windowScale, 0.05f);

    private static void Shrink(ref Image img, float scale)
        => RL.ImageResize(ref img, Math.Max(1, (int)MathF.Ceiling(img.Width * scale)), Math.Max(1, (int)MathF.Ceiling(img.Height * scale)));

    /// <summary>
    /// Uploads textures made since the last frame, within a time budget, so those of screens not shown
    /// yet are ready before they are drawn; one drawn before its turn is uploaded when first drawn.
    /// </summary>
    public void UploadPending(double budgetMilliseconds)
    {
        // most frames have nothing new: no clock reading for them
        if (ETexture.Created.IsEmpty) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (ETexture.TryTakeCreated(out var t))
        {
            // a large image waits until it is first drawn: most of them (ads, panels) are seldom on screen
            if (IsLarge(t)) continue;
            Upload(t, out _, out _, out _);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) break;
        }
    }

    /// <summary>A new frame at the window's <paramref name="scale"/>: frees what was released, lets go of what went unseen, trims the heap.</summary>
    public void BeginFrame(float scale)
    {
        _frameStamp = System.Diagnostics.Stopwatch.GetTimestamp();
        if (ETexture.AnyReleased) FreeReleased();
        var grown = scale > _scale;
        _scale = scale;
        if (_frameStamp >= _nextSweep || grown)
        {
            _nextSweep = _frameStamp + SweepTicks;
            LetGoOfUnseen();
        }
        // once a burst of uploads is over, not in the middle of one
        if (_heapToTrim && _frameStamp >= _nextTrim && ETexture.Created.IsEmpty)
        {
            _heapToTrim = false;
            _nextTrim = _frameStamp + TrimTicks;
            NativeHeap.TrimSoon();
        }
    }

    /// <summary>
    /// The uploaded copy, where the image lies in it and its size against the image's own; false
    /// when it cannot be drawn. Uploads on first use.
    /// </summary>
    public bool Upload(ETexture t, out Texture2D native, out Vector2 offset, out float shrink)
    {
        var slot = t.NativeSlot;
        if (slot < 0 || t.Released)
        {
            if (UploadSlow(t) is not { } uploaded)
            {
                (native, offset, shrink) = (default, default, 0f);
                return false;
            }
            slot = uploaded;
        }
        ref var s = ref _slots[slot];
        s.LastDrawn = _frameStamp;
        (native, offset, shrink) = (s.Native, s.Offset, s.Shrink);
        return true;
    }

    /// <summary>
    /// A shrunk copy was drawn at <paramref name="scale"/> of the image's own size, larger than the
    /// copy is: from the next frame an image that is not large is kept at that scale (this frame's
    /// batch may still draw the smaller copy). A large image stays at the window's scale.
    /// </summary>
    public void DrawnLarger(ETexture t, float scale)
    {
        if (IsLarge(t) || (_drawnLarger.TryGetValue(t, out var seen) && seen >= scale)) return;
        _drawnLarger[t] = scale;
        _nextSweep = 0;
    }

    // the scale an image's own copy is kept at: the window's, or the largest it was drawn at
    private float WantedScale(ETexture t)
    {
        var scale = _drawnLarger.TryGetValue(t, out var drawn) ? MathF.Max(_scale, drawn) : _scale;
        return scale < ShrinkBelow ? ShrinkScale(scale) : 1f;
    }

    /// <summary>The files of the uploaded images drawn in the last frame.</summary>
    public IReadOnlyList<string> ImagesDrawn()
    {
        var paths = new List<string>();
        foreach (var t in _uploaded)
            if (t.Path != null && _slots[t.NativeSlot].LastDrawn == _frameStamp) paths.Add(t.Path);
        return paths;
    }

    private static bool IsLarge(ETexture t) => (long)t.width * t.height >= LargePixels;

    // frees the window's copy of each large image not drawn for a while, and of each image shrunk
    // for a window that has grown since or drawn larger than its copy; the next draw uploads it again
    private void LetGoOfUnseen()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var t = _uploaded[i];
            var slot = t.NativeSlot;
            ref var s = ref _slots[slot];
            if (s.Packed) continue;
            var outgrown = s.Shrink < MathF.Min(1f, _scale) * ShrinkBelow || s.Shrink < WantedScale(t) * ShrinkBelow;
            var unseen = IsLarge(t) && _frameStamp - s.LastDrawn >= UnseenTicks;
            if (!outgrown && !unseen) continue;
            RL.UnloadTexture(s.Native);
            s = default;
            _freeSlots.Push(slot);
            t.NativeSlot = -1;
            _uploaded.RemoveAt(i);
            _heapToTrim = true;
        }
    }

    // frees the window's copy of a released texture (its pixels go with the texture once no one holds it)
    private void Free(ETexture t)
    {
        _drawnLarger.Remove(t);
        if (t.NativeSlot < 0) return;
        ref var s = ref _slots[t.NativeSlot];
        if (!s.Packed) RL.UnloadTexture(s.Native);
        _heapToTrim = true;
        s = default;
        _freeSlots.Push(t.NativeSlot);
        t.NativeSlot = -1;
        _uploaded.Remove(t);
    }

    // textures released since the last frame, drawn again or not: a picture replaced by another one
    // is never drawn again, and its copy would stay for the rest of the run
    private void FreeReleased()
    {
        while (ETexture.TryTakeReleased(out var t)) Free(t);
    }

    // the slot of the new copy, or null when it cannot be drawn
    private int? UploadSlow(ETexture t)
    {
        if (t.Released)
        {
            Free(t);
            return null;
        }
        var offset = Vector2.Zero;
        var packed = false;
        var shrink = 1f;
        Texture2D tex;
        if (t.Path != null) tex = FromFile(t, ref offset, ref packed, ref shrink);
        else if (t.Pixels != null) tex = FromPixels(t);
        else return null;
        if (tex.Id == 0)
        {
            _log.Warn("Texture '" + t.name + "' could not be loaded.");
            t.Release();
            return null;
        }
        if (!packed) RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        var slot = TakeSlot();
        _slots[slot] = new Slot { Native = tex, Offset = offset, Packed = packed, Shrink = shrink, LastDrawn = _frameStamp };
        t.NativeSlot = slot;
        _uploaded.Add(t);
        return slot;
    }

    // the file's image (decoded ahead or now) packed into the atlas, or a texture of its own
    private Texture2D FromFile(ETexture t, ref Vector2 offset, ref bool packed, ref float shrink)
    {
        Texture2D tex;
        Image img;
        // an image of its own is kept at the size the window shows it, not at the reference size
        var wanted = WantedScale(t);
        var shrunk = false;
        if (Decoded.TryRemove(t, out var ahead) && ahead.ShrunkTo != 1f && ahead.ShrunkTo != wanted)
        {
            // shrunk ahead for a window of another size
            RL.UnloadImage(ahead.Image);
            ahead = null;
        }
        if (ahead != null)
        {
            img = ahead.Image;
            t.Opaque = ahead.Opaque;
            shrunk = ahead.ShrunkTo != 1f;
        }
        else
        {
            img = RL.LoadImage(t.Path!);
            t.Opaque = IsOpaque(img);
        }
        if (img.Data != null && TextureAtlas.Fits(img.Width, img.Height) && _atlas.Place(img) is { } place)
        {
            (tex, offset, packed) = (place.Texture, place.Offset, true);
        }
        else
        {
            if (img.Data != null && wanted != 1f)
            {
                if (!shrunk) Shrink(ref img, wanted);
                shrink = (float)img.Width / t.width;
            }
            tex = RL.LoadTextureFromImage(img);
        }
        RL.UnloadImage(img);
        _heapToTrim = true;
        return tex;
    }

    private static Texture2D FromPixels(ETexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t.Opaque = IsOpaque(img);
            return RL.LoadTextureFromImage(img);
        }
    }

    private int TakeSlot()
    {
        if (_freeSlots.TryPop(out var slot)) return slot;
        slot = _slotsUsed++;
        if (slot == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        return slot;
    }

    // every pixel fully opaque: an image of it covers whatever lies beneath
    private static bool IsOpaque(Image img)
    {
        if (img.Data == null) return false;
        if (img.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5) return true;
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
        for (var i = 3; i < bytes.Length; i += 4)
            if (bytes[i] != 255) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var t in _uploaded)
        {
            if (!_slots[t.NativeSlot].Packed) RL.UnloadTexture(_slots[t.NativeSlot].Native);
            t.NativeSlot = -1;
        }
        _atlas.Dispose();
        _uploaded.Clear();
        _drawnLarger.Clear();
        while (ETexture.TryTakeReleased(out _)) { }
        _freeSlots.Clear();
        _slotsUsed = 0;
        foreach (var t in Decoded.Keys)
            if (Decoded.TryRemove(t, out var left)) RL.UnloadImage(left.Image);
    }
}
