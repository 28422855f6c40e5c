/*
 * Builds the continue, game-over, settings and statistics pop-ups under one holder, each as a
 * window in its own inactive container, and stores the windows in the PopUp component. A builder
 * adds the window's component first, passes its methods to the buttons as handlers, and gives it
 * back the texts and images it has to update. Settings and statistics each carry a further screen,
 * for the key bindings and for the clear question, built last so that it lies on top. Rows are
 * laid out downwards with a running y that is passed on from step to step.
 */
using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Hosting;
using Stakko.Screens;

namespace Stakko.Scene;

public static partial class ScreensBuilder
{
    /// <summary>The holder of the four pop-ups, each in its own container, above the shared backdrop.</summary>
    private static PopUp BuildPopUps(SceneContext ctx, SceneObject canvas)
    {
        // The holder itself stays active, so the PopUp component is live while the windows are
        // hidden by their containers.
        var root = Node(ctx, "PopUps", canvas, Vector3.Zero);
        var popUps = root.AddComponent<PopUp>();
        // The field holds the window, not its container. The container starts inactive, so both
        // have to be active for the window to be seen.
        popUps.continuePopup = BuildContinuePopUp(ctx, Container(ctx, root, "ContinueContainer"));
        popUps.gameOverPopUp = BuildGameOverPopUp(ctx, Container(ctx, root, "GameOverContainer"));
        popUps.settingsPopUp = BuildSettings(ctx, Container(ctx, root, "SettingsContainer"));
        popUps.playerStatsPopUp = BuildStats(ctx, Container(ctx, root, "StatsContainer"));
        return popUps;
    }

    /// <summary>
    /// Placed at zero, so a window's position inside its container reads the same as it would
    /// directly under the holder.
    /// </summary>
    private static SceneObject Container(SceneContext ctx, SceneObject parent, string name) => Node(ctx, name, parent, Vector3.Zero, active: false);

    /// <summary>The older continue offer: seconds left, watch a video (Enter or Space), or decline (Escape).</summary>
    private static SceneObject BuildContinuePopUp(SceneContext ctx, SceneObject container)
    {
        var window = Window(ctx, "ContinuePopup", container, ScreensLayout.PopUpPosition, ScreensLayout.ContinuePopUpSize, "继续游戏？");
        // Has to exist before the buttons, which take OnClickAds and Cancel from this instance.
        var offer = window.AddComponent<ContinuePopup>();
        offer.textContinue = Text(ctx, "TextContinue", window, new Vector3(0f, 80f, 0f), new Vector2(400f, 220f), "10", 200f, ScreensLayout.TextLight);
        var watch = Button(ctx, "Watch", window, new Vector3(0f, -130f, 0f), ScreensLayout.WideButton, "看视频继续", ScreensLayout.ContinueTint, ScreensLayout.ButtonFont, offer.OnClickAds, Key.Enter, Key.Space);
        // Called once the button is complete, because the video offer reads the button's face, its
        // "Label" child and its present tint.
        offer.offer = AddVideoOffer(ctx, watch);
        Button(ctx, "NoThanks", window, new Vector3(0f, -290f, 0f), ScreensLayout.MidButton, "不用了", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, offer.Cancel, Key.Escape);
        return window;
    }

    /// <summary>The older game-over pop-up: final score, B continues without a video, back to the menu.</summary>
    private static SceneObject BuildGameOverPopUp(SceneContext ctx, SceneObject container)
    {
        var window = Window(ctx, "GameOverPopUp", container, ScreensLayout.PopUpPosition, ScreensLayout.ContinuePopUpSize, "游戏结束");
        var popUp = window.AddComponent<GameOverPopUp>();
        popUp.gameOverScore = Text(ctx, "GameOverScore", window, new Vector3(0f, 90f, 0f), new Vector2(700f, 160f), "0", 130f, ScreensLayout.TextLight);
        // The B key named here is not wired by any button of this pop-up, so changing this text
        // does not change the key.
        Text(ctx, "Hint", window, new Vector3(0f, -60f, 0f), new Vector2(700f, 60f), "按 B 键继续", 40f, ScreensLayout.TextDim);
        // The window's one button takes both Enter and Escape, so confirming and backing out lead
        // to the same place.
        Button(ctx, "Menu", window, new Vector3(0f, -220f, 0f), ScreensLayout.MidButton, "主菜单", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, popUp.BackToMainMenu, Key.Enter, Key.Escape);
        return window;
    }

