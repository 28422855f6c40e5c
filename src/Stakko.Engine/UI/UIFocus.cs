using System.Numerics;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;

namespace Stakko.Engine.UI;

/// <summary>
/// The gamepad's focus on screens: pad directions move it between the buttons of the topmost panel,
/// the bottom face button presses the focused one. Hidden until a pad direction is used.
/// </summary>
public sealed class UIFocus
{
    private static readonly (PadButton Button, Vector2 Direction)[] Directions =
    {
        (PadButton.Up, new Vector2(0f, 1f)),
        (PadButton.Down, new Vector2(0f, -1f)),
        (PadButton.Left, new Vector2(-1f, 0f)),
        (PadButton.Right, new Vector2(1f, 0f)),
    };

    private readonly List<UIButton> _candidates = new();

    /// <summary>The focused button, or null while no focus shows.</summary>
    public UIButton? Current { get; private set; }

    public static readonly Color HighlightColor = new(1f, 0.85f, 0.2f);
    public const float HighlightWidth = 8f;

    public void Clear() => Current = null;

    /// <summary>Moves the focus on this frame's pad directions; tells whether the face button pressed the focused button.</summary>
    internal bool Process(HierarchyCache cache, InputSnapshot input)
    {
        // keyboard and mouse players never see the focus
        if (input.AnyKeyDown || input.pointerEventCount > 0) Current = null;
        if (!input.AnyPadButtonDown) return false;
        CollectCandidates(cache);
        if (Current != null && !_candidates.Contains(Current)) Current = null;
        foreach (var (button, direction) in Directions)
        {
            if (!input.GetPadButtonDown(button)) continue;
            if (Current is { keepsSideways: true } && direction.Y == 0f) continue;
            Current = Current == null ? First() : Nearest(Current, direction) ?? Current;
        }
        if (Current == null || !input.GetPadButtonDown(PadButton.South)) return false;
        if (Current.IsReady) Current.Click();
        return true;
    }

    // the buttons the shortcut keys see, less the shortcut-only ones that have no size on screen
    private void CollectCandidates(HierarchyCache cache)
    {
        UISystem.CollectTopmostButtons(cache, _candidates);
        var n = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b.rect.ScaledSize.X > 0f && b.rect.ScaledSize.Y > 0f) _candidates[n++] = b;
        }
        _candidates.RemoveRange(n, _candidates.Count - n);
    }

    // the first press lands on the top-left button, where reading starts
    private UIButton? First()
    {
        UIButton? best = null;
        foreach (var b in _candidates)
        {
            if (best == null) { best = b; continue; }
            var p = b.rect.ReferenceCenter;
            var q = best.rect.ReferenceCenter;
            if (p.Y > q.Y + 1f || (MathF.Abs(p.Y - q.Y) <= 1f && p.X < q.X)) best = b;
        }
        return best;
    }

    // sideways distance counts double, so the button straight ahead wins over a nearer one off the line
    private UIButton? Nearest(UIButton from, Vector2 direction)
    {
        var origin = from.rect.ReferenceCenter;
        UIButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = b.rect.ReferenceCenter - origin;
            var ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f) continue;
            var side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Draws a frame around the focused button, over the rest of the UI.</summary>
    internal void Draw(DrawList list)
    {
        var b = Current;
        if (b == null || !b.isActiveAndEnabled) return;
        var c = b.rect.ReferenceCenter;
        var s = b.rect.ScaledSize;
        var w = HighlightWidth;
        var outer = s + new Vector2(2f * w, 2f * w);
        list.Rect(c + new Vector2(0f, (outer.Y - w) / 2f), new Vector2(outer.X, w), HighlightColor);
        list.Rect(c - new Vector2(0f, (outer.Y - w) / 2f), new Vector2(outer.X, w), HighlightColor);
        list.Rect(c + new Vector2((outer.X - w) / 2f, 0f), new Vector2(w, s.Y), HighlightColor);
        list.Rect(c - new Vector2((outer.X - w) / 2f, 0f), new Vector2(w, s.Y), HighlightColor);
    }
}
