using System.Numerics;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Screens;

namespace Stakko.Scene;

public static partial class ScreensBuilder
{
    /// <summary>
    /// The menu screen: a shade over the board, the logo, the play button and a mode button, and the
    /// row of round buttons (settings, statistics, restart, rating) that the menu's own layout lines up.
    /// </summary>
    private static void BuildMenu(SceneContext ctx, UIManager ui)
    {
        var menuObj = ctx.MainMenu;
        RemovePlaceholders(menuObj);
        // the menu's own rect is the shade and gives its button row the screen's width
        ctx.Layout.Stretch(menuObj.AddComponent<UIRect>(r => r.size = ScreensLayout.FullScreen));
        menuObj.AddComponent<UIImage>(i => i.color = ScreensLayout.MenuShade);
        var layout = menuObj.AddComponent<HorizontalLayoutGroup>(l =>
        {
            l.spacing = 50f;
            l.paddingLeft = 30f;
            l.paddingRight = 30f;
        });

        // everything but the row sits in a holder without a rect, which the layout passes over
        var content = Node(ctx, "Content", menuObj, Vector3.Zero);
        // a game waiting behind the menu is covered, as an empty board is hidden: the menu reads as
        // itself, not over a board with a piece in it
        var cover = Image(ctx, "GameCover", content, Vector3.Zero, ScreensLayout.FullScreen, "background", ScreensLayout.MenuCoverTint, active: false);
        ctx.Layout.Stretch(cover.rect, cover: true);
        var logo = Image(ctx, "Logo", content, ScreensLayout.LogoPosition, ScreensLayout.LogoSize, "logo", Stakko.Engine.Rendering.Color.White);
        logo.preserveAspect = true;

        var buttons = Node(ctx, "MenuButtons", content, Vector3.Zero);
        var play = Button(ctx, "Play", buttons, ScreensLayout.PlayPosition, ScreensLayout.WideButton, ArrangeMenuOnShow.StartText, ScreensLayout.PlayTint, 72f, null, Key.Enter, Key.Space);
        Bind<ContinueButton>(play, c => c.OnClickContinueButton);

        var modes = Button(ctx, "Modes", buttons, ScreensLayout.ModesPosition, ScreensLayout.ModesButton, "新模式", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, null, Key.M);
        Bind<MainMenuController>(modes, c => c.LoadDekkaGame);
        var ultra = Button(ctx, "Ultra", buttons, ScreensLayout.UltraPosition, ScreensLayout.ModesButton, "限时赛", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, null, Key.U);
        Bind<MainMenuController>(ultra, c => c.LoadUltraGame);
        var records = Button(ctx, "Records", buttons, ScreensLayout.RecordsPosition, ScreensLayout.ModesButton, "个人记录", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, null, Key.K);
        Bind<MainMenuController>(records, c => c.LoadRecords);
        BuildDailyButton(ctx, buttons);

        Text(ctx, "Keys", content, ScreensLayout.KeysHintPosition, new Vector2(700f, 130f),
            HandlingKeysHint.ClassicKeys, 38f, ScreensLayout.TextDim).gameObject.AddComponent<HandlingKeysHint>();

        var restart = BuildMenuRow(ctx, menuObj);

        var playLabel = play.gameObject.GetComponentInChildren<UIText>(includeInactive: true);
        menuObj.AddComponent<ArrangeMenuOnShow>(a =>
        {
            a.playLabel = playLabel;
            a.gameCover = cover.gameObject;
        });
        var menu = ui.mainMenu;
        menu.stakkoLogo = logo.gameObject;
        menu.restartButton = restart;
        menu.layout = layout;
    }

    /// <summary>The row of round buttons: direct children with a rect, lined up by the menu's layout at their own height; gives the restart button.</summary>
    private static SceneObject BuildMenuRow(SceneContext ctx, SceneObject menuObj)
    {
        // the row: direct children with a rect, lined up by the layout at their own height
        var row = new Vector3(0f, ScreensLayout.MenuRowY, 0f);
        var settings = IconButton(ctx, "Settings", menuObj, row, ScreensLayout.RoundButton, ScreensLayout.RoundIcon, "icon_settings", ScreensLayout.RoundTint, null, Key.S);
        Bind<SettingsButton>(settings, c => c.OnClickSettingsButton);

        var stats = IconButton(ctx, "Statistics", menuObj, row, ScreensLayout.RoundButton, ScreensLayout.RoundIcon, "icon_stats", ScreensLayout.RoundTint, null, Key.T);
        Bind<PlayerStatsButton>(stats, c => c.OnClickPlayerStatsButton);

        var restart = IconButton(ctx, "Restart", menuObj, row, ScreensLayout.RoundButton, ScreensLayout.RoundIcon, "icon_restart", ScreensLayout.PlayTint, null, Key.R, active: false);
        Bind<RestartButton>(restart, c => c.OnClickRestartButton);

        var rate = IconButton(ctx, "Rate", menuObj, row, ScreensLayout.RoundButton, ScreensLayout.RoundIcon, "icon_rate", ScreensLayout.ContinueTint, () => OpenRatePrompt(Managers.Of(ctx.Runtime)));

        Caption(ctx, settings, "设置");
        Caption(ctx, stats, "统计");
        Caption(ctx, restart, "重来");
        Caption(ctx, rate, "评分");
        return restart.gameObject;

    }

    // the daily challenge's button: its name, and today's best and the streak under it
    private static void BuildDailyButton(SceneContext ctx, SceneObject buttons)
    {
        var daily = Button(ctx, "Daily", buttons, ScreensLayout.DailyPosition, ScreensLayout.ModesButton, "每日挑战", ScreensLayout.PlayTint, ScreensLayout.SmallButtonFont, null, Key.G);
        var name = daily.gameObject.GetComponentInChildren<UIText>(includeInactive: true)!;
        name.gameObject.localPosition = new Vector3(0f, 18f, 0f);
        var line = Text(ctx, "Today", daily.gameObject, new Vector3(0f, -34f, 0f), new Vector2(ScreensLayout.ModesButton.X - 10f, 44f), "", ScreensLayout.HintFont, ScreensLayout.TextLight);
        // the restart it makes sits apart from the button, which a search for restart buttons must not find
        var restart = Node(ctx, "NewGame", daily.gameObject, Vector3.Zero).AddComponent<RestartButton>();
        var button = daily.gameObject.AddComponent<DailyButton>(b =>
        {
            b.line = line;
            b.restart = restart;
        });
        daily.onClick.AddListener(button.OnClick);
    }

    private static void Caption(SceneContext ctx, UIButton button, string text)
        => Text(ctx, "Caption", button.gameObject, new Vector3(0f, ScreensLayout.MenuCaptionY, 0f), new Vector2(200f, 50f), text, ScreensLayout.MenuCaptionFont, ScreensLayout.TextDim);

    private static void OpenRatePrompt(Managers managers)
    {
        managers.Audio.PlayUIClick();
        managers.UI.panelRate.gameObject.SetActive(true);
    }

    // the scene's first menu held two captions until the screens were built
    private static void RemovePlaceholders(SceneObject menu)
    {
        for (var i = menu.childCount - 1; i >= 0; i--)
        {
            var child = menu.GetChild(i);
            if (child.name is "Title" or "Subtitle" && child.GetComponent<UIText>() != null) child.Destroy();
        }
    }
}