    /// <summary>Settings: the sound switch and the studio's pages and the store page; closes on Escape or a press outside.</summary>
    private static SceneObject BuildSettings(SceneContext ctx, SceneObject container)
    {
        var window = Window(ctx, "SettingsPopUp", container, ScreensLayout.PopUpPosition, ScreensLayout.PopUpSize, "设置");
        var settings = window.AddComponent<SettingsMenu>();
        // Works beside the close button below, giving the window two ways to close.
        window.AddComponent<CloseWhenClickedOutside>();
        // a panel of switches has no main button: Enter is done with it, it never flips a switch
        AddCloseButton(ctx, window).hotkey2 = Key.Enter;

        // The centre of the current row. Each later row first subtracts a step and then places its
        // parts, so the sound row is at the start, music one step down and the Controls button six
        // steps down.
        var y = ScreensLayout.SettingsFirstRowY;
        SoundRow(ctx, window, settings, y);

        // the levels under the switch, which stays the master mute
        y -= ScreensLayout.SettingsRowStep;
        var music = VolumeRow(ctx, window, y, "Music", "音乐", Audio.AudioManager.MusicVolumeKey);
        y -= ScreensLayout.SettingsRowStep;
        var effects = VolumeRow(ctx, window, y, "Effects", "音效", Audio.AudioManager.SfxVolumeKey);
        // Both sliders get the same array, which includes the slider itself, so each can reach the
        // other. It can only be set once both rows exist.
        music.group = effects.group = [music, effects];

        y -= ScreensLayout.SettingsRowStep;
        // The row labels are 360 wide around x = -120 and aligned left, so their text starts at x
        // = -300 in every row of switches and sliders.
        Text(ctx, "LanguageLabel", window, new Vector3(-120f, y, 0f), new Vector2(360f, 90f), "语言", ScreensLayout.BodyFont, ScreensLayout.TextLight, TextAlign.Left);
        // the button names the language shown; a press turns to the other one
        Button(ctx, "Language", window, new Vector3(190f, y, 0f), ScreensLayout.LanguageButton, "中文", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, settings.OnClickLanguage, Key.L);

        y -= ScreensLayout.SettingsRowStep;
        Text(ctx, "HandlingLabel", window, new Vector3(-120f, y, 0f), new Vector2(360f, 90f), "操作", ScreensLayout.BodyFont, ScreensLayout.TextLight, TextAlign.Left);
        // the button names the handling in use; a press turns to the other one
        var handling = Button(ctx, "Handling", window, new Vector3(190f, y, 0f), ScreensLayout.LanguageButton, SettingsMenu.HandlingText(false), ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, settings.OnClickHandling, Key.K);
        // The button's text is handed over so the menu can rewrite it. The search includes
        // inactive objects because the container is inactive during building.
        settings.handlingLabel = handling.GetComponentInChildren<UIText>(includeInactive: true);

        y -= ScreensLayout.SettingsRowStep;
        Text(ctx, "FullScreenLabel", window, new Vector3(-120f, y, 0f), new Vector2(360f, 90f), "全屏", ScreensLayout.BodyFont, ScreensLayout.TextLight, TextAlign.Left);
        // Built with the wording for "off"; the label is passed to the menu on the next statement
        // so that it can show the state in use.
        var fullScreen = Button(ctx, "FullScreen", window, new Vector3(190f, y, 0f), ScreensLayout.LanguageButton, SettingsMenu.OnOffText(false), ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, settings.OnClickFullScreen, Key.F);
        settings.fullScreenLabel = fullScreen.GetComponentInChildren<UIText>(includeInactive: true);

        y -= ScreensLayout.SettingsRowStep;
        // Declared ahead of the button because the screen itself is built last. The click handler
        // captures the variable, not its value, so a press finds the screen assigned at the end of
        // this method.
        ControlsMenu? controls = null;
        Button(ctx, "Controls", window, new Vector3(0f, y, 0f), ScreensLayout.ControlsButton, "按键", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont,
            () => controls?.gameObject.SetActive(true), Key.C);

        // y is still the row of the Controls button; the page buttons start one step below it.
        PageButtons(ctx, window, settings, y);
        // small at the foot: what a player reports a problem with
        Text(ctx, "Version", window, new Vector3(0f, ScreensLayout.VersionY, 0f), new Vector2(800f, 40f), BuildVersion.Text, ScreensLayout.VersionFont, ScreensLayout.TextDim);
        // last, so it covers every other part of the panel
        controls = BuildControls(ctx, window);
        return window;
    }

