/*
 * Builds the screen shared by the sprint, the score attack and their replays, creating the objects
 * in code and handing the view the references it updates. The three public entry points settle the
 * mode, the rows and the journal, then meet in the private Build, which creates the canvas, the
 * game and the view, adds each part in turn, places them for wide windows and only then activates
 * the canvas. BuildReplay first decides which kind of replay the file holds and passes classic and
 * daily ones to ClassicReplayScene. Object names matter, since the landscape placement finds the
 * parts by name.
 */
using System.Numerics;
using Stakko.Board;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Handling;
using Stakko.Hosting;
using Stakko.Scene;
using Stakko.Screens;
using static Stakko.Scene.ScreensBuilder;

namespace Stakko.Sprint;

/// <summary>
/// The second mode, "DekkaGame": a sprint with the modern handling, built in code; "UltraGame" is the
/// same screen as the two-minute score attack.
/// </summary>
public static partial class DekkaScene
{
    public const string Name = MainMenuController.DekkaGameScene;
    public const string UltraName = MainMenuController.UltraGameScene;

    public const string ReplayName = MainMenuController.ReplayScene;

    public static void Build(Runtime rt) => Build(rt, timed: false, GameSettings.Of(rt).Get(GameSettings.SprintRows), null, "");

    /// <summary>
    /// Passes the sprint's row setting too, but the side column shows a score instead of rows when
    /// the game is timed.
    /// </summary>
    public static void BuildUltra(Runtime rt) => Build(rt, timed: true, GameSettings.Of(rt).Get(GameSettings.SprintRows), null, "");

    /// <summary>The replay of the run the records screen asked for, on the same screen.</summary>
    public static void BuildReplay(Runtime rt)
    {
        // Without a request the path is empty, and its file name then matches neither prefix
        // tested below.
        var path = rt.Services.Get<Records.ReplayRequest>()?.Path ?? "";
        Replays.PlayJournal journal;
        var error = "";
        // One read serves both formats: the bytes are first tested for a classic journal and then
        // given to the reader that fits.
        var read = Stakko.Engine.Storage.DataFile.Read(path, Replays.PlayJournal.MaxFileBytes);
        // a classic or daily game's replay plays on the classic screen, which also says why one cannot
        var name = Path.GetFileName(path);
        // The content decides when the file could be read; only a failed read falls back on the
        // file name's prefix. A renamed but readable classic replay thus still reaches the classic
        // screen.
        if (read.Ok ? Replays.ClassicJournal.IsOne(read.Bytes) : name.StartsWith(Records.RecordBook.Classic + "-", StringComparison.Ordinal) || name.StartsWith(Records.RecordBook.Daily + "-", StringComparison.Ordinal))
        {
            if (!read.Ok)
            {
                // Only a missing file is dropped from the records. After another read error the
                // entry stays, so the replay can be tried again.
                error = read.Status == Stakko.Engine.Storage.DataFileStatus.Missing ? path + " is missing" : read.Error;
                if (read.Status == Stakko.Engine.Storage.DataFileStatus.Missing) Forget(rt, path);
                Records.ClassicReplayScene.Build(rt, null, error);
                return;
            }
            // Stays null when the journal cannot be parsed, and the classic screen is then built
            // from the error text alone.
            Replays.ClassicJournal? classic = null;
            try
            {
                classic = Replays.ClassicJournal.Read(read.Bytes);
            }
            catch (Replays.RecordingException e)
            {
                error = e.Message;
                SetAside(rt, path, e.Message);
            }
            Records.ClassicReplayScene.Build(rt, classic, error);
            return;
        }
        try
        {
            // Throwing here sends a failed read down the same path as a journal that does not
            // parse, so both end in one handler.
            if (!read.Ok) throw new Replays.RecordingException(read.Status == Stakko.Engine.Storage.DataFileStatus.Missing ? path + " is missing" : read.Error);
            journal = Replays.PlayJournal.Read(read.Bytes);
        }
        catch (Replays.RecordingException e)
        {
            // An empty journal stands in for the unreadable one. Being non-null, it keeps the
            // screen in its replay form, with the replay bar, while the error text travels beside
            // it.
            journal = new Replays.PlayJournal();
            error = e.Message;
            // A file that was read but not understood is damaged and moved aside, a missing one is
            // forgotten, and one that merely failed to open is left alone.
            if (read.Ok) SetAside(rt, path, e.Message);
            else if (read.Status == Stakko.Engine.Storage.DataFileStatus.Missing) Forget(rt, path);
        }
        var h = journal.Header;
        // The mode and row count come from the recording, not from today's settings. A header with
        // 0 rows is built with 1.
        Build(rt, h.Timed, Math.Max(1, h.Rows), journal, error);
    }

