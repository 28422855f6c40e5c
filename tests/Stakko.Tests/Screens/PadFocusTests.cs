/*
 * Plays the game with a simulated gamepad and checks when UIFocus shows a focus, where directions
 * take it and what the face button presses. TapPad feeds the input state and steps the game, and
 * Walk repeats such taps until a wanted button has the focus. The drawn highlight is counted in
 * the host's draw list, so a test sets CollectDraws before it relies on HighlightBars. In play the
 * same directions move the piece, and the focus takes them over once the pause panel is up.
 */
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;

namespace Stakko.Tests.Screens;

/// <summary>A gamepad alone on the screens: its directions move a focus between buttons, its face button presses.</summary>
public sealed class PadFocusTests
{
    /// <summary>
    /// Press and release each get a step of their own, so the game sees the button go down and then
    /// up. The first tap also connects the pad.
    /// </summary>
    private static void TapPad(ScreensGame g, PadButton button)
    {
        var input = g.Harness.Host.Input;
        input.PadConnected = true;
        input.SetPadButton(button, true);
        g.Step();
        input.SetPadButton(button, false);
        g.Step();
    }

    private static UIFocus Focus(ScreensGame g) => g.Harness.Runtime.UI.Focus;

    /// <summary>
    /// Picks the bars out by their exact colour; a visible focus is drawn as 4 of them, a hidden
    /// one as 0.
    /// </summary>
    private static int HighlightBars(ScreensGame g)
        => g.Harness.Host.DrawList.Items.ToArray().Count(c => c.Color.Equals(UIFocus.HighlightColor));

    // pad directions along the larger gap until the focus is on the target; fails if it never gets there
    private static void Walk(ScreensGame g, UIButton target)
    {
        // With no focus yet, Down only brings one up. After that the larger gap decides: a target
        // 30 to the right and 80 below gives Down, and equal gaps go vertical. Sixteen taps are
        // the limit.
        for (var i = 0; i < 16 && Focus(g).Current != target; i++)
        {
            var from = Focus(g).Current;
            if (from == null) { TapPad(g, PadButton.Down); continue; }
            var d = target.rect.ReferenceCenter - from.rect.ReferenceCenter;
            TapPad(g, MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? PadButton.Right : PadButton.Left) : (d.Y > 0 ? PadButton.Up : PadButton.Down));
            // A tap that leaves the focus where it was fails at once, instead of using up the
            // remaining tries.
            Assert.NotSame(from, Focus(g).Current);
        }
        Assert.Same(target, Focus(g).Current);
    }

    /// <summary>
    /// Climbs the parents; the root itself counts as under the root.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    [Fact]
    public void From_the_menu_pad_directions_reach_settings_and_the_face_button_opens_it_with_the_focus_inside()
    {
        using var g = new ScreensGame();
        g.Harness.Host.CollectDraws = true;
        var ui = Managers.UI;
        Assert.True(g.StepUntil(() => ui.mainMenu.gameObject.activeInHierarchy, 120));
        g.Step(5);
        // No pad button has been tapped yet, so nothing may be focused or highlighted.
        Assert.Null(Focus(g).Current);
        Assert.Equal(0, HighlightBars(g));

        var settings = ui.mainMenu.gameObject.Find("Settings")!.GetComponent<UIButton>()!;
        Walk(g, settings);
        Assert.Equal(4, HighlightBars(g));
        // The highest bar must be centred above the button's top edge, so the highlight frames the
        // button and does not cover it.
        var top = g.Harness.Host.DrawList.Items.ToArray().Where(c => c.Color.Equals(UIFocus.HighlightColor)).Max(c => c.Center.Y);
        Assert.True(top > settings.rect.ReferenceCenter.Y + settings.rect.ScaledSize.Y / 2f);
        Assert.False(ui.popUps.settingsPopUp.activeSelf);

        TapPad(g, PadButton.South);
        Assert.True(ui.popUps.settingsPopUp.activeInHierarchy);
        Assert.True(ui.mainMenu.gameObject.activeInHierarchy);
        // the pop-up is the topmost panel now: the focus leaves the menu behind it
        TapPad(g, PadButton.Down);
        Assert.NotNull(Focus(g).Current);
        Assert.True(Under(Focus(g).Current!.gameObject, ui.popUps.settingsPopUp));

        // a key hides the focus again
        g.Tap(Key.Space);
        g.Step();
        Assert.Null(Focus(g).Current);
        Assert.Equal(0, HighlightBars(g));
    }

    [Fact]
    public void In_play_the_pad_moves_the_piece_and_no_focus_shows_until_the_pause_panel_is_up()
    {
        // no interstitial over the pause panel or on the way home
        using var g = new ScreensGame(ads: n => n.FailAll(AdFormat.Interstitial));
        g.Harness.Host.CollectDraws = true;
        g.StartGame();
        g.StepSeconds(0.3);
        var ui = Managers.UI;
        // All later positions are relative to this column: one Left gives x - 1, two Rights from
        // there x + 1.
        var piece = Managers.Game.currentShape!.movementController;
        var x = piece.transform.position.X;
        TapPad(g, PadButton.Left);
        Assert.Equal(x - 1, piece.transform.position.X);
        TapPad(g, PadButton.Right);
        TapPad(g, PadButton.Right);
        Assert.Equal(x + 1, piece.transform.position.X);
        Assert.Null(Focus(g).Current);
        Assert.Equal(0, HighlightBars(g));

        TapPad(g, PadButton.Start);
        Assert.True(ui.ingamePause.gameObject.activeSelf);
        var home = ui.ingamePause.gameObject.Find("Home")!.GetComponent<UIButton>()!;
        Walk(g, home);
        Assert.Equal(4, HighlightBars(g));
        // The directions used to reach Home moved the focus only; the paused piece has kept its
        // column.
        Assert.Equal(x + 1, piece.transform.position.X);
        TapPad(g, PadButton.South);
        // Up to 600 steps are allowed for the way back to the menu.
        Assert.True(g.StepUntil(() => ui.mainMenu.gameObject.activeInHierarchy, 600));
        Assert.False(ui.ingamePause.gameObject.activeSelf);
    }
}