    // the sound switch, the master mute: the "off" marker covers the "on" icon with a disc of its own
    private static void SoundRow(SceneContext ctx, SceneObject window, SettingsMenu settings, float y)
    {
        Text(ctx, "SoundLabel", window, new Vector3(-120f, y, 0f), new Vector2(360f, 90f), "声音", ScreensLayout.BodyFont, ScreensLayout.TextLight, TextAlign.Left);
        // The click goes to the settings component; the two looks of the button are handed to it
        // below as sound and soundCross.
        var toggle = IconButton(ctx, "Sound", window, new Vector3(220f, y, 0f), ScreensLayout.RoundButton, ScreensLayout.RoundIcon, "icon_sound_on", ScreensLayout.RoundTint, settings.TurnUpDownSound, Key.S);
        var on = FindChild(toggle.gameObject, "Icon");
        // Inactive at first, so the button is built showing the "on" look. It is a child of the
        // toggle and the same size, so it hides the icon completely.
        var off = Image(ctx, "SoundCross", toggle.gameObject, Vector3.Zero, ScreensLayout.RoundButton, "button_round", ScreensLayout.DangerTint, active: false);
        Image(ctx, "Icon", off.gameObject, new Vector3(0f, 3f, 0f), ScreensLayout.RoundIcon, "icon_sound_off", Color.White);
        // FindChild can return null. The toggle's own object is then used, so the field is filled
        // either way.
        settings.sound = on ?? toggle.gameObject;
        settings.soundCross = off.gameObject;
    }

    // the studio's pages and the store page, two to a row under the switches; a page without an address gets no button
    private static void PageButtons(SceneContext ctx, SceneObject window, SettingsMenu settings, float y)
    {
        var config = GameSettings.Of(ctx.Runtime);
        (string Name, string Label, TextSetting Setting, Action Open, Color Tint)[] pages =
        [
            ("SocialPage", "社区主页", GameSettings.StudioSocialPage, settings.OpenFacebookPage, ScreensLayout.NeutralTint),
            ("SecondSocialPage", "动态主页", GameSettings.StudioSecondSocialPage, settings.OpenTwitterPage, ScreensLayout.NeutralTint),
            ("Contact", "更多游戏", GameSettings.StudioDeveloperPage, settings.OpenContact, ScreensLayout.NeutralTint),
            ("RateAsset", "评价游戏", GameSettings.StorePackageId, settings.RateAsset, ScreensLayout.ContinueTint),
        ];
        // Counts the buttons placed, not the entries visited, so a skipped page leaves no gap in
        // the grid.
        var shown = 0;
        foreach (var (name, label, setting, open, tint) in pages)
        {
            if (config.Get(setting).Length == 0) continue;
            // Even counts go left and odd ones right, with a new row after each pair: 0 and 1 are
            // one step below y, 2 and 3 are two steps below it.
            var at = new Vector3(shown % 2 == 0 ? -ScreensLayout.PageButtonX : ScreensLayout.PageButtonX, y - ScreensLayout.SettingsRowStep * (1 + shown / 2), 0f);
            Button(ctx, name, window, at, ScreensLayout.PageButton, label, tint, ScreensLayout.PageButtonFont, open);
            shown++;
        }
    }

