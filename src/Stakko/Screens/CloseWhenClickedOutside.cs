using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>Scene wiring: a press held outside this pop-up closes it through the screen manager.</summary>
public sealed class CloseWhenClickedOutside : GameComponent
{
    protected override void Update() => Managers.UI.HideIfClickedOutside(gameObject);
}
