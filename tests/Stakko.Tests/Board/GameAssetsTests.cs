/*
 * Checks what GameAssets hands back when an image is missing or a sound can't be read, working on
 * a throwaway folder on disk. The test class is constructed once per test, so the constructor
 * makes a new uniquely named root and Dispose deletes it with whatever the test wrote there. A
 * test first puts its files in place, then builds its GameAssets, then asks for the same name
 * twice to see one shared result. Warnings are counted in the in-memory log that Assets() hands to
 * the loader.
 */
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using Stakko.Scene;

namespace Stakko.Tests.Board;

public sealed class GameAssetsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stakko-assets-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLoggerProvider _logs = new();

    public GameAssetsTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Images"));
        Directory.CreateDirectory(Path.Combine(_root, "Sounds"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private GameAssets Assets() => new(_logs.CreateLogger("test"), _root);

    [Fact]
    public void A_missing_image_becomes_a_solid_texture_of_the_expected_size_with_one_warning()
    {
        var assets = Assets();

        var first = assets.Sprite("block_9.png", 64f, 64, 32, Color.Hex(0xFF0000));
        var again = assets.Sprite("block_9.png", 64f, 64, 32, Color.Hex(0xFF0000));

        Assert.Same(first, again);
        Assert.Equal((64, 32), (first.texture.width, first.texture.height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, first.texture.Pixels![..4]);
        // 64 pixels at the 64 passed as second argument make one world unit.
        Assert.Equal(1f, first.WorldWidth);
        // Both requests came before this count, so the second one must not have logged again.
        Assert.Equal(1, _logs.Lines.Count(l => l.Message.Contains("block_9.png", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_broken_sound_becomes_silence_of_the_given_length_and_a_good_one_keeps_its_length()
    {
        File.WriteAllText(Path.Combine(_root, "Sounds", "drop.wav"), "not a wave file");
        WriteWav(Path.Combine(_root, "Sounds", "click.wav"), seconds: 0.5);
        var assets = Assets();

        var broken = assets.Clip("drop.wav", 0.08f);
        // The 9 s passed here differs from the file's 0.5 s, so the length shows which of the two
        // was used.
        var good = assets.Clip("click.wav", 9f);

        Assert.Equal(0.08f, broken.length);
        Assert.Null(broken.Path);
        Assert.Equal(0.5f, good.length, 3);
        Assert.Same(good, assets.Clip("click.wav", 9f));
        Assert.Equal(1, _logs.Lines.Count(l => l.Message.Contains("drop.wav", StringComparison.Ordinal)));
    }

    private static void WriteWav(string path, double seconds)
    {
        // 16-bit mono: 0.5 s at 8000 Hz is 4000 samples and 8000 data bytes, which makes the RIFF
        // size field 36 + 8000 = 8036.
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }
}