    /// <summary>The controls screen, over the whole settings panel, which keeps its keys until it is closed.</summary>
    private static ControlsMenu BuildControls(SceneContext ctx, SceneObject window)
    {
        // As large as the settings window and centred on it, and it takes the pointer, so presses
        // do not get through to the switches underneath.
        var dim = Image(ctx, "ControlsScreen", window, Vector3.Zero, ScreensLayout.PopUpSize, "panel", Color.White, raycast: true, active: false);
        dim.modal = true;
        var root = dim.gameObject;
        var menu = root.AddComponent<ControlsMenu>();
        Text(ctx, "Title", root, new Vector3(0f, 470f, 0f), new Vector2(700f, 100f), "按键", 72f, ScreensLayout.Accent);
        // CloseButton is used directly, not AddCloseButton, because this press hides only the
        // controls screen and leaves the settings window open.
        var close = CloseButton(ctx, root, ScreensLayout.PopUpClosePosition, () => root.SetActive(false));
        close.hotkey = Key.Escape;
        const float font = 40f;
        // The menu keeps the images of the two tabs so it can recolour them. Classic is built in
        // the highlighted tint and Modern in the neutral one.
        menu.classicTab = Button(ctx, "ClassicTab", root, new Vector3(-290f, 370f, 0f), new Vector2(240f, 80f), "经典", ScreensLayout.PlayTint, font, menu.ShowClassic).GetComponent<UIImage>()!;
        menu.modernTab = Button(ctx, "ModernTab", root, new Vector3(-40f, 370f, 0f), new Vector2(240f, 80f), "现代", ScreensLayout.NeutralTint, font, menu.ShowModern).GetComponent<UIImage>()!;
        Button(ctx, "Reset", root, new Vector3(270f, 370f, 0f), new Vector2(280f, 80f), "恢复默认", ScreensLayout.DangerTint, font, menu.ResetKeys);
        var rows = new List<ControlsMenu.Row>();
        var y = 275f;
        // One set of rows is built, as many as Modern has actions, with no second set for the
        // classic tab. y moves in the loop header, so it ends on the first free row, where the
        // tuning values go on.
        for (var i = 0; i < Board.KeyBindings.Modern.Length; i++, y -= ScreensLayout.ControlsRowStep)
        {
            // Each row has its own node, so its parts need only an x offset and the row can be
            // handled as one object.
            var row = new ControlsMenu.Row { root = Node(ctx, "Row" + i, root, new Vector3(0f, y, 0f)) };
            row.label = Text(ctx, "Action", row.root, new Vector3(-255f, 0f, 0f), new Vector2(300f, 64f), "", font, ScreensLayout.TextLight, TextAlign.Left);
            var slots = new List<UIButton>();
            var texts = new List<UIText>();
            // Slot centres are at x = -20, 135 and 290; at 145 wide that leaves 10 units between
            // neighbours.
            for (var s = 0; s < Board.KeyBindings.Slots; s++)
            {
                // Copies for the click handler to capture. The loop variables are shared by all
                // passes, so capturing them would send every slot's press with the final values.
                var (r, slot) = (i, s);
                // three slots and the action's name within the panel's inner border
                var b = Button(ctx, "Slot" + s, row.root, new Vector3(-20f + s * 155f, 0f, 0f), new Vector2(145f, 64f), "", ScreensLayout.NeutralTint, font, () => menu.Wait(r, slot));
                slots.Add(b);
                texts.Add(b.GetComponentInChildren<UIText>(includeInactive: true)!);
            }
            // Both arrays are in slot order, so the same index gives a button and its text.
            row.slots = [.. slots];
            row.slotTexts = [.. texts];
            rows.Add(row);
        }
        // The order matters: the row number that a slot passes to Wait is the row's index in this
        // array.
        menu.rows = [.. rows];
        // the modern handling's three values, under its seven actions
        menu.tuning = Node(ctx, "Tuning", root, Vector3.Zero);
        var values = new List<UIText>();
        (string Name, string Label)[] tuning = [("RepeatDelay", "重复延迟"), ("RepeatInterval", "重复间隔"), ("LockResets", "锁定重置")];
        // Continues from the y left by the action rows: with seven actions the first value sits at
        // 275 less seven steps.
        for (var t = 0; t < tuning.Length; t++, y -= ScreensLayout.ControlsRowStep)
        {
            // Copied for the handlers, as with the slots. The index picks the value: 0 is the
            // repeat delay, 1 the repeat interval and 2 the lock resets, in the same order as
            // tuningValues.
            var which = t;
            var row = Node(ctx, tuning[t].Name, menu.tuning, new Vector3(0f, y, 0f));
            Text(ctx, "Label", row, new Vector3(-230f, 0f, 0f), new Vector2(360f, 64f), tuning[t].Label, font, ScreensLayout.TextLight, TextAlign.Left);
            // Passes only a direction, -1 here and +1 on the other button; how far one step goes
            // is decided by StepTuning.
            Button(ctx, "Less", row, new Vector3(40f, 0f, 0f), new Vector2(90f, 64f), "-", ScreensLayout.NeutralTint, font, () => menu.StepTuning(which, -1));
            values.Add(Text(ctx, "Value", row, new Vector3(195f, 0f, 0f), new Vector2(200f, 64f), "", font, ScreensLayout.TextLight));
            Button(ctx, "More", row, new Vector3(350f, 0f, 0f), new Vector2(90f, 64f), "+", ScreensLayout.NeutralTint, font, () => menu.StepTuning(which, +1));
        }
        menu.tuningValues = [.. values];
        // Starts empty near the foot of the screen, and the menu gets it to write into.
        menu.message = Text(ctx, "Message", root, new Vector3(0f, -500f, 0f), new Vector2(860f, 60f), "", 36f, ScreensLayout.Accent);
        return menu;
    }

