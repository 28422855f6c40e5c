using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.Screens;

/// <summary>
/// Keeps a small line (keys to press) at a size the eye can read in a small window: the whole
/// interface shrinks with the window, and a hint of a dozen pixels blurs, Chinese glyphs first.
/// Drawing only.
/// </summary>
public sealed class LegibleText : Component
{
    /// <summary>The least height on screen, in pixels, of the line's font.</summary>
    public const float MinimumPixels = 16f;

    public float baseSize;
    private UIText? _text;

    protected override void Awake()
    {
        _text = gameObject.GetComponent<UIText>();
        if (_text != null && baseSize <= 0f) baseSize = _text.fontSize;
    }

    protected override void Update()
    {
        if (_text == null) return;
        var scale = Runtime.UI.Viewport.Scale;
        var size = scale > 0f ? Math.Max(baseSize, MinimumPixels / scale) : baseSize;
        if (size != _text.fontSize) _text.fontSize = size;
    }
}