    // a damaged replay is kept aside, so the next look at it is not another failed read
    private static void SetAside(Runtime rt, string path, string why)
    {
        // Gives null when the file could not be moved; the log then says so and the records keep
        // their entry, because the file is still at its old path.
        var aside = Stakko.Engine.Storage.DataFile.KeepAside(path);
        rt.Log.Warn("Replay file " + path + " could not be read (" + why + "); " + (aside != null ? "kept aside as " + aside : "it could not be moved aside") + ".");
        if (aside != null) Forget(rt, path);
    }

    // the records no longer offer a replay that is gone
    private static void Forget(Runtime rt, string path) => Records.RecordBook.For(rt).ForgetReplay(Path.GetFileName(path));

    /// <summary>
    /// The order counts: the game's fields are set before the parts that read them, the panels come
    /// after what they cover, and the landscape placement follows once there are objects to find.
    /// </summary>
    private static void Build(Runtime rt, bool timed, int rows, Replays.PlayJournal? replay, string replayError)
    {
        var ctx = new SceneContext(rt);
        // Starts inactive and is switched on in the last step, so the screen does not come alive
        // with half of its references unset.
        var canvas = rt.CreateObject("SprintCanvas", active: false);
        canvas.AddComponent<Canvas>();
        ctx.Layout.Stretch(Image(ctx, "Background", canvas, Vector3.Zero, ScreensLayout.FullScreen, "background", Color.White).rect, cover: true);
        // The fields are filled as the component is added, because BuildSide and BuildResult
        // already read the mode, the rows and whether this is a replay.
        var game = canvas.AddComponent<SprintGame>(g =>
        {
            g.rows = rows;
            g.timed = timed;
            g.replay = replay;
            g.replayError = replayError;
        });
        // Game and view point at each other, so both must exist before either link is complete;
        // the Build methods below then fill the view.
        var view = canvas.AddComponent<SprintView>(v => v.game = game);
        game.view = view;
        canvas.AddComponent<MainMenuController>();
        view.kindSprites = new Sprite?[ModernPieces.Kinds];
        // Kinds count from 0 but the sprite names from 1: kind 0 takes "block_1".
        for (var k = 0; k < ModernPieces.Kinds; k++) view.kindSprites[k] = ctx.Sprite("block_" + (k + 1));

        BuildBoard(ctx, canvas, view);
        BuildRace(ctx, canvas, view);
        BuildSide(ctx, canvas, view, game);
        // the replay's bar lies under the panels: the end's result screen covers it, keys included
        if (replay != null) BuildReplayBar(ctx, canvas, view, game);
        BuildPause(ctx, canvas, view, game);
        BuildResult(ctx, canvas, view, game);
        BuildCountDown(ctx, canvas, view);

        // A replay gets no automatic player even when the option is on, since its moves come from
        // the journal.
        if (replay == null && rt.Services.Get<AppOptions>()?.Autoplay == true) game.autoPlayer = canvas.AddComponent<SprintAutoPlayer>();
        // Looks up the canvas's direct children by name, so it must run after all parts are built.
        // Renaming an object such as "Board", "Hold" or "Speed1" here without changing the
        // landscape code leaves it out of the wide layout without an error.
        PlaceInLandscape(ctx, canvas);
        canvas.SetActive(true);
    }