    /// <summary>
    /// Builds a label, a track with its fill and knob, and a percentage, then ties them together in
    /// a slider bound to one preference key. The group is left unset: the caller fills it once all
    /// the sliders exist.
    /// </summary>
    private static VolumeSlider VolumeRow(SceneContext ctx, SceneObject window, float y, string name, string label, string prefKey)
    {
        Text(ctx, name + "Label", window, new Vector3(-120f, y, 0f), new Vector2(360f, 90f), label, ScreensLayout.BodyFont, ScreensLayout.TextLight, TextAlign.Left);
        var track = Image(ctx, name + "Slider", window, new Vector3(ScreensLayout.SliderX, y, 0f), ScreensLayout.SliderTrack, null, ScreensLayout.SliderTrackColor);
        // the pad's focus lands on the slider through a button with no action of its own
        var padTarget = track.gameObject.AddComponent<UIButton>(b => b.keepsSideways = true);
        // The fill and the knob are children of the track, so their positions count from its
        // centre. Both are built at zero, with the fill at full width, and the knob comes second
        // so it is drawn on top.
        var fill = Image(ctx, "Fill", track.gameObject, Vector3.Zero, ScreensLayout.SliderTrack, null, ScreensLayout.PlayTint);
        var knob = Image(ctx, "Knob", track.gameObject, Vector3.Zero, ScreensLayout.SliderKnob, "button_round", VolumeSlider.KnobColor);
        var value = Text(ctx, name + "Value", window, new Vector3(ScreensLayout.SliderValueX, y, 0f), new Vector2(120f, 60f), "100%", ScreensLayout.VersionFont, ScreensLayout.TextLight);
        // The slider goes on the track's own object, next to the button that receives the pad's
        // focus, and gets the rects it has to move and resize.
        return track.gameObject.AddComponent<VolumeSlider>(s =>
        {
            s.prefKey = prefKey;
            s.track = track.rect;
            s.fill = fill.rect;
            s.knob = knob.rect;
            s.knobImage = knob;
            s.valueText = value;
            s.padTarget = padTarget;
        });
    }

    /// <summary>Statistics: best, total score, time played, games played, and the reset.</summary>
    private static SceneObject BuildStats(SceneContext ctx, SceneObject container)
    {
        var window = Window(ctx, "PlayerStatsPopUp", container, ScreensLayout.PopUpPosition, ScreensLayout.PopUpSize, "统计");
        var stats = window.AddComponent<StatsUI>();
        window.AddComponent<CloseWhenClickedOutside>();
        AddCloseButton(ctx, window);

        // Passed by reference: each StatRow places itself at y and then moves y down. With a first
        // row at 200 and a step of 100, the rows are at 200, 100, 0 and -100, and the Clear button
        // at -260.
        var y = ScreensLayout.StatsFirstRowY;
        stats.highScore = StatRow(ctx, window, ref y, "最高分");
        stats.totalScore = StatRow(ctx, window, ref y, "总分");
        stats.timeSpent = StatRow(ctx, window, ref y, "游戏时间");
        stats.numberOfGames = StatRow(ctx, window, ref y, "游戏次数");
        // This press only asks; the wiping handler is on the Yes button of the question built
        // next.
        Button(ctx, "Clear", window, new Vector3(0f, y - 60f, 0f), ScreensLayout.MidButton, "清除记录", ScreensLayout.DangerTint, ScreensLayout.SmallButtonFont, stats.AskClearStats, Key.C);
        // Built after the rows and the Clear button so that it covers them.
        stats.clearConfirm = BuildClearConfirm(ctx, window, stats);
        return window;
    }

