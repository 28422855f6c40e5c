/*
 * Checks the two music themes as files and then as the game uses them. The file tests decode the
 * shipped Ogg data to measure its length and loop seam, and feed AudioClip.FromOgg content it must
 * reject. The last test follows the music source from the menu into play and past the lose sound.
 */
using NVorbis;
using Stakko.Board;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Audio;
using Stakko.Tests.Board;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Flow;

public sealed class MusicTests
{
    private static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "Assets", "Sounds", file);

    [Theory]
    [InlineData("music_menu.ogg")]
    [InlineData("music_play.ogg")]
    public void A_theme_is_a_long_stereo_loop_whose_last_and_first_samples_join(string file)
    {
        using var vorbis = new VorbisReader(Shipped(file));
        Assert.Equal((2, 44100), (vorbis.Channels, vorbis.SampleRate));
        // TotalSamples counts per channel, so a stereo buffer needs twice as many floats. Channels
        // are interleaved: frame i of channel c sits at i * 2 + c.
        var samples = new float[vorbis.TotalSamples * 2];
        var read = 0;
        // A read may return fewer floats than asked for, so reading goes on until it returns zero.
        int n;
        while ((n = vorbis.ReadSamples(samples, read, samples.Length - read)) > 0) read += n;
        var frames = read / 2;
        Assert.True(frames >= 90 * 44100, file + " is " + frames / 44100.0 + " s");
        // the game knows the length without decoding
        Assert.Equal(frames / 44100.0, AudioClip.FromOgg(Shipped(file)).length, 3);

        // a seam shows as a step from the last sample to the first larger than any step near it
        const int near = 441;
        // At 44100 Hz, 441 frames are 10 ms. If a channel ends at 0.10 and starts at 0.13, across
        // is 0.03, and the loop passes only if some step within 10 ms of either end is at least
        // that large.
        float across = 0f, around = 0f, inside = 0f;
        for (var c = 0; c < 2; c++)
        {
            across = Math.Max(across, Math.Abs(samples[c] - samples[(frames - 1) * 2 + c]));
            for (var i = 1; i < frames; i++)
            {
                var step = Math.Abs(samples[i * 2 + c] - samples[(i - 1) * 2 + c]);
                inside = Math.Max(inside, step);
                if (i <= near || i >= frames - near) around = Math.Max(around, step);
            }
        }
        Assert.True(across <= around, $"{file}: step across the loop {across}, largest within 10 ms of it {around}");
        // Silence would pass the seam check as 0 <= 0, so it is ruled out here.
        Assert.True(around > 0f && inside > 0f, file + " is silent at its loop point");
    }

    [Fact]
    public void A_truncated_or_foreign_file_is_not_taken_for_a_theme()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var bytes = File.ReadAllBytes(Shipped("music_menu.ogg"));
            // The three cases are no bytes, another container, and a real Ogg cut after 40 bytes.
            // The last still opens with the right signature, so checking that alone would not
            // reject it.
            var cases = new Dictionary<string, byte[]>
            {
                ["empty.ogg"] = [],
                ["wave.ogg"] = File.ReadAllBytes(Shipped("click.wav")),
                ["header-only.ogg"] = bytes[..40],
            };
            foreach (var (name, content) in cases)
            {
                var path = Path.Combine(dir, name);
                File.WriteAllBytes(path, content);
                Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg(path));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_menu_plays_its_theme_play_switches_to_its_own_and_a_game_over_keeps_it_stopped()
    {
        using var h = new GameHarness();
        var audio = Managers.Audio;
        Assert.True(h.StepUntil(() => audio.musicSource.isPlaying, 600), "no music on the menu");
        Assert.Same(audio.gameMusic, audio.musicSource.clip);
        Assert.Equal("music_menu", audio.gameMusic!.name);
        Assert.Equal(0.15f, audio.musicSource.volume);

        // Set before the game starts, because entering play is when the play theme is chosen.
        DataManager.ShowMusicIngame = 1;
        Playfield.StartGame(h);
        Assert.Same(audio.gameMusicIngame, audio.musicSource.clip);
        Assert.Equal("music_play", audio.gameMusicIngame!.name);
        Assert.True(audio.musicSource.isPlaying);
        Assert.Equal(0.005f, audio.musicSource.volume);
        // read from the shipped files, not the silent stand-ins
        Assert.NotNull(audio.gameMusic.Path);
        Assert.NotNull(audio.gameMusicIngame.Path);

        audio.PlayLoseSound();
        // After the lose sound, a request for the play theme must not bring the music back.
        audio.PlayMusicIngame();
        Assert.False(audio.musicSource.isPlaying);
    }
}
