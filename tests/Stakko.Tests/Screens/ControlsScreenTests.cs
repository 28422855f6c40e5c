/*
 * Drives the key-binding screen inside a test game and checks which keys each action ends up with.
 * Open brings the screen up through the settings pop-up, Slot picks one of its buttons, and the
 * tests then click a slot, tap a key and compare the menu's message with what KeyBindings holds.
 * Managers is reached statically, so the tests keep one game alive at a time.
 */
using Stakko.Board;
using Stakko.Core;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Screens;

namespace Stakko.Tests.Screens;

public sealed class ControlsScreenTests
{
    /// <summary>
    /// C is tapped after a frame has passed with the settings pop-up open. The check on
    /// activeInHierarchy also fails when a parent of the screen is hidden.
    /// </summary>
    private static ControlsMenu Open(ScreensGame g)
    {
        g.Step();
        Managers.UI.popUps.ActivateSettingsPopUp();
        g.Step();
        g.Tap(Key.C);
        var menu = Managers.UI.popUps.settingsPopUp.Find("ControlsScreen")!.GetComponent<ControlsMenu>()!;
        Assert.True(menu.gameObject.activeInHierarchy, "the controls screen did not open");
        return menu;
    }

    /// <summary>
    /// Both indexes count from 0. In the classic view the rows used here are 0 for Move left, 1 for
    /// Move right and 2 for Turn clockwise.
    /// </summary>
    private static UIButton Slot(ControlsMenu menu, int row, int slot) => menu.rows[row].slots[slot];

    /// <summary>
    /// The steps build on each other: J is added, D is swapped, P is refused, and the hint and the
    /// second start then read the sum of it all. The language is fixed because the expected
    /// messages are English.
    /// </summary>
    [Fact]
    public void A_slot_takes_the_next_key_a_taken_key_is_swapped_and_a_reserved_one_refused_all_kept_for_the_next_start()
    {
        // Two games use this folder one after the other, which is how the second start can find
        // the first one's keys.
        var data = Path.Combine(Path.GetTempPath(), "stakko-controls-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new ScreensGame(dataDirectory: data, settings: new Dictionary<string, string?> { ["UI:Language"] = "en" }))
            {
                var menu = Open(g);
                Assert.False(menu.ShowsModern);
                // classic: Move left gets J in its second slot
                g.Click(Slot(menu, 0, 1));
                // A click only arms the slot: Waiting holds the action and the slot's index, and
                // the next key tapped ends the wait.
                Assert.Equal((PieceAction.ClassicLeft, 1), menu.Waiting);
                Assert.Equal("…", menu.rows[0].slotTexts[1].text);
                g.Tap(Key.J);
                Assert.Null(menu.Waiting);
                Assert.Equal([Key.Left, Key.J], KeyBindings.For(g.Runtime).KeysOf(PieceAction.ClassicLeft));
                Assert.Equal("J: Move left", menu.Message);

                // D (Turn back's only key) into Move right's first slot: swapped, Turn back gets →
                g.Click(Slot(menu, 1, 0));
                g.Tap(Key.D);
                Assert.Equal("D was Turn back's: swapped", menu.Message);
                // Before the swap Move right had → and Turn back had D; afterwards each has the
                // other's key, so neither is left without one.
                var keys = KeyBindings.For(g.Runtime);
                Assert.Equal([Key.D], keys.KeysOf(PieceAction.ClassicRight));
                Assert.Equal([Key.Right], keys.KeysOf(PieceAction.ClassicRotateBack));

                // P pauses: refused, nothing changes
                g.Click(Slot(menu, 2, 0));
                g.Tap(Key.P);
                Assert.Equal("P is kept for pausing and the window", menu.Message);
                Assert.Equal([Key.Up, Key.A], keys.KeysOf(PieceAction.ClassicRotate));

                // the menu's hint names the player's keys
                var hint = Managers.UI.mainMenu.GetComponentInChildren<HandlingKeysHint>(includeInactive: true)!.GetComponent<UIText>()!;
                // One string checks the edits together: ← J and D for moving, then ↑ A of Turn
                // clockwise and the → that Turn back received.
                Assert.Equal("← J D move   ↑ A → rotate\n↓ drop   Esc pause", hint.text);
                // The bindings have to be written out before this game closes, as the next one
                // reads them from the same folder.
                Assert.True(g.Runtime.Prefs.Flush(TimeSpan.FromSeconds(30)));
            }
            using (var g = new ScreensGame(dataDirectory: data, settings: new Dictionary<string, string?> { ["UI:Language"] = "en" }))
            {
                var keys = KeyBindings.For(g.Runtime);
                Assert.Equal([Key.Left, Key.J], keys.KeysOf(PieceAction.ClassicLeft));
                Assert.Equal([Key.D], keys.KeysOf(PieceAction.ClassicRight));
                // and the piece follows them: J moves it left, D right
                g.StartGame();
                // One column is one unit of X, so J must give x0 - 1 and D must bring the piece
                // back to x0.
                var x0 = Managers.Game.currentShape!.transform.position.X;
                g.Tap(Key.J);
                Assert.Equal(x0 - 1, Managers.Game.currentShape!.transform.position.X);
                g.Tap(Key.D);
                Assert.Equal(x0, Managers.Game.currentShape!.transform.position.X);

                g.EndGame();
                var menu = Open(g);
                g.Click(menu.gameObject.Find("Reset")!.GetComponent<UIButton>()!);
                // The same keys object shows the default again, and the stored entry is gone, so
                // the default is not kept as if the player had chosen it.
                Assert.Equal([Key.Right], keys.KeysOf(PieceAction.ClassicRight));
                Assert.False(g.Runtime.Prefs.HasKey(KeyBindings.PrefKey(PieceAction.ClassicRight)));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
    /// <summary>
    /// The order matters. With [Up, A], slot 2 is empty and stays so, then slot 1 loses A, and only
    /// then is Up the action's last key, which Backspace must leave in place.
    /// </summary>
    [Fact]
    public void Backspace_empties_a_slot_keeps_an_actions_last_key_and_names_an_empty_slot_as_empty()
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["UI:Language"] = "en" });
        var menu = Open(g);
        var keys = KeyBindings.For(g.Runtime);

        // Turn clockwise has Up and A: its third slot is empty, and stays so
        g.Click(Slot(menu, 2, 2));
        g.Tap(Key.Backspace);
        Assert.Equal("That slot is empty", menu.Message);
        Assert.Equal([Key.Up, Key.A], keys.KeysOf(PieceAction.ClassicRotate));

        g.Click(Slot(menu, 2, 1));
        g.Tap(Key.Backspace);
        Assert.Equal("Emptied", menu.Message);
        Assert.Equal([Key.Up], keys.KeysOf(PieceAction.ClassicRotate));

        g.Click(Slot(menu, 2, 0));
        g.Tap(Key.Backspace);
        Assert.Equal("Every action keeps at least one key", menu.Message);
        Assert.Equal([Key.Up], keys.KeysOf(PieceAction.ClassicRotate));
    }
}
