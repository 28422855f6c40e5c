/*
 * Assembles the in-game display under the context's InGameUI object and hands its parts to the
 * InGameUI component that updates them during play. BuildHud creates the widgets through the small
 * helpers below it, keeps the returned components in locals and assigns them together near the
 * end. It reads the manager object, the camera, the board frame and `ui.inGameUI` with its badge
 * object, so those must exist before it is called.
 */
using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Screens;
using Stakko.View;

namespace Stakko.Scene;

public static partial class ScreensBuilder
{
    /// <summary>
    /// The heads-up display above and below the board: pause, score, best with its new-best badge, the
    /// caption of the next-piece preview, speed, the praise picture over the board and the two boosters.
    /// </summary>
    private static void BuildHud(SceneContext ctx, UIManager ui)
    {
        var hud = ctx.InGameUI;
        // The click action is passed as null because the Bind call below connects GameBackButton's
        // handler; Escape and P are the button's two hotkeys.
        var pause = IconButton(ctx, "Pause", hud, ScreensLayout.PausePosition, ScreensLayout.PauseSize, new Vector2(70f, 70f), "icon_pause", ScreensLayout.RoundTint, null, Key.Escape, Key.P);
        Bind<GameBackButton>(pause, c => c.OnClickBackButton);

        var (_, scoreCaption, score) = ScorePanel(ctx, hud, "PanelScore", ScreensLayout.ScorePanelPosition, "分数");
        var (_, bestCaption, best) = ScorePanel(ctx, hud, "PanelHScore", ScreensLayout.BestPanelPosition, "记录");

        // The badge is not created here: it is an object the display component already refers to,
        // and the helper only places and fills it.
        BuildNewBestBadge(ui.inGameUI.imageHiScore);

        Text(ctx, "NextCaption", hud, ScreensLayout.NextCaptionPosition, new Vector2(220f, 50f), "下一个", ScreensLayout.ScoreCaptionFont, ScreensLayout.TextDim);
        // the next card is drawn with the board (see BoardBuilder), under the world's preview
        Image(ctx, "PanelLevel", hud, ScreensLayout.LevelPosition, ScreensLayout.ScorePanelSize, "card", Color.White);
        // Shows level 1 from the start, built from the prefix in the runtime's UI language.
        var level = Text(ctx, "TextLevel", hud, ScreensLayout.LevelPosition, ScreensLayout.LevelSize, UiLanguage.For(ctx.Runtime).Text(InGameUI.LevelPrefix) + "1", ScreensLayout.LevelFont, ScreensLayout.TextLight);

        var praise = Image(ctx, "ObjectScore", hud, ScreensLayout.PraisePosition, ScreensLayout.PraiseSize, "praise_1", Color.White, active: false);
        praise.preserveAspect = true;
        praise.gameObject.AddComponent<AutoVisible>(a =>
        {
            a.timeOut = ScreensLayout.PraiseSeconds;
            a.isAutoDestroy = ScreensLayout.PraiseAutoDestroy;
        });
        // Holds praise_0 to praise_3, so the array index equals the number in the image name.
        var praises = new Sprite?[4];
        for (var i = 0; i < praises.Length; i++) praises[i] = ctx.Sprite("praise_" + i);

        // The rules object is read once, here, and both booster buttons keep calling that one, so
        // it must already be set on the game manager.
        var rules = ctx.Manager<Stakko.Classic.StakkoGameManager>().Rules;
        var bomb = Booster(ctx, hud, "ButtonBomb", ScreensLayout.BombPosition, "icon_bomb", rules.OfferBomb);
        var slow = Booster(ctx, hud, "ButtonSlowDown", ScreensLayout.SlowDownPosition, "icon_slow", rules.OfferSlowDown);

        var clear = BuildClearFeedback(ctx, hud);

        // the next card lives in the world (under the preview) but belongs to this display
        var nextCard = ctx.BoardFrame.Find("NextCard");
        if (nextCard != null)
        {
            // The card is not a child of the display, so it does not inherit its visibility. The
            // starting state is copied with activeInHierarchy, which is true only when the display
            // and all its parents are active.
            nextCard.SetActive(hud.activeInHierarchy);
            hud.AddComponent<ShowWithHud>(s => s.target = nextCard);
        }

        var h = ui.inGameUI;
        h.clearFeedback = clear;
        h.score = score;
        h.highScore = best;
        h.scoreLabel = scoreCaption;
        h.highScoreLabel = bestCaption;
        h.textLevel = level;
        h.objectScore = praise;
        h.spriteScore = praises;
        h.buttonBomb = bomb;
        h.buttonSlowDown = slow;
        // Comes last because it receives the display component and the fields above must be filled
        // by then.
        PlaceHudInLandscape(ctx, h);
    }

