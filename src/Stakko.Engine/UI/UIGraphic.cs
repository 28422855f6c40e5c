using Stakko.Engine.Rendering;

namespace Stakko.Engine.UI;

/// <summary>A drawable UI element; raycastTarget makes it catch pointer presses.</summary>
public abstract class UIGraphic : Component
{
    private UIRect? _rect;
    public Color color = Color.White;
    public bool raycastTarget = true;

    public UIRect rect => _rect ??= gameObject.GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();
}
