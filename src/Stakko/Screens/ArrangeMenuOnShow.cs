using Stakko.Engine;
using Stakko.Flow;

namespace Stakko.Screens;

/// <summary>Scene wiring: each time the menu shows, its buttons are arranged for a game in progress or none.</summary>
public sealed class ArrangeMenuOnShow : Component
{
    protected override void OnEnable() => Managers.UI.MainMenuArrange();
}
