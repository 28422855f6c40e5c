using Stakko.Engine.Rendering;

namespace Stakko.Engine.UI;

public sealed class UIText : UIGraphic
{
    public UIText() => raycastTarget = false;

    public string text = "";
    public float fontSize = 48f;
    public TextAlign alignment = TextAlign.Center;
}
