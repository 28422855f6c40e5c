using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// The raylib draws of one frame (sprites, rectangles, texts with their final placement), dumped for a
/// benchmark: replayed in a bare loop, with none of the game's work, they give the floor a frame costs.
/// </summary>
public sealed unsafe partial class DumpedFrame
{
    private enum Kind : byte { Sprite, Rect, Text }

    private struct Call
    {
        public Kind Kind;
        public Texture2D Texture;
        public Font Font;
        public Rectangle Source, Dest;
        public Vector2 Origin;
        public float Rotation, Size, Spacing;
        public Raylib_cs.Color Color;
        public byte[]? Text;
    }

    private readonly List<Call> _calls = new();

    public int Sprites { get; private set; }
    public int Texts { get; private set; }
    public int Rects { get; private set; }

    internal void Sprite(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, Raylib_cs.Color color)
    {
        _calls.Add(new Call { Kind = Kind.Sprite, Texture = tex, Source = src, Dest = dst, Origin = origin, Rotation = rotation, Color = color });
        Sprites++;
    }

    internal void Rect(Rectangle rect, Raylib_cs.Color color)
    {
        _calls.Add(new Call { Kind = Kind.Rect, Dest = rect, Color = color });
        Rects++;
    }

    internal void Text(Font font, ReadOnlySpan<byte> zeroTerminated, Vector2 position, float size, float spacing, Raylib_cs.Color color)
    {
        _calls.Add(new Call { Kind = Kind.Text, Font = font, Text = zeroTerminated.ToArray(), Origin = position, Size = size, Spacing = spacing, Color = color });
        Texts++;
    }

    /// <summary>Draws the recorded calls for the given number of frames, as a bare raylib program would.</summary>
    public void Replay(int frames)
    {
        for (var f = 0; f < frames; f++) DrawOnce();
    }

    /// <summary>
    /// Draws the recorded calls at a frame cap, as a bare raylib program that sleeps to each frame's
    /// deadline and polls input once before the next frame.
    /// </summary>
    public void ReplayCapped(int frames, int maxFps)
    {
        var period = 1.0 / maxFps;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var deadline = 0.0;
        for (var f = 0; f < frames; f++)
        {
            DrawOnce();
            deadline += period;
            var now = clock.Elapsed.TotalSeconds;
            if (deadline < now - period) deadline = now;
            else if (deadline > now) Thread.Sleep(TimeSpan.FromSeconds(deadline - now));
            RL.PollInputEvents();
        }
    }

    private void DrawOnce()
    {
        RL.BeginDrawing();
        DrawCalls();
        RL.EndDrawing();
    }

    private void DrawCalls()
    {
        var calls = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        RL.ClearBackground(Raylib_cs.Color.Black);
        for (var i = 0; i < calls.Length; i++)
        {
            ref readonly var c = ref calls[i];
            switch (c.Kind)
            {
                case Kind.Sprite:
                    RL.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Color);
                    break;
                case Kind.Rect:
                    RL.DrawRectangleRec(c.Dest, c.Color);
                    break;
                case Kind.Text:
                    fixed (byte* p = c.Text)
                        RL.DrawTextEx(c.Font, (sbyte*)p, c.Origin, c.Size, c.Spacing, c.Color);
                    break;
            }
        }
    }
}
