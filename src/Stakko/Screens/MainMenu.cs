using System.Collections;
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>The main menu screen.</summary>
public sealed class MainMenu : Component
{
    /// <summary>Launch-time full-screen ad or promotion panel.</summary>
    public IEnumerator IEShowBanner()
    {
        yield break;
    }
}
