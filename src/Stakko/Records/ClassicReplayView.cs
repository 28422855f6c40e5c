using System.Globalization;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Replays;
using Stakko.Scene;
using Stakko.Screens;

namespace Stakko.Records;

/// <summary>
/// Watches a daily game's replay: the replayed game's own screen is drawn under this one's bar
/// (pause, 1×, 2×, 4× and back to the records), and each frame plays one, two or four recorded
/// frames of it. At its end, or when it cannot be played, a panel says how it ended or why.
/// </summary>
public sealed class ClassicReplayView : Component, ILocalized
{
    public ClassicReplay? replay;
    public ClassicReplayHeader header = new();
    /// <summary>Why the replay cannot be played (a damaged file), or "".</summary>
    public string error = "";

    public UIText title = null!;
    /// <summary>Pause, the speeds and back: under the board in a tall window, in the right column in a wide one.</summary>
    public SceneObject bar = null!;
    private View.WindowLayout? _placed;
    public UIText pauseLabel = null!;
    /// <summary>Lies over the replayed game's pause button while that shows, and pauses the replay.</summary>
    public UIButton gamePause = null!;
    private UIButton? _shownPause;
    public UIImage[] speedButtons = Array.Empty<UIImage>();
    public SceneObject endPanel = null!;
    public UIText endTitle = null!;
    public UIText endScore = null!;
    public UIText endLine = null!;

    public static readonly int[] Speeds = [1, 2, 4];

    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    public bool Ended { get; private set; }
    public bool Playable => replay != null;

    protected override void Start()
    {
        if (replay == null)
        {
            Runtime.Log.Warn("Replay not played: " + (error.Length > 0 ? error : "it was recorded by version " + header.Version + ", this is " + RecordingFormat.ProgramVersion));
            Ended = true;
        }
        else
        {
            Runtime.Guest = replay.Runtime;
            Runtime.Log.Info("Replay of " + header.Mode + ": " + replay.Frames.ToString(CultureInfo.InvariantCulture) + " frames");
        }
        Retext();
    }

    protected override void OnDestroy()
    {
        if (replay != null && Runtime.Guest == replay.Runtime) Runtime.Guest = null;
        _hiddenBanner?.Show();
    }

    private Platform.Ads.BannerView? _hiddenBanner;

    // no ad while watching: a banner shown (or loaded) meanwhile steps aside until the records are
    // back; the replayed game's own, drawn with its screen, never shows
    private void KeepBannerAway()
    {
        var banner = _hiddenBanner ?? Runtime.Services.Get<Services.Ads.GoogleAds>()?.bannerView;
        if (banner is { IsHidden: false, IsDestroyed: false })
        {
            _hiddenBanner = banner;
            banner.Hide();
        }
        if (replay?.Runtime.Services.Get<Services.Ads.GoogleAds>()?.bannerView is { IsHidden: false, IsDestroyed: false } own) own.Hide();
    }

    protected override void Update()
    {
        // another window takes the focus: the replay stops under its own pause
        if (!InputState.Focused && FocusPause.Wanted(Runtime) && !Paused && !Ended)
        {
            TogglePause();
            Runtime.Log.Info(FocusPause.Line);
        }
        KeepBannerAway();
        Place();
        if (replay != null && !Paused && !Ended)
        {
            for (var i = 0; i < Speed && replay.Step(); i++) { }
            if (replay.Done) End();
        }
        FollowGamePause();
    }

