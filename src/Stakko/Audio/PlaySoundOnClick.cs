using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Audio;
using Stakko.Engine.UI;

namespace Stakko.Audio;

/// <summary>Plays a click sound when the button on the same object is clicked.</summary>
public sealed class PlaySoundOnClick : GameComponent
{
    public UIButton? button;
    public AudioClip? soundClip;

    protected override void Start()
    {
        button = GetComponent<UIButton>();
        button?.onClick.AddListener(PlaySoundClick);
    }

    public void PlaySoundClick() => Managers.Audio.PlaySound(soundClip);
}