    /// <summary>
    /// Lays a grid around the board's middle in two passes: first the fixed slots, then the cells
    /// the view colours, so that the cells lie over the slots.
    /// </summary>
    private static void BuildBoard(SceneContext ctx, SceneObject canvas, SprintView view)
    {
        const int cols = ModernPlay.Columns, rows = SprintView.VisibleRows;
        var size = new Vector2(cols * SprintLayout.Cell, rows * SprintLayout.Cell);
        // The extra 16 units leave a border of 8 on each side of the grid.
        var board = Image(ctx, "Board", canvas, new Vector3(SprintLayout.BoardCentre, 0f), size + new Vector2(16f, 16f), null, SprintLayout.BoardShade).gameObject;
        // Positions are cell centres relative to the board's middle, hence the half cell added to
        // the left and bottom edges. On a grid 10 cells wide, the first centre lies 4.5 cells left
        // of the middle.
        var x0 = -size.X / 2f + SprintLayout.Cell / 2f;
        var y0 = -size.Y / 2f + SprintLayout.Cell / 2f;
        // Slots are 2 units smaller than their pitch, so the board's shade shows between them as
        // grid lines; the cells above use the full size and meet without gaps.
        var cellSize = new Vector2(SprintLayout.Cell - 2f, SprintLayout.Cell - 2f);
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols; x++)
                Image(ctx, "Slot", board, new Vector3(x0 + x * SprintLayout.Cell, y0 + y * SprintLayout.Cell, 0f), cellSize, null, SprintLayout.CellLine);
        // Stored row by row from the bottom: the cell at x, y is at y * cols + x, so with 10
        // columns x 3, y 2 is entry 23. Code that reads the array must use the same order.
        view.cells = new UIImage[cols * rows];
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols; x++)
                view.cells[y * cols + x] = Image(ctx, "Cell", board, new Vector3(x0 + x * SprintLayout.Cell, y0 + y * SprintLayout.Cell, 0f), new Vector2(SprintLayout.Cell, SprintLayout.Cell), null, SprintView.Empty);
    }

    // the replay's own bar in place of the keys line: pause, the three speeds and back to the records
    private static void BuildReplayBar(SceneContext ctx, SceneObject canvas, SprintView view, SprintGame game)
    {
        // Needs BuildSide to have run, as it makes both objects. The ordinary pause button also
        // answers to Escape and P, which the bar uses for going back and for its own pause.
        canvas.Find("Pause")?.SetActive(false);
        canvas.Find("Keys")?.SetActive(false);
        var y = SprintLayout.KeysY + 45f;
        var pause = Button(ctx, "ReplayPause", canvas, new Vector3(-380f, y, 0f), SprintLayout.ReplayButton, "暂停", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, game.ToggleReplayPause, Key.Space, Key.P);
        // The canvas is still inactive at this point, so the search has to include inactive
        // objects.
        view.replayPauseLabel = pause.gameObject.GetComponentInChildren<UIText>(includeInactive: true);
        // Matched by index with SprintView.Speeds, so it needs at least one key for each speed; a
        // fourth speed without a fourth key would fail in the loop below.
        Key[] keys = [Key.Digit1, Key.Digit2, Key.Digit4];
        view.speedButtons = new UIImage[SprintView.Speeds.Length];
        for (var i = 0; i < SprintView.Speeds.Length; i++)
        {
            // A local copy for each turn, so that each button's handler keeps its own speed. The
            // buttons stand 150 apart, at -170, -20 and 130.
            var speed = SprintView.Speeds[i];
            var b = Button(ctx, "Speed" + speed, canvas, new Vector3(-170f + i * 150f, y, 0f), SprintLayout.SpeedButton, speed + "×", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, () => game.SetReplaySpeed(speed), keys[i]);
            view.speedButtons[i] = b.gameObject.GetComponent<UIImage>()!;
        }
        Button(ctx, "ReplayBack", canvas, new Vector3(380f, y, 0f), SprintLayout.ReplayButton, "返回", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, game.BackToMenu, Key.Escape, Key.H);
        Text(ctx, "ReplayKeys", canvas, new Vector3(0f, y - 88f, 0f), new Vector2(1000f, 46f), "空格 暂停   1/2/4 倍速   Esc 返回", ScreensLayout.HintFont, ScreensLayout.TextDim);
        // Called only after the pause label and all the speed buttons have been handed to the
        // view.
        view.ShowReplayControls();
    }

    // a thin track in the gap between the board and the side column
    private static void BuildRace(SceneContext ctx, SceneObject canvas, SprintView view)
    {
        // The height of the visible rows without the board's border, so the track lines up with
        // the grid itself.
        var height = SprintView.VisibleRows * SprintLayout.Cell;
        var track = Image(ctx, "Race", canvas, new Vector3(SprintLayout.RaceX, SprintLayout.BoardCentre.Y, 0f), new Vector2(SprintLayout.RaceWidth, height), null, SprintLayout.BoardShade).gameObject;
        // Starts with no height at the foot of the track. The marker starts there too, and
        // raceHeight gives the view the full length to measure against.
        view.raceFill = Image(ctx, "Own", track, new Vector3(0f, -height / 2f, 0f), new Vector2(SprintLayout.RaceWidth, 0f), null, SprintLayout.RaceFill);
        view.raceMarker = Image(ctx, "Best", track, new Vector3(0f, -height / 2f, 0f), new Vector2(SprintLayout.RaceWidth + 16f, 8f), null, SprintLayout.RaceMarker).gameObject;
        view.raceHeight = height;
        view.raceTrack = track;
        // Hidden from the start; the view holds the track, so it can be shown later.
        track.SetActive(false);
    }

    /// <summary>
    /// Sets the opening texts from the game's mode, then hands the view those that change during
    /// play. Captions are not kept, as they stay the same.
    /// </summary>
    private static void BuildSide(SceneContext ctx, SceneObject canvas, SprintView view, SprintGame game)
    {
        view.titleText = Text(ctx, "Title", canvas, new Vector3(0f, SprintLayout.TitleY, 0f), new Vector2(1000f, 90f), SprintView.Title(ctx.Runtime, game), ScreensLayout.BodyFont, ScreensLayout.TextDim);
        // The score attack opens on its full length, the sprint on zero.
        view.timeText = Text(ctx, "Time", canvas, new Vector3(0f, SprintLayout.TimeY, 0f), new Vector2(900f, 150f), game.timed ? SprintTime.Format(UltraScoring.Seconds) : "0:00.00", 120f, ScreensLayout.Accent);

        view.previewCell = SprintLayout.PreviewCell;
        // Hold shows a single piece, so its array has 4 cells; Next has 4 for each of the
        // ModernPlay.NextCount pieces.
        view.holdCells = PreviewBox(ctx, canvas, "Hold", "暂存", SprintLayout.HoldY, 1);
        view.nextCells = PreviewBox(ctx, canvas, "Next", "下一个", SprintLayout.NextY, ModernPlay.NextCount);

        // the score attack shows its score where the sprint shows the rows left
        Text(ctx, "RowsCaption", canvas, new Vector3(SprintLayout.SideX, SprintLayout.RowsY + 70f, 0f), new Vector2(280f, 60f), game.timed ? "得分" : "剩余行数", ScreensLayout.ScoreCaptionFont, ScreensLayout.TextDim);
        view.rowsText = Text(ctx, "Rows", canvas, new Vector3(SprintLayout.SideX, SprintLayout.RowsY, 0f), new Vector2(280f, 90f), game.timed ? "0" : game.rows.ToString(System.Globalization.CultureInfo.InvariantCulture), 80f, ScreensLayout.TextLight);
        Text(ctx, "SpeedCaption", canvas, new Vector3(SprintLayout.SideX, SprintLayout.SpeedY + 70f, 0f), new Vector2(280f, 60f), "每秒方块", ScreensLayout.ScoreCaptionFont, ScreensLayout.TextDim);
        view.speedText = Text(ctx, "Speed", canvas, new Vector3(SprintLayout.SideX, SprintLayout.SpeedY, 0f), new Vector2(280f, 90f), "0.00", 80f, ScreensLayout.TextLight);

        // the pause button is the classic game's round one, an icon in either language
        IconButton(ctx, "Pause", canvas, new Vector3(SprintLayout.SideX, SprintLayout.SpeedY - 150f, 0f), ScreensLayout.RoundButton, ScreensLayout.RoundIcon, "icon_pause", ScreensLayout.RoundTint, game.Pause, Key.Escape, Key.P);
        Text(ctx, "Keys", canvas, new Vector3(0f, SprintLayout.KeysY, 0f), new Vector2(1060f, 50f), HandlingKeysHint.SprintKeys, ScreensLayout.HintFont, ScreensLayout.TextDim)
            .gameObject.AddComponent<HandlingKeysHint>(h => h.sprintLine = true);
    }

    // a captioned box on the right with four cells for each piece it shows
    private static UIImage[] PreviewBox(SceneContext ctx, SceneObject canvas, string name, string caption, float top, int pieces)
    {
        // A box for several pieces gets one step for each and a margin of 10 at top and bottom; a
        // single piece uses the fixed size. The top argument is the box's upper edge, so its
        // centre lies half the height lower.
        var height = pieces == 1 ? SprintLayout.SideBox.Y : SprintLayout.NextStep * pieces + 20f;
        var box = Image(ctx, name, canvas, new Vector3(SprintLayout.SideX, top - height / 2f, 0f), new Vector2(SprintLayout.SideBox.X, height), null, SprintLayout.BoxShade).gameObject;
        Text(ctx, "Caption", canvas, new Vector3(SprintLayout.SideX, top + 40f, 0f), new Vector2(280f, 60f), caption, ScreensLayout.ScoreCaptionFont, ScreensLayout.TextDim);
        // Four consecutive entries belong to each piece: piece 2 uses 8 to 11.
        var cells = new UIImage[pieces * 4];
        for (var p = 0; p < pieces; p++)
        {
            // Centres run downwards from the first piece. With three pieces and a step of 100 the
            // height is 320 and the centres are 100, 0 and -100.
            var centreY = pieces == 1 ? 0f : height / 2f - 10f - SprintLayout.NextStep * (p + 0.5f);
            // Gives each piece its own origin, so its four cells can be placed relative to the
            // middle of its slot. They all start at that origin.
            var anchor = Node(ctx, "Piece " + p, box, new Vector3(0f, centreY, 0f));
            for (var i = 0; i < 4; i++)
                cells[p * 4 + i] = Image(ctx, "Cell", anchor, Vector3.Zero, new Vector2(SprintLayout.PreviewCell, SprintLayout.PreviewCell), null, SprintView.Empty);
        }
        return cells;
    }

    /// <summary>
    /// The root is inactive until the game is paused. Its Resume button takes Escape, the same key
    /// as the pause button, so one key both opens and closes the panel.
    /// </summary>
    private static void BuildPause(SceneContext ctx, SceneObject canvas, SprintView view, SprintGame game)
    {
        var root = Node(ctx, "SprintPause", canvas, Vector3.Zero, active: false);
        Backdrop(ctx, root, ScreensLayout.MenuShade);
        Text(ctx, "Title", root, new Vector3(0f, 420f, 0f), new Vector2(800f, 140f), "暂停", 110f, ScreensLayout.Accent);
        Button(ctx, "Resume", root, new Vector3(0f, 150f, 0f), ScreensLayout.WideButton, "继续", ScreensLayout.PlayTint, 72f, game.Resume, Key.Enter, Key.Escape);
        Button(ctx, "Restart", root, new Vector3(0f, -60f, 0f), ScreensLayout.MidButton, "重新开始", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, game.Restart, Key.R);
        Button(ctx, "Menu", root, new Vector3(0f, -240f, 0f), ScreensLayout.MidButton, "主菜单", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, game.BackToMenu, Key.H);
        Text(ctx, "Keys", root, new Vector3(0f, -400f, 0f), new Vector2(900f, 50f), "Enter 继续   R 重新开始   H 主菜单", ScreensLayout.HintFont, ScreensLayout.TextDim);
        // Handed over as the root, so that showing or hiding it takes the backdrop and buttons
        // along.
        view.pausePanel = root;
    }

    /// <summary>
    /// One panel serves the sprint, the score attack and replays: the texts here are opening
    /// values, and the view receives references to those that depend on the result.
    /// </summary>
    private static void BuildResult(SceneContext ctx, SceneObject canvas, SprintView view, SprintGame game)
    {
        var root = Node(ctx, "SprintResult", canvas, Vector3.Zero, active: false);
        Backdrop(ctx, root, ScreensLayout.MenuShade);
        // top to bottom with a clear gap between the lines and buttons, the race switch included
        var frame = Image(ctx, "Frame", root, new Vector3(0f, 20f, 0f), new Vector2(900f, 1120f), "panel", Color.White, raycast: true).gameObject;
        view.resultTitle = Text(ctx, "Title", frame, new Vector3(0f, 455f, 0f), new Vector2(800f, 120f), "完成!", 96f, ScreensLayout.Accent);
        view.resultTime = Text(ctx, "Time", frame, new Vector3(0f, 305f, 0f), new Vector2(800f, 150f), "0:00.00", 120f, ScreensLayout.TextLight);
        view.resultBest = Text(ctx, "Best", frame, new Vector3(0f, 180f, 0f), new Vector2(800f, 80f), "最佳", 56f, ScreensLayout.TextDim);
        view.newBest = Text(ctx, "NewBest", frame, new Vector3(0f, 70f, 0f), new Vector2(800f, 100f), "新纪录！", 84f, ScreensLayout.ContinueTint).gameObject;
        // The view keeps the button's object, not just its label, so the whole button can be
        // hidden.
        view.againButton = Button(ctx, "Again", frame, new Vector3(0f, -85f, 0f), ScreensLayout.WideButton, "再来一次", ScreensLayout.PlayTint, 64f, game.Restart, Key.Enter, Key.R).gameObject;
        var race = Button(ctx, "RaceSwitch", frame, new Vector3(0f, -243f, 0f), SprintLayout.RaceSwitch, "对手标记: 开", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, game.ToggleRace, Key.M);
        // Only the label is kept, since its text states whether the rival's marker is on. As on
        // the replay bar, the search must include inactive objects.
        view.raceSwitch = race.gameObject.GetComponentInChildren<UIText>(includeInactive: true)!;
        // a replay goes back to the records, not to the menu
        Button(ctx, "Menu", frame, new Vector3(0f, -385f, 0f), ScreensLayout.MidButton, game.Replaying ? "返回" : "主菜单", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, game.BackToMenu, Key.Escape, Key.H);
        var keys = Text(ctx, "Keys", frame, new Vector3(0f, -495f, 0f), new Vector2(800f, 50f), "Enter 再来一次   Esc 主菜单", ScreensLayout.HintFont, ScreensLayout.TextDim);
        // The line names a new run and the main menu, neither of which fits a replay, where the
        // button above leads back to the records.
        keys.gameObject.SetActive(!game.Replaying);
        // Comes after the buttons are in place under the root it is given.
        ScreensBuilder.GuardPresses(root);
        view.resultPanel = root;
    }

    /// <summary>
    /// Built after the other parts, so its shade lies over the board and the side column. The panel
    /// starts hidden, and the view gets the text to change as the count runs.
    /// </summary>
    private static void BuildCountDown(SceneContext ctx, SceneObject canvas, SprintView view)
    {
        var root = Node(ctx, "SprintCountDown", canvas, Vector3.Zero, active: false);
        Backdrop(ctx, root, ScreensLayout.CountDownShade);
        view.countDownText = Text(ctx, "Text", root, new Vector3(0f, 80f, 0f), new Vector2(600f, 420f), "3", ScreensLayout.CountDownFont, ScreensLayout.Accent);
        view.countDownPanel = root;
    }
}
