using System.Text.Json;
using Stakko.Scene;

namespace Stakko.Tests.Window;

/// <summary>
/// The real program under Xvfb, driven with real key presses and clicks through xdotool: the whole
/// road of a player from the menu through pause, two game overs, a continue by video and a give-up,
/// back to the menu and a restart.
/// </summary>
[StartEarly(Weight = 5)]
public sealed class PlayerRoadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-road-" + Guid.NewGuid().ToString("N"));

    public PlayerRoadTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DrivenWindowFact]
    public void A_player_goes_from_the_menu_through_pause_a_continue_by_video_and_a_give_up_back_to_a_restart()
    {
        var shot = Path.Combine(_dir, "after-restart.png");
        var data = Path.Combine(_dir, "data");
        using var game = GameProcess.StartWindow(["--screenshot", shot, "--summary", "--data-dir", data,
            "--set", "AdNetwork:Interstitial:FillRate=0", "--set", "AdNetwork:VideoSeconds=3"]);
        using var x = Driver.Attach(game);

        // menu → play (Enter)
        x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "play");
        // play → pause (Escape) → 3-2-1 → play (Enter)
        x.Press("Escape", () => x.Seen(Places.ResumeButton, Colours.Green), "the pause screen");
        x.Until(() => File.Exists(Path.Combine(data, "analytics.jsonl")) && File.ReadAllText(Path.Combine(data, "analytics.jsonl")).Contains("CLICK_PAUSE"), "the pause event");
        x.Press("Return", () => !x.Seen(Places.ResumeButton, Colours.Green), "the countdown");

        // fast drops until the game is over (the first ones land in the countdown and wait for it);
        // once the panel stands, Enter takes the continue offer
        x.DropUntil(() => x.Count("GameOverState") >= 1);
        x.UntilSeen(Places.ContinueButton, Colours.Yellow, "the continue button");
        // the video takes the screen (the game's frames, and its log, stand still behind it) and runs to its end
        x.PressOnPanel("Return", () => x.Seen(Places.AdBadge, Colours.BadgeYellow), "the video");
        x.UntilSeen(Places.VideoBarEnd, Colours.BadgeYellow, "the video's full progress bar");
        // an earned video says so and closes by itself; the bomb makes room
        x.WaitFor("Continue");
        Assert.Contains("Finished", x.Lines);

        // the second game over is given up with the panel's menu button (Escape)
        x.DropUntil(() => x.Count("GameOverState") >= 3);
        x.UntilSeen(Places.ContinueButton, Colours.Yellow, "the continue button");
        x.PressOnPanel("Escape", () => x.Lines.Contains("cancel"), "the give-up");

        // menu → play with the mouse → pause → home with the mouse → restart from the menu with the mouse
        x.UntilSeen(Places.PlayButton, Colours.Green, "the menu's play button");
        x.ClickUntil(ScreensLayout.PlayPosition, () => x.Count("Gameplay State OnActive") >= 3, "play from the menu");
        x.UntilSeen(Places.PauseButton, Colours.Blue, "the pause button");
        x.Press("Escape", () => x.Seen(Places.ResumeButton, Colours.Green), "the pause screen");
        x.ClickUntil(ScreensLayout.PauseHomePosition, () => x.Count("MenuState") >= 3, "home");
        x.UntilSeen(Places.PlayButton, Colours.Green, "the menu's play button");
        x.ClickUntil(Places.MenuRow(2, 4), () => x.Count("Gameplay State OnActive") >= 4, "restart from the menu");
        x.Until(() => x.Count("Start Gameplay") >= 2, "the zoom into the restarted game");

        game.EndCleanly();
        var story = string.Join(" | ", x.Lines.Where(l => l.Contains("State") || l is "Finished" or "Continue" or "cancel" or "Failed" or "Skipped" or "Start Gameplay"));
        using var summary = JsonDocument.Parse(game.StandardOutput.Trim().Split('\n')[^1]);
        Assert.True(summary.RootElement.GetProperty("gameOvers").GetInt64() == 2, story);
        Assert.Equal(1, summary.RootElement.GetProperty("continues").GetInt64());
        Assert.Equal(0, summary.RootElement.GetProperty("score").GetInt64());
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        var ints = prefs.RootElement.GetProperty("int");
        Assert.Equal(2, ints.GetProperty("NUMBER_GAMEOVER").GetInt32());
        // fast drops score nothing without full rows: the best holds at least the bomb's 90
        Assert.True(ints.GetProperty("H_Score").GetInt32() >= 90, "the bomb's 90 points are missing");
        // each state change logs the state left and the state entered; the cancel keeps the game-over state until play
        Assert.Equal(["GameOverState", "Finished", "Continue", "GameOverState", "GameOverState", "cancel", "GameOverState"],
            x.Lines.Where(l => l is "GameOverState" or "Finished" or "Continue" or "cancel" or "Failed" or "Skipped"));
        var png = Screenshot.Load(shot);
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 8);
    }
}
