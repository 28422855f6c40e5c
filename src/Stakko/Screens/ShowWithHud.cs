using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>Shows a world object (the next-piece card) exactly while the heads-up display it belongs to is shown.</summary>
public sealed class ShowWithHud : Component
{
    public SceneObject? target;

    protected override void OnEnable() => target?.SetActive(true);

    protected override void OnDisable() => target?.SetActive(false);
}