    /// <summary>The question before the statistics are wiped: over the whole panel, which keeps its keys until it is answered.</summary>
    private static SceneObject BuildClearConfirm(SceneContext ctx, SceneObject window, StatsUI stats)
    {
        // No sprite, just the backdrop colour over the whole window. It takes the pointer, so the
        // Clear and close buttons underneath cannot be pressed through it.
        var dim = Image(ctx, "ClearConfirm", window, Vector3.Zero, ScreensLayout.PopUpSize, null, SceneLayout.BackdropColor, raycast: true, active: false);
        dim.modal = true;
        // A child of the dimming image, so switching that one object shows or hides the shade and
        // the question together.
        var box = Image(ctx, "Box", dim.gameObject, Vector3.Zero, ScreensLayout.ConfirmSize, "panel", Color.White, raycast: true);
        Text(ctx, "Question", box.gameObject, new Vector3(0f, 70f, 0f), new Vector2(ScreensLayout.ConfirmSize.X - 80f, 100f), "清除统计？", ScreensLayout.BodyFont, ScreensLayout.Accent);
        // Enter and Y wipe the statistics, Escape and N keep them, so a second Enter press is not
        // a way to back out.
        Button(ctx, "Yes", box.gameObject, new Vector3(-ScreensLayout.ConfirmButtonX, -80f, 0f), ScreensLayout.ConfirmButton, "是", ScreensLayout.DangerTint, ScreensLayout.SmallButtonFont, stats.ConfirmClearStats, Key.Enter, Key.Y);
        Button(ctx, "No", box.gameObject, new Vector3(ScreensLayout.ConfirmButtonX, -80f, 0f), ScreensLayout.ConfirmButton, "否", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, stats.CancelClearStats, Key.Escape, Key.N);
        // Returns the shade, not the box, since that is the object to activate when asking.
        return dim.gameObject;
    }

    /// <summary>
    /// Places a caption and its value on one line and lowers y by a step for the next call. Returns
    /// the value's text for the caller to keep.
    /// </summary>
    private static UIText StatRow(SceneContext ctx, SceneObject window, ref float y, string caption)
    {
        // The caption's box runs from x = -360 to 40 and the value's from -40 to 360. They overlap
        // by 80 units, and opposite alignment keeps short texts apart.
        Text(ctx, caption, window, new Vector3(-160f, y, 0f), new Vector2(400f, 80f), caption, ScreensLayout.BodyFont, ScreensLayout.TextDim, TextAlign.Left);
        var value = Text(ctx, caption + " Value", window, new Vector3(160f, y, 0f), new Vector2(400f, 80f), "0", ScreensLayout.BodyFont, ScreensLayout.TextLight, TextAlign.Right);
        y -= ScreensLayout.StatsRowStep;
        return value;
    }

    /// <summary>
    /// Gives a window a button that closes it and returns that button, so the caller can add to it,
    /// as the settings do with a second hotkey.
    /// </summary>
    private static UIButton AddCloseButton(SceneContext ctx, SceneObject window)
    {
        // No handler yet: the method to call belongs to a component that can only be added once
        // the button's object exists.
        var close = CloseButton(ctx, window, ScreensLayout.PopUpClosePosition, null);
        // The component is told which window to close, as it sits on the button and not on the
        // window.
        var closer = close.gameObject.AddComponent<PopUpCloseButton>(c => c.popUp = window);
        close.onClick.AddListener(closer.OnClickClose);
        return close;
    }

    /// <summary>
    /// Looks at direct children only and returns the first with that exact name, or null. Callers
    /// that need the "Label" of a button assert that it is there, so that name must not change.
    /// </summary>
    private static SceneObject? FindChild(SceneObject parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).name == name) return parent.GetChild(i);
        return null;
    }
}
