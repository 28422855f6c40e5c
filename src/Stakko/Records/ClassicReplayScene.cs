using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Replays;
using Stakko.Scene;
using Stakko.Screens;
using static Stakko.Scene.ScreensBuilder;

namespace Stakko.Records;

/// <summary>
/// The "Replay" scene for a daily game: the replayed game in a runtime of its own, drawn under a
/// bar of this scene's own; the classic scene of the player's game waits parked.
/// </summary>
public static class ClassicReplayScene
{
    // reference pixels from the centre of the 1080×1920 space: the bar on the banner's strip (no ad
    // while watching), clear of the board and the boosters' buttons above it
    public const float BarY = -845f;
    public const float TitleY = 905f;
    /// <summary>In a wide window the bar stands at the foot of the right column, beside the board.</summary>
    public const float LandscapeBarY = -800f;

    public static void Build(Runtime rt, ClassicJournal? journal, string error)
    {
        var ctx = new SceneContext(rt);
        ClassicReplay? replay = null;
        if (journal != null && !journal.Header.OtherBuild && error.Length == 0)
        {
            try
            {
                replay = new ClassicReplay(journal, rt);
            }
            catch (RecordingException e)
            {
                error = e.Message;
            }
        }
        var canvas = rt.CreateObject("ReplayCanvas", active: false);
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 100);
        var view = canvas.AddComponent<ClassicReplayView>(v =>
        {
            v.replay = replay;
            v.header = journal?.Header ?? new ClassicReplayHeader();
            v.error = error;
        });
        view.title = Text(ctx, "Title", canvas, new Vector3(0f, TitleY, 0f), new Vector2(1000f, 80f), "回放", ScreensLayout.HintFont, ScreensLayout.Accent);

        // over the replayed game's own pause button, which is drawn with its screen: a press on it
        // pauses the replay as the bar's button does (sized and placed each frame by the view)
        var gamePause = Node(ctx, "GamePause", canvas, Vector3.Zero, active: false);
        gamePause.AddComponent<UIRect>(r => r.size = Vector2.Zero);
        view.gamePause = gamePause.AddComponent<UIButton>();
        view.gamePause.onClick.AddListener(view.TogglePause);

        var bar = Node(ctx, "ReplayBar", canvas, new Vector3(0f, BarY, 0f));
        view.bar = bar;
        Image(ctx, "BarShade", bar, new Vector3(0f, -35f, 0f), new Vector2(1080f, 180f), null, ScreensLayout.MenuShade);
        var pause = Button(ctx, "ReplayPause", bar, new Vector3(-380f, 0f, 0f), new Vector2(240f, 90f), "暂停", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, view.TogglePause, Key.Space, Key.P);
        view.pauseLabel = pause.gameObject.GetComponentInChildren<UIText>(includeInactive: true)!;
        Key[] keys = [Key.Digit1, Key.Digit2, Key.Digit4];
        view.speedButtons = new UIImage[ClassicReplayView.Speeds.Length];
        for (var i = 0; i < ClassicReplayView.Speeds.Length; i++)
        {
            var speed = ClassicReplayView.Speeds[i];
            var b = Button(ctx, "Speed" + speed, bar, new Vector3(-170f + i * 150f, 0f, 0f), new Vector2(130f, 90f), speed + "×", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, () => view.SetSpeed(speed), keys[i]);
            view.speedButtons[i] = b.gameObject.GetComponent<UIImage>()!;
        }
        Button(ctx, "ReplayBack", bar, new Vector3(380f, 0f, 0f), new Vector2(240f, 90f), "返回", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, view.Back, Key.Escape, Key.H);
        Text(ctx, "ReplayKeys", bar, new Vector3(0f, -82f, 0f), new Vector2(1000f, 46f), "空格 暂停   1/2/4 倍速   Esc 返回", ScreensLayout.HintFont, ScreensLayout.TextDim);

        var end = Node(ctx, "ReplayEnd", canvas, Vector3.Zero, active: false);
        Backdrop(ctx, end, ScreensLayout.MenuShade);
        var frame = Image(ctx, "Frame", end, new Vector3(0f, 60f, 0f), new Vector2(900f, 760f), "panel", Engine.Rendering.Color.White, raycast: true).gameObject;
        view.endTitle = Text(ctx, "Title", frame, new Vector3(0f, 250f, 0f), new Vector2(800f, 120f), "回放结束", 96f, ScreensLayout.Accent);
        view.endScore = Text(ctx, "Score", frame, new Vector3(0f, 90f, 0f), new Vector2(800f, 150f), "0", 120f, ScreensLayout.TextLight);
        view.endLine = Text(ctx, "Line", frame, new Vector3(0f, -40f, 0f), new Vector2(800f, 80f), "与原局相同", 56f, ScreensLayout.TextDim);
        Button(ctx, "Back", frame, new Vector3(0f, -220f, 0f), ScreensLayout.MidButton, "返回", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, view.Back, Key.Enter, Key.Escape);
        GuardPresses(end);
        view.endPanel = end;
        canvas.SetActive(true);
    }
}
