using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.View;

/// <summary>Where an object stands in the landscape layout: its local position and uniform scale.</summary>
public readonly record struct Placement(Vector3 Position, float Scale);

/// <summary>
/// Switches a scene's objects between the portrait layout they are built in and the landscape one,
/// the frame the window's shape changes. Objects keep their built place for portrait; drawing only,
/// nothing here moves what the game's rules look at.
/// </summary>
public sealed class LayoutSwitch : Component
{
    private readonly List<(SceneObject Obj, Vector3 Position, Vector3 Scale, Func<WindowLayout, Placement> Landscape)> _placed = new();
    private readonly List<(UIRect Rect, Vector2 Size, bool Cover)> _stretched = new();
    private readonly List<Action<WindowLayout>> _actions = new();
    private WindowLayout? _applied;

    /// <summary>The layout applied last; portrait until the first frame.</summary>
    public WindowLayout Current => _applied ?? WindowLayout.Portrait;

    /// <summary>Moves an object in landscape; its place now is its portrait place.</summary>
    public void Place(SceneObject obj, Func<WindowLayout, Placement> landscape)
    {
        _placed.Add((obj, obj.localPosition, obj.localScale, landscape));
        _applied = null;
    }

    /// <summary>A full-screen rect that spans the window's width; a cover picture grows evenly to cover it.</summary>
    public void Stretch(UIRect rect, bool cover = false)
    {
        _stretched.Add((rect, rect.size, cover));
        _applied = null;
    }

    /// <summary>Something else to redo when the layout changes (and once at the start).</summary>
    public void OnChange(Action<WindowLayout> apply)
    {
        _actions.Add(apply);
        _applied = null;
    }

    protected override void Update() => Apply(WindowLayout.Of(Runtime));

    /// <summary>Applies a layout now, unless it is the one applied.</summary>
    public void Apply(WindowLayout layout)
    {
        if (_applied == layout) return;
        _applied = layout;
        foreach (var (obj, position, scale, landscape) in _placed)
        {
            if (obj.isDestroyed) continue;
            if (!layout.Landscape)
            {
                obj.localPosition = position;
                obj.localScale = scale;
                continue;
            }
            var p = landscape(layout);
            obj.localPosition = p.Position;
            obj.localScale = scale * p.Scale;
        }
        foreach (var (rect, size, cover) in _stretched)
        {
            if (rect.isDestroyed) continue;
            var wider = Math.Max(1f, layout.Width / size.X);
            rect.size = cover ? size * wider : new Vector2(size.X * wider, size.Y);
        }
        foreach (var apply in _actions) apply(layout);
    }
}
