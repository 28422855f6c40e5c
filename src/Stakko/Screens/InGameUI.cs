using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.Tweens;
using Stakko.Engine.UI;
using Stakko.Services.Ads;

namespace Stakko.Screens;

/// <summary>
/// The heads-up display: score, best score, speed level, praise after clears, and the two booster
/// buttons, which it offers only while a use is available, the waiting time is over and a video is ready.
/// </summary>
public sealed class InGameUI : GameComponent, ILocalized
{
    /// <summary>Game seconds a booster waits after its last use (or the start of the game).</summary>
    public const float BoosterCooldownSeconds = 90f;
    public const int MaxShownLevel = 20;
    public const string LevelPrefix = "速度";
    public const string MaxLevelText = "Speed\nMAX";

    public UIText score = null!;
    public UIText highScore = null!;
    public UIText? scoreLabel;
    public UIText? highScoreLabel;
    public UIText textLevel = null!;
    public SceneObject imageHiScore = null!;
    public SceneObject? gameOverPopUp;
    public UIImage objectScore = null!;
    public Sprite?[] spriteScore = Array.Empty<Sprite?>();
    public UIButton buttonBomb = null!;
    public UIButton buttonSlowDown = null!;
    /// <summary>The points and shake of a line clear; drawing only.</summary>
    public ClearFeedback? clearFeedback;

    // texts are rebuilt only when their number changes
    private int _shownScore = -1;
    private int _shownHighScore = -1;
    private int _shownLevel = int.MinValue;

    private UiLanguage? _lang;

    protected override void Awake()
    {
        imageHiScore.SetActive(false);
        Context.timeUsingBomb = (float)Time.Time;
    }

    protected override void OnEnable()
    {
        ShowNextPiece(true);
        if (DataManager.ShowMusicIngame == 1) Managers.Audio.PlayMusicIngame();
        else Managers.Audio.StopGameMusic();
    }

    protected override void OnDisable() => ShowNextPiece(false);

    // the next piece sits in the display's box: without the display (pause, game over) it would float alone
    private void ShowNextPiece(bool show)
    {
        var spawner = Managers.Spawner;
        spawner?.nextShapePos?.SetActive(show);
        // the modern handling's further next pieces and hold slot stand beside the board, with the display
        spawner?.sidePiecesPos?.SetActive(show);
    }

    protected override void Update()
    {
        if (Daily.DailyChallenge.IsOn(Runtime))
        {
            // no boosters in a daily game
            buttonBomb.gameObject.SetActive(false);
            buttonSlowDown.gameObject.SetActive(false);
            return;
        }
        var now = (float)Time.Time;
        if (Context.numberBombRemaining > 0 && now - Context.timeUsingBomb > BoosterCooldownSeconds)
            buttonBomb.gameObject.SetActive(GoogleAds.For(Runtime).isVideoRewardReady());
        var grid = Managers.Grid;
        if (Context.numberSlowDownRemaining > 0
            && grid.level + grid.speedBonus >= DataManager.NumberLevelSlowDown
            && now - Context.timeUsingSlowDown > BoosterCooldownSeconds)
            buttonSlowDown.gameObject.SetActive(GoogleAds.For(Runtime).isVideoRewardReady());
    }

    public void UpdateScoreUI()
    {
        var s = Managers.Score;
        if (s.currentScore != _shownScore)
        {
            _shownScore = s.currentScore;
            score.SetNumber(_shownScore);
        }
        if (s.highScore != _shownHighScore)
        {
            _shownHighScore = s.highScore;
            highScore.SetNumber(_shownHighScore);
        }
    }

    /// <summary>The speed shown is level + bonus + 1; above 20 it reads MAX.</summary>
    public void UpdateLevel()
    {
        var grid = Managers.Grid;
        var n = grid.level + grid.speedBonus + 1;
        if (n == _shownLevel) return;
        _shownLevel = n;
        var lang = _lang ??= UiLanguage.For(Runtime);
        if (n > MaxShownLevel) textLevel.text = lang.Text(MaxLevelText);
        else textLevel.SetNumber(lang.Text(LevelPrefix), n);
    }

    public void Retext()
    {
        _shownLevel = int.MinValue;
        UpdateLevel();
    }

    /// <summary>Praise for a clear; combo is the number of rows removed at once minus one.</summary>
    public void ShowScore(int combo)
    {
        objectScore.sprite = spriteScore[combo];
        var audio = Managers.Audio;
        switch (combo)
        {
            case 1:
                audio.PlaySoundCool();
                break;
            case 2:
                audio.PlaySoundExcellent();
                break;
            default:
                audio.PlaySoundAmazing();
                break;
        }
        if (combo >= 1) objectScore.gameObject.SetActive(true);
    }
}
