using Stakko.Engine.Rendering;

namespace Stakko.Engine.UI;

public sealed class UIImage : UIGraphic
{
    public Sprite? sprite;
    /// <summary>Keeps the sprite's aspect inside the rect.</summary>
    public bool preserveAspect;
    /// <summary>A modal image (a pop-up backdrop) also keeps keyboard shortcuts from what lies beneath.</summary>
    public bool modal;
    /// <summary>The button on the same object, found when the scene's lists are rebuilt (its tint applies).</summary>
    internal UIButton? button;
}