    // the replayed game is laid out for the window it was played in; the bar keeps clear of its board
    private void Place()
    {
        var layout = View.WindowLayout.Of(replay?.Runtime ?? Runtime);
        if (_placed == layout) return;
        _placed = layout;
        if (!layout.Landscape)
        {
            bar.localPosition = new System.Numerics.Vector3(0f, ClassicReplayScene.BarY, 0f);
            bar.localScale = System.Numerics.Vector3.One;
            title.gameObject.localPosition = new System.Numerics.Vector3(0f, ClassicReplayScene.TitleY, 0f);
            return;
        }
        var board = View.WindowLayout.BoardHalfWidth * layout.Zoom + View.WindowLayout.EdgeMargin;
        var scale = Math.Clamp((layout.Width / 2f - board - View.WindowLayout.EdgeMargin) / BarWidth, 0.4f, 1f);
        var x = board + BarWidth * scale / 2f;
        bar.localPosition = new System.Numerics.Vector3(x, ClassicReplayScene.LandscapeBarY, 0f);
        bar.localScale = new System.Numerics.Vector3(scale, scale, 1f);
        title.gameObject.localPosition = new System.Numerics.Vector3(x, ClassicReplayScene.LandscapeBarY + 130f, 0f);
    }

    private const float BarWidth = 1000f;

    // the replayed game only takes its recorded input, so a press on its pause button is taken here
    private void FollowGamePause()
    {
        if (replay != null && _shownPause == null)
            _shownPause = Managers.Of(replay.Runtime).UI.inGameUI.GetComponentInChildren<GameBackButton>(includeInactive: true)?.GetComponent<UIButton>();
        var own = _shownPause;
        var show = !Ended && own is { isActiveAndEnabled: true, interactable: true };
        var obj = gamePause.gameObject;
        if (show)
        {
            var at = own!.gameObject.position;
            if (obj.position != at) obj.position = at;
            gamePause.rect.size = own.rect.ScaledSize;
        }
        if (obj.activeSelf != show) obj.SetActive(show);
    }

    public void TogglePause()
    {
        if (Ended) return;
        Paused = !Paused;
        Retext();
    }

    public void SetSpeed(int speed)
    {
        Speed = speed;
        Retext();
    }

    public void Back() => Runtime.Scenes.LoadScene(MainMenuController.RecordsScene);

    private void End()
    {
        Ended = true;
        var r = replay!;
        var hash = r.EndHash ?? StateHashNow(r);
        // the recording ends on the game over's frame, before the panel behind counts the score up
        if (Managers.Of(r.Runtime).UI.panelGameOver is { gameObject.activeInHierarchy: true } panel) panel.ShowFinalScore();
        Runtime.Log.Info("Replay ended at frame " + r.Played.ToString(CultureInfo.InvariantCulture) + " of " + r.Frames.ToString(CultureInfo.InvariantCulture)
                         + ": stateHash " + hash + ", the run's " + header.StateHash + (r.Matched ? " (the same)" : " (they differ)"));
        Retext();
    }

    // a replay that went another way may not be over at its last frame: the hash of where it stands
    private static string StateHashNow(ClassicReplay r) => Hosting.StateHash.OfGame(r.Runtime);

    public void Retext()
    {
        var lang = UiLanguage.For(Runtime);
        // a damaged file names no mode
        var mode = header.Mode is RecordBook.Classic or RecordBook.Daily ? " · " + RecordsScreen.ModeName(Runtime, header.Mode) : "";
        title.text = lang.Text("回放") + mode + " · " + Speed.ToString(CultureInfo.InvariantCulture) + "×";
        pauseLabel.text = lang.Text(Paused ? "继续" : "暂停");
        for (var i = 0; i < speedButtons.Length; i++) speedButtons[i].color = Speeds[i] == Speed ? ScreensLayout.PlayTint : ScreensLayout.NeutralTint;
        endPanel.SetActive(Ended);
        if (!Ended) return;
        endTitle.text = lang.Text(replay == null ? "回放" : "回放结束");
        endScore.text = replay == null ? "-" : replay.Score.ToString(CultureInfo.InvariantCulture);
        endLine.text = replay == null
            ? lang.Text(error.Length > 0 ? "回放文件损坏" : "其他版本的录像")
            : lang.Text(replay.Matched ? "与原局相同" : "与原局不同");
    }
}