    // the points of a clear rise where the rows were
    private static ClearFeedback BuildClearFeedback(SceneContext ctx, SceneObject hud)
    {
        var feedback = Node(ctx, "ClearFeedback", hud, Vector3.Zero);
        // Three label and shadow pairs are made up front and hidden with empty text. A shadow and
        // its label share an index, so both arrays must keep the same length and order.
        var labels = new UIText[3];
        var shadows = new UIText[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            shadows[i] = Text(ctx, "Points shadow " + i, feedback, Vector3.Zero, new Vector2(400f, 110f), "", ScreensLayout.PointsFont, Color.Black);
            shadows[i].gameObject.SetActive(false);
            labels[i] = Text(ctx, "Points " + i, feedback, Vector3.Zero, new Vector2(400f, 110f), "", ScreensLayout.PointsFont, ScreensLayout.Accent);
            labels[i].gameObject.SetActive(false);
        }
        var cameraObject = ctx.Camera.gameObject;
        // Reuses a shake component already on the camera, so building the display does not add a
        // second one.
        var shake = cameraObject.GetComponent<BoardShake>() ?? cameraObject.AddComponent<BoardShake>();
        return feedback.AddComponent<ClearFeedback>(f =>
        {
            f.labels = labels;
            f.shadows = shadows;
            f.shake = shake;
            // Converts board rows to UI pixels at the camera's play size: row r lies at rowZeroY +
            // r * rowPixels. The camera is centred on y 9, so row 9 gives 0, the middle of the
            // screen, and row 0 lies nine rows below it. A change to the camera's position or play
            // size carries through to both values.
            f.rowPixels = 1f / PlayfieldLayout.UnitsPerReferencePixel;
            f.rowZeroY = -PlayfieldLayout.CameraPosition.Y / PlayfieldLayout.UnitsPerReferencePixel;
        });
    }

    // the scene's badge object, shown by the score keeper when the best is passed
    private static void BuildNewBestBadge(SceneObject badge)
    {
        badge.localPosition = ScreensLayout.NewBestPosition;
        badge.AddComponent<UIRect>(r => r.size = ScreensLayout.NewBestSize);
        var badgeText = badge.AddComponent<UIText>(t =>
        {
            t.fontSize = 40f;
            t.color = ScreensLayout.Accent;
        });
        LocalText.Attach(badgeText, "新纪录！");
    }

    private static (UIRect panel, UIText caption, UIText value) ScorePanel(SceneContext ctx, SceneObject hud, string name, Vector3 position, string caption)
    {
        // Caption and value are children of the card, so their Y offsets count from its centre and
        // they move with it. The value reads "0" until the display writes a score.
        var panel = Image(ctx, name, hud, position, ScreensLayout.ScorePanelSize, "card", Color.White);
        var obj = panel.gameObject;
        var c = Text(ctx, "Label", obj, new Vector3(0f, ScreensLayout.ScoreCaptionY, 0f), new Vector2(ScreensLayout.ScorePanelSize.X, 50f), caption, ScreensLayout.ScoreCaptionFont, ScreensLayout.TextDim);
        var v = Text(ctx, "Value", obj, new Vector3(0f, ScreensLayout.ScoreValueY, 0f), new Vector2(ScreensLayout.ScorePanelSize.X, 80f), "0", ScreensLayout.ScoreValueFont, ScreensLayout.TextLight);
        return (panel.rect, c, v);
    }

    /// <summary>A booster button with a video badge; hidden until the display offers it.</summary>
    private static UIButton Booster(SceneContext ctx, SceneObject hud, string name, Vector3 position, string icon, Action onClick)
    {
        var button = IconButton(ctx, name, hud, position, ScreensLayout.BoosterSize, ScreensLayout.BoosterIcon, icon, ScreensLayout.BoosterTint, onClick, active: false);
        // The badge hangs under the button and the video icon under the badge, so both appear and
        // disappear with the button and need no switching of their own.
        var badge = Image(ctx, "Video", button.gameObject, ScreensLayout.VideoBadgePosition, ScreensLayout.VideoBadgeSize, "button_round", ScreensLayout.ContinueTint);
        Image(ctx, "Icon", badge.gameObject, Vector3.Zero, ScreensLayout.VideoBadgeSize * 0.6f, "icon_video", ScreensLayout.TextDark);
        return button;
    }
}
