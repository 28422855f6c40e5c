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
}
