using System.Numerics;
using Stakko.Engine.Rendering;

namespace Stakko.Scene;

/// <summary>
/// The screens' own scene values, in one place. Positions are reference pixels from the centre of the
/// 1080×1920 portrait space (x right, y up). In play the board covers x −330..330 and y −570..570, the
/// next-piece preview sits near (216, 744) and the banner strip takes the bottom 170 px.
/// </summary>
public static class ScreensLayout
{
    // ---- behaviour values ----

    /// <summary>Count-up speed of the game-over score, points per real second.</summary>
    public const int SpeedScore = 1000;
    /// <summary>Game seconds the praise picture stays up after a multi-row clear (AutoVisible, hidden, not destroyed).</summary>
    public const float PraiseSeconds = 1.2f;
    public const bool PraiseAutoDestroy = false;
    /// <summary>Stars of the rating prompt.</summary>
    public const int StarCount = 5;
    /// <summary>The pop-ups that carry a native ad panel, and whether each shows it by itself when it opens.</summary>
    public const bool PauseCarriesNative = true;
    public const bool GameOverCarriesNative = true;
    public const bool ShowNativeAdOnEnable = true;

    // ---- colours ----

    public static readonly Color TextLight = Color.White;
    public static readonly Color TextDark = Color.Hex(0x141834);
    public static readonly Color TextDim = Color.Hex(0xAEB6E8);
    public static readonly Color Accent = Color.Hex(0xFFD93D);
    public static readonly Color PlayTint = Color.Hex(0x4CD97B);
    public static readonly Color ContinueTint = Color.Hex(0xFFD93D);
    public static readonly Color NeutralTint = Color.Hex(0xDDE3FF);
    public static readonly Color DangerTint = Color.Hex(0xFF8A9A);
    public static readonly Color RoundTint = Color.Hex(0x4C7DFF);
    public static readonly Color BoosterTint = Color.Hex(0x9B6BFF);
    /// <summary>A button that cannot do its work now (the video button with no video ready).</summary>
    public static readonly Color UnavailableTint = Color.Hex(0x8C92A8);
    public static readonly Color StarStrip = Color.Hex(0x5A63A8);
    public static readonly Color MenuShade = new(0.03f, 0.04f, 0.1f, 0.72f);
    /// <summary>The background under the menu's shade, as the menu without a game shows it.</summary>
    public static readonly Color MenuCoverTint = new(0.3f, 0.3f, 0.34f, 1f);
    public static readonly Color CountDownShade = new(0f, 0f, 0f, 0.35f);

    // ---- shared sizes ----

    public static readonly Vector2 FullScreen = new(Viewport.ReferenceWidth, Viewport.ReferenceHeight);
    public static readonly Vector2 WideButton = new(560f, 170f);
    public static readonly Vector2 MidButton = new(440f, 140f);
    public static readonly Vector2 RoundButton = new(150f, 150f);
    public static readonly Vector2 RoundIcon = new(86f, 86f);
    public static readonly Vector2 CloseButton = new(96f, 96f);
    public const float TitleFont = 84f;
    public const float ButtonFont = 60f;
    public const float SmallButtonFont = 48f;
    public const float BodyFont = 48f;
    /// <summary>The smallest text: 36 reference pixels are 11.25 screen pixels in an 800×600 window.</summary>
    public const float HintFont = 36f;

    // ---- main menu ----

    public static readonly Vector3 LogoPosition = new(0f, 600f, 0f);
    public static readonly Vector2 LogoSize = new(860f, 322f);
    public static readonly Vector3 PlayPosition = new(0f, 170f, 0f);
    // the modes in two rows of two under the play button: sprint and score attack, daily and records
    public static readonly Vector3 ModesPosition = new(-210f, -20f, 0f);
    public static readonly Vector3 UltraPosition = new(210f, -20f, 0f);
    public static readonly Vector3 DailyPosition = new(-210f, -165f, 0f);
    public static readonly Vector3 RecordsPosition = new(210f, -165f, 0f);
    public static readonly Vector2 ModesButton = new(400f, 125f);
    /// <summary>The row of round buttons that the menu's own layout arranges (settings, statistics, restart, rating).</summary>
    public const float MenuRowY = -350f;
    public const float MenuCaptionY = -105f;
    public const float MenuCaptionFont = 36f;
    public static readonly Vector3 KeysHintPosition = new(0f, -565f, 0f);

    // ---- heads-up display ----

    // the top bar: the pause button, then four cards of one style (score, best, next piece, speed)
    // with even gaps, their tops 80 px below the top edge, where the score cards slide to
    public static readonly Vector3 PausePosition = new(-455f, 790f, 0f);
    public static readonly Vector2 PauseSize = new(120f, 120f);
    public static readonly Vector2 ScorePanelSize = new(205f, 180f);
    public const float TopBarY = 790f;
    public const float CardGap = 22f;
    public const float FirstCardX = -395f + CardGap + 205f / 2f;
    public static Vector3 CardPosition(int i) => new(FirstCardX + i * (ScorePanelSize.X + CardGap), TopBarY, 0f);
    public static readonly Vector3 ScorePanelPosition = CardPosition(0);
    public static readonly Vector3 BestPanelPosition = CardPosition(1);
    public static readonly Vector3 NextCardPosition = CardPosition(2);
    public static readonly Vector3 LevelPosition = CardPosition(3);
    public const float ScoreCaptionY = 50f;
    public const float ScoreValueY = -22f;
    public const float ScoreCaptionFont = 38f;
    public const float ScoreValueFont = 64f;
    public static readonly Vector3 NewBestPosition = new(BestPanelPosition.X, TopBarY - 150f, 0f);
    public static readonly Vector2 NewBestSize = new(240f, 50f);
    public static readonly Vector3 NextCaptionPosition = NextCardPosition + new Vector3(0f, ScoreCaptionY, 0f);
    /// <summary>
    /// The centre of the preview's box in the next card: halfway between the caption's foot and the
    /// card's, so the tallest piece (three blocks at preview scale) keeps clear of both.
    /// </summary>
    public const float NextBoxDrop = 25f;
    public static readonly Vector3 NextBoxCentre = NextCardPosition + new Vector3(0f, -NextBoxDrop, 0f);
    public static readonly Vector2 LevelSize = ScorePanelSize;
    public const float LevelFont = 50f;
    public const float PointsFont = 90f;
    public static readonly Vector3 PraisePosition = new(0f, 230f, 0f);
    public static readonly Vector2 PraiseSize = new(600f, 200f);
    public static readonly Vector3 BombPosition = new(-300f, -685f, 0f);
    public static readonly Vector3 SlowDownPosition = new(300f, -685f, 0f);
    public static readonly Vector2 BoosterSize = new(160f, 160f);
    public static readonly Vector2 BoosterIcon = new(100f, 100f);
    public static readonly Vector3 VideoBadgePosition = new(58f, 58f, 0f);
    public static readonly Vector2 VideoBadgeSize = new(56f, 56f);

