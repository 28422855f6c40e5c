using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>A window opened as the game opens its own, with the same font and nothing else: the floor of start-up.</summary>
public static class BareWindow
{
    /// <summary>Opens the window, loads the font, draws one frame with a text, calls firstFrame, closes.</summary>
    public static void DrawFirstFrame(WindowOptions options, ILogger log, Action firstFrame)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(options.Width, options.Height, options.Title);
        using (var renderer = new RaylibRenderer(log))
        {
            renderer.LoadFont(options.FontPath, options.GlyphsPath);
            var list = new Rendering.DrawList();
            list.Label(options.Title, new System.Numerics.Vector2(540, 960), new System.Numerics.Vector2(800, 200), 96, Rendering.Color.White);
            RL.BeginDrawing();
            renderer.Draw(list, Rendering.Viewport.For(RL.GetScreenWidth(), RL.GetScreenHeight()));
            RL.EndDrawing();
            firstFrame();
        }
        RL.CloseWindow();
    }

    /// <summary>
    /// Opens the window, loads the font and the given image files, draws them and a text for the given
    /// number of frames, calls done, closes: the floor of a window's memory.
    /// </summary>
    public static void DrawImages(WindowOptions options, ILogger log, IReadOnlyList<string> images, int frames, Action done)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, options.Title);
        var textures = new List<Texture2D>();
        foreach (var path in images)
        {
            var tex = RL.LoadTexture(path);
            if (tex.Id != 0) textures.Add(tex);
        }
        using (var renderer = new RaylibRenderer(log))
        {
            renderer.LoadFont(options.FontPath, options.GlyphsPath);
            var list = new Rendering.DrawList();
            list.Label(options.Title, new System.Numerics.Vector2(540, 960), new System.Numerics.Vector2(800, 200), 96, Rendering.Color.White);
            var viewport = Rendering.Viewport.For(RL.GetScreenWidth(), RL.GetScreenHeight());
            for (var f = 0; f < frames; f++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                foreach (var tex in textures) RL.DrawTexture(tex, 0, 0, Raylib_cs.Color.White);
                renderer.Draw(list, viewport, over: true);
                RL.EndDrawing();
            }
            done();
        }
        foreach (var tex in textures) RL.UnloadTexture(tex);
        RL.CloseWindow();
    }
}
