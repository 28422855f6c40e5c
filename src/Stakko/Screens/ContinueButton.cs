using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>Enters play: resumes a game in progress, or starts a new one after a finished game.</summary>
public sealed class ContinueButton : GameComponent
{
    public void OnClickContinueButton()
    {
        Managers.Audio.PlayUIClick();
        Managers.Game.SetState(typeof(GamePlayState));
    }
}
