/*
 * Lays out the personal records screen on one canvas and hands its RecordsScreen component the
 * texts, images and button it will fill. Build creates the canvas inactive, adds the component,
 * stores the widgets in its public fields and switches the canvas on last. The buttons call back
 * into that component, which takes the runs from RecordBook and loads the other scenes.
 * RecordBook.PerMode and RecordsScreen.Columns size the grid here and index it there.
 */
using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Scene;
using Stakko.Screens;
using static Stakko.Scene.ScreensBuilder;

namespace Stakko.Records;

/// <summary>The personal records screen, "Records", built in code; the classic scene waits parked.</summary>
public static class RecordsScene
{
    public const string Name = MainMenuController.RecordsScene;

    // reference pixels from the centre of the 1080×1920 space
    public const float TitleY = 820f;
    public const float ModeY = 660f;
    public const float HeaderY = 540f;
    public const float FirstRowY = 450f;
    public const float RowStep = 92f;
    public const float RowFont = 44f;
    /// <summary>
    /// One entry a column, in the order of RecordsScreen.Cell. A new column needs an entry here, in
    /// ColumnWidth and in the headers, a case in Cell and a higher RecordsScreen.Columns.
    /// </summary>
    public static readonly float[] ColumnX = [-440f, -280f, -110f, 30f, 200f, 395f];
    public static readonly float[] ColumnWidth = [110f, 210f, 140f, 150f, 180f, 260f];

    public static void Build(Runtime rt)
    {
        var ctx = new SceneContext(rt);
        var canvas = rt.CreateObject("RecordsCanvas", active: false);
        canvas.AddComponent<Canvas>();
        ctx.Layout.Stretch(Image(ctx, "Background", canvas, Vector3.Zero, ScreensLayout.FullScreen, "background", Color.White).rect, cover: true);
        var screen = canvas.AddComponent<RecordsScreen>();

        Text(ctx, "Title", canvas, new Vector3(0f, TitleY, 0f), new Vector2(900f, 120f), "个人记录", ScreensLayout.TitleFont, ScreensLayout.Accent);
        Button(ctx, "Previous", canvas, new Vector3(-410f, ModeY, 0f), new Vector2(130f, 110f), "<", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, screen.PreviousMode, Key.Left);
        Button(ctx, "Next", canvas, new Vector3(410f, ModeY, 0f), new Vector2(130f, 110f), ">", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, screen.NextMode, Key.Right);
        screen.modeName = Text(ctx, "Mode", canvas, new Vector3(0f, ModeY, 0f), new Vector2(640f, 100f), "", ScreensLayout.ButtonFont, ScreensLayout.TextLight);

        string[] headers = ["#", "", "行数", "方块", "每秒方块", "日期"];
        var headerTexts = new UIText[headers.Length];
        for (var c = 0; c < headers.Length; c++)
            headerTexts[c] = Text(ctx, "Header", canvas, new Vector3(ColumnX[c], HeaderY, 0f), new Vector2(ColumnWidth[c], 60f), headers[c], ScreensLayout.HintFont, ScreensLayout.TextDim);
        // Left blank above because its caption depends on the mode: Show sets it to time or score.
        screen.valueHeader = headerTexts[1];

        screen.cells = new UIText[RecordBook.PerMode * RecordsScreen.Columns];
        screen.rowShades = new UIImage[RecordBook.PerMode];
        for (var r = 0; r < RecordBook.PerMode; r++)
        {
            var y = FirstRowY - r * RowStep;
            // a row is a button too: a click, a tap or the pad's press on it watches that run
            screen.rowShades[r] = Image(ctx, "Row", canvas, new Vector3(0f, y, 0f), new Vector2(1020f, RowStep - 8f), null, Color.Clear, raycast: true);
            // The lambda needs its own copy: a for variable is shared by all passes, so every row
            // would call Choose(10), which returns at once.
            var place = r;
            screen.rowShades[r].gameObject.AddComponent<UIButton>().onClick.AddListener(() => screen.Choose(place));
            // Cells lie row by row, as Show reads them: row 2, column 1 is cell 13 of 60.
            for (var c = 0; c < RecordsScreen.Columns; c++)
                screen.cells[r * RecordsScreen.Columns + c] = Text(ctx, "Cell", canvas, new Vector3(ColumnX[c], y, 0f), new Vector2(ColumnWidth[c], RowStep - 10f), "", RowFont, c == 1 ? ScreensLayout.Accent : ScreensLayout.TextLight);
        }
        screen.empty = Text(ctx, "Empty", canvas, new Vector3(0f, FirstRowY - 2 * RowStep, 0f), new Vector2(900f, 100f), "暂无记录", ScreensLayout.BodyFont, ScreensLayout.TextDim);

        // 450 - 920 - 60 = -530, so the buttons sit at -570 and the key hints at -700.
        var bottom = FirstRowY - RecordBook.PerMode * RowStep - 60f;
        screen.watch = Button(ctx, "Watch", canvas, new Vector3(-250f, bottom - 40f, 0f), ScreensLayout.MidButton, "回放", ScreensLayout.PlayTint, ScreensLayout.ButtonFont, screen.Watch, Key.Enter);
        Button(ctx, "Back", canvas, new Vector3(250f, bottom - 40f, 0f), ScreensLayout.MidButton, "返回", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, screen.Back, Key.Escape, Key.H);
        Text(ctx, "Keys", canvas, new Vector3(0f, bottom - 170f, 0f), new Vector2(1000f, 50f), "←→ 模式   ↑↓ 选择   Enter 观看   Esc 返回", ScreensLayout.HintFont, ScreensLayout.TextDim);
        // Last, because Show writes to the fields assigned above without a null check.
        canvas.SetActive(true);
    }
}