    /// <summary>Real seconds a panel that comes up by itself shows its buttons before they take a press.</summary>
    public const float PanelReadySeconds = 0.6f;

    // ---- pause and countdown ----

    public static readonly Vector3 PauseTitlePosition = new(0f, 500f, 0f);
    /// <summary>The pause screen's panel, title to key lines: the board behind shows through none of its texts.</summary>
    public static readonly Vector3 PauseFramePosition = new(0f, 158f, 0f);
    public static readonly Vector2 PauseFrameSize = new(900f, 850f);
    public static readonly Vector3 ResumePosition = new(0f, 330f, 0f);
    public static readonly Vector3 PauseRestartPosition = new(0f, 150f, 0f);
    public static readonly Vector3 PauseHomePosition = new(0f, -10f, 0f);
    public static readonly Vector3 PauseKeysPosition = new(0f, -110f, 0f);
    public const float CountDownFont = 360f;

    // ---- native ad panel (pause screen and game-over panel) ----

    public static readonly Vector2 NativePanelSize = new(820f, 560f);
    /// <summary>Halfway between the pause panel's foot and the window's, below the key lines.</summary>
    public static readonly Vector3 PauseNativePosition = new(0f, (PauseFramePosition.Y - PauseFrameSize.Y / 2f - Viewport.ReferenceHeight / 2f) / 2f, 0f);
    public static readonly Vector3 GameOverNativePosition = new(0f, -470f, 0f);

    // ---- game-over panel ----

    public static readonly Vector3 GameOverFramePosition = new(0f, 250f, 0f);
    public static readonly Vector2 GameOverFrameSize = new(900f, 860f);
    public const float GameOverTitleY = 330f;
    public const float GameOverScoreY = 205f;
    public const float GameOverBestY = 128f;
    public const float GameOverNewBestY = 45f;
    // the new best line keeps clear of the best line above it and the continue button below
    public static readonly Vector2 GameOverNewBestSize = new(800f, 56f);
    public const float GameOverNewBestFont = 48f;
    public const float GameOverContinueY = -95f;
    public const float GameOverButtonsY = -265f;
    public const float GameOverKeysDy = -115f;
    public const float GameOverButtonsDx = 210f;
    public static readonly Vector2 GameOverSmallButton = new(380f, 130f);
    /// <summary>The "no video" line inside a video button, below its lifted caption.</summary>
    public const float NoVideoLineY = -46f;
    public const float NoVideoFont = 38f;

    // ---- pop-ups ----

    public static readonly Vector2 PopUpSize = new(900f, 2 * PopUpHalfHeight);
    public static readonly Vector3 PopUpPosition = new(0f, 80f, 0f);
    public static readonly Vector3 PopUpClosePosition = new(380f, 480f, 0f);
    public const float SettingsFirstRowY = 350f;
    public const float SettingsRowStep = 100f;
    /// <summary>The studio's and the store's page buttons, two to a row at the foot of the settings panel.</summary>
    public static readonly Vector2 PageButton = new(380f, 84f);
    public const float PageButtonX = 200f;
    public const float PageButtonFont = 40f;
    public const float ControlsRowStep = 74f;
    public static readonly Vector2 ControlsButton = new(440f, 86f);
    /// <summary>A volume slider's track, right of its label, and its value beyond it.</summary>
    public static readonly Vector2 SliderTrack = new(270f, 24f);
    public const float SliderX = 150f;
    public const float SliderValueX = 365f;
    public static readonly Vector2 SliderKnob = new(56f, 56f);
    public static readonly Color SliderTrackColor = Color.Hex(0x3A4275);
    /// <summary>The version line at the foot of the settings panel.</summary>
    public const float VersionY = -PopUpHalfHeight + 32f;
    public const float VersionFont = 36f;
    private const float PopUpHalfHeight = 550f;
    public static readonly Vector2 LanguageButton = new(300f, 86f);
    public const float StatsFirstRowY = 270f;
    public const float StatsRowStep = 120f;
    public static readonly Vector2 ConfirmSize = new(760f, 440f);
    public static readonly Vector2 ConfirmButton = new(280f, 130f);
    public const float ConfirmButtonX = 170f;
    public static readonly Vector2 ContinuePopUpSize = new(800f, 760f);
    public static readonly Vector2 RatePanelSize = new(900f, 820f);
    public static readonly Vector2 ThanksPanelSize = new(900f, 560f);
    public static readonly Vector2 StarSize = new(130f, 130f);
    public const float StarSpacing = 150f;
    public const float StarRowY = 60f;
}
