using System.Diagnostics;

namespace Stakko.Tests.Window;

/// <summary>The game's window on a desktop with a window manager, losing the focus to another window.</summary>
[StartEarly(Weight = 2)]
public sealed class FocusWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-focus-" + Guid.NewGuid().ToString("N"));

    public FocusWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Process StartOn(string display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill();
        p.WaitForExit(10_000);
        p.Dispose();
    }

    [WindowManagerFact]
    public void Another_window_taking_the_focus_pauses_play_and_the_piece_stays_where_it_was()
    {
        using var game = GameProcess.StartWindow(["--data-dir", Path.Combine(_dir, "data"), "--seed", "4"]);
        var wm = StartOn(game.DisplayName!, "openbox", "--sm-disable");
        try
        {
            using var x = Driver.Attach(game);
            x.Press("Return", () => x.Seen(Places.PauseButton, Colours.Blue), "play");
            x.Until(() => x.Lines.Contains("GamePlayState"), "play");

            // the window manager gives the focus to a new window, well away from the game's
            var other = StartOn(game.DisplayName!, "xmessage", "-geometry", "+1300+1700", "another window");
            try
            {
                x.WaitFor("Paused: the window lost the focus");
                x.UntilSeen(Places.ResumeButton, Colours.Green, "the pause screen");
                // the pause screen fades in; from when it stands still, nothing moves for 5 s
                var before = x.Grid(12);
                x.Until(() =>
                {
                    Thread.Sleep(300);
                    var now = x.Grid(12);
                    var same = now.SequenceEqual(before);
                    before = now;
                    return same;
                }, "the pause screen standing still", 10);
                Thread.Sleep(5000);
                Assert.Equal(before, x.Grid(12));

                // coming back does not resume by itself
                x.Xdotool("windowactivate", "--sync", "%w");
                Thread.Sleep(1500);
                Assert.True(x.Seen(Places.ResumeButton, Colours.Green), "the pause screen went away on its own");
                Assert.Equal(before, x.Grid(12));
                Assert.Equal(1, x.Count("Paused: the window lost the focus"));
            }
            finally
            {
                Stop(other);
            }
        }
        finally
        {
            Stop(wm);
        }
        game.EndCleanly();
    }

    [WindowManagerFact]
    public void Windows_vanishing_while_the_game_looks_for_its_own_neither_end_it_nor_hide_it()
    {
        using var game = GameProcess.StartWindow(["--data-dir", Path.Combine(_dir, "data-churn"), "--seed", "6"]);
        using (var churn = new WindowChurn(game.DisplayName!))
        {
            // the game looks for its window once, as the window opens, before its first frame; the
            // churn stops then, as the driver's own search would meet the same vanishing windows
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!game.HasExited && !game.StandardError.Contains("First frame drawn") && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.False(game.HasExited, "the game quit as it started (exit code " + (game.HasExited ? game.ExitCode : 0) + ")\n" + game.StandardError);
            Assert.True(churn.Made > 0, "the churning client made no window");
        }
        using (var x = Driver.Attach(game))
        {
            x.Press("Return", () => x.Seen(Places.PauseButton, Colours.Blue), "play");
            // the window it found is its own: the focus moving to another window pauses the game
            var other = StartOn(game.DisplayName!, "xmessage", "-geometry", "+1300+1700", "another window");
            try
            {
                x.XdotoolUntil(["search", "--classname", "xmessage", "windowfocus"],
                    () => x.Lines.Contains("Paused: the window lost the focus"), "\"Paused: the window lost the focus\"");
            }
            finally
            {
                Stop(other);
            }
        }
        game.EndCleanly();
    }

    [WindowManagerFact]
    public void A_minimised_game_is_on_the_pause_screen_when_it_comes_back()
    {
        using var game = GameProcess.StartWindow(["--data-dir", Path.Combine(_dir, "data-min"), "--seed", "5"]);
        var wm = StartOn(game.DisplayName!, "openbox", "--sm-disable");
        try
        {
            using var x = Driver.Attach(game);
            x.Press("Return", () => x.Seen(Places.PauseButton, Colours.Blue), "play");
            // the driver's swap can wait while the window is hidden: the game learns of it when it is back
            x.Xdotool("windowminimize", "--sync", "%w");
            Thread.Sleep(2000);
            x.Xdotool("windowactivate", "--sync", "%w");
            x.WaitFor("Paused: the window lost the focus");
            x.UntilSeen(Places.ResumeButton, Colours.Green, "the pause screen");
        }
        finally
        {
            Stop(wm);
        }
        game.EndCleanly();
    }
}
