using Stakko.Engine;

namespace Stakko.Services.Promo;

/// <summary>Reveals a promotion element once the game has run for a set time.</summary>
public sealed class LoadAppController : Component
{
    public bool isLoadApp;
    public float timeToShowAppPromotion;
    public SceneObject? app;

    protected override void Update()
    {
        if (isLoadApp || Time.Time <= timeToShowAppPromotion) return;
        isLoadApp = true;
        app?.SetActive(true);
    }
}
