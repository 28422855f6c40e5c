using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Small images packed into shared textures, so the board's blocks and the icons draw in one batch:
/// raylib ends its batch at every change of texture. Each image is framed by a copy of its own edge
/// pixels, so filtering at its border never reads a neighbour. Space is not reclaimed: the images
/// packed here are the game's own, loaded once.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    /// <summary>The largest side of an image that is packed; larger ones keep a texture of their own.</summary>
    public const int MaxSide = 160;
    private const int PageSize = 1024;
    private const int Pad = 2;

    private sealed class Page
    {
        public Texture2D Texture;
        public int ShelfX, ShelfY, ShelfHeight;
    }

    private readonly List<Page> _pages = new();

    // the framed copy of the image being placed: one buffer of the largest size, so an image first
    // drawn in the middle of play leaves no garbage behind
    private byte[]? _framed;

    public static bool Fits(int width, int height) => width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;

    /// <summary>Copies an image into a page; its place there, or null when no page could be made.</summary>
    public (Texture2D Texture, Vector2 Offset)? Place(Image image)
    {
        var w = image.Width + 2 * Pad;
        var h = image.Height + 2 * Pad;
        var page = PageWithRoom(w, h);
        if (page == null) return null;
        var x = page.ShelfX;
        var y = page.ShelfY;
        page.ShelfX += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);

        var rgba = image;
        var converted = image.Format != PixelFormat.UncompressedR8G8B8A8;
        if (converted)
        {
            rgba = RL.ImageCopy(image);
            RL.ImageFormat(ref rgba, PixelFormat.UncompressedR8G8B8A8);
        }
        _framed ??= new byte[(MaxSide + 2 * Pad) * (MaxSide + 2 * Pad) * 4];
        Frame(rgba, _framed);
        if (converted) RL.UnloadImage(rgba);
        fixed (byte* p = _framed)
            RL.UpdateTextureRec(page.Texture, new Rectangle(x, y, w, h), p);
        return (page.Texture, new Vector2(x + Pad, y + Pad));
    }

    // the image with its edge pixels repeated Pad times around it, row after row from the start of dst
    private static void Frame(Image image, byte[] dst)
    {
        int iw = image.Width, ih = image.Height;
        int w = iw + 2 * Pad, h = ih + 2 * Pad;
        var src = new ReadOnlySpan<uint>(image.Data, iw * ih);
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst.AsSpan(0, w * h * 4));
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - Pad, 0, ih - 1);
            for (var x = 0; x < w; x++)
                px[y * w + x] = src[sy * iw + Math.Clamp(x - Pad, 0, iw - 1)];
        }
    }

    private Page? PageWithRoom(int w, int h)
    {
        foreach (var page in _pages)
        {
            if (page.ShelfX + w > PageSize)
            {
                // a new shelf below the current one
                if (page.ShelfY + page.ShelfHeight + h > PageSize) continue;
                page.ShelfY += page.ShelfHeight;
                page.ShelfX = 0;
                page.ShelfHeight = 0;
            }
            if (page.ShelfY + h <= PageSize) return page;
        }
        var blank = RL.GenImageColor(PageSize, PageSize, new Color(0, 0, 0, 0));
        var texture = RL.LoadTextureFromImage(blank);
        RL.UnloadImage(blank);
        if (texture.Id == 0) return null;
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        var made = new Page { Texture = texture };
        _pages.Add(made);
        return made;
    }

    public void Dispose()
    {
        foreach (var page in _pages) RL.UnloadTexture(page.Texture);
        _pages.Clear();
    }
}
