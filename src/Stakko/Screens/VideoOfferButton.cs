using System.Numerics;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Services.Ads;

namespace Stakko.Screens;

/// <summary>
/// A continue-by-video button that keeps its word: while no rewarded video is ready it is greyed with a
/// short line, and a press only says so; it comes back the frame a video is ready. When the ad service
/// has stopped asking for videos, the line says that none will come before the game is opened again.
/// </summary>
public sealed class VideoOfferButton : GameComponent, ILocalized
{
    public const string NoVideoText = "暂无视频";
    public const string NoVideoPressedText = "暂无视频，请稍后再试";
    /// <summary>Once the ad service has given up asking: no video comes before the game is opened again.</summary>
    public const string NoMoreVideoText = "暂无视频，请重新打开游戏";
    public const string NoVideoLog = "No rewarded video is ready; the continue offer stays";
    /// <summary>How far the caption moves up to make room for the line.</summary>
    public const float CaptionLift = 24f;

    public UIImage face = null!;
    public SceneObject caption = null!;
    public UIText line = null!;
    public Color readyTint = Color.White;
    public Color unavailableTint = new(0.55f, 0.57f, 0.64f);

    private Vector3 _captionAt;
    private int _ready = -1;
    private bool _pressed;
    private bool _givenUp;

    public bool IsReady => GoogleAds.For(Runtime).isVideoRewardReady();

    protected override void Awake() => _captionAt = caption.localPosition;

    protected override void OnEnable()
    {
        _ready = -1;
        _pressed = false;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var ready = IsReady ? 1 : 0;
        var givenUp = ready == 0 && GoogleAds.For(Runtime).VideoGivenUp;
        if (ready == _ready && givenUp == _givenUp) return;
        _givenUp = givenUp;
        if (ready == _ready)
        {
            Retext();
            return;
        }
        _ready = ready;
        face.color = ready == 1 ? readyTint : unavailableTint;
        caption.localPosition = ready == 1 ? _captionAt : _captionAt + new Vector3(0f, CaptionLift, 0f);
        if (ready == 1) _pressed = false;
        line.gameObject.SetActive(ready == 0);
        Retext();
    }

    /// <summary>True when a video can be shown now; otherwise the button says there is none and nothing else happens.</summary>
    public bool TryOffer()
    {
        Refresh();
        if (_ready == 1) return true;
        Log.Info(NoVideoLog);
        Managers.Audio.PlayUIClick();
        _pressed = true;
        Retext();
        return false;
    }

    public void Retext() => line.text = UiLanguage.For(Runtime).Text(_givenUp ? NoMoreVideoText : _pressed ? NoVideoPressedText : NoVideoText);
}
