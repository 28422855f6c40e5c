/*
 * Checks the reminders that a game start schedules: their delays, texts and looks, and when
 * desktop timers are armed or removed. The scheduling test starts the game twice on one folder and
 * reads the pending list back from the scheduler's file. The text tests compare the message table
 * with the list kept here and change the high score before or after the start. The timer rules are
 * tested as a plain function of setting, headless and replay, without starting a game.
 */
using System.Text.Json;
using Stakko.Core;
using Stakko.Data;
using Stakko.Platform.Notifications;
using Stakko.Services;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Data;

public sealed class ReminderTests
{
    /// <summary>
    /// The order matters, because reminders are sent by index into this table and one test compares
    /// it entry by entry. Entry five shows 0, the score of a game with nothing stored.
    /// </summary>
    private static readonly string[] Texts =
    [
        "Daily Challenge: Can your clear ALL the blocks in the board? \u270A \u270A \u270A",
        "Stakko time now!!! \t\u270B \u270B \u270B",
        "\u270C A day with Stakko is a good day. Enjoy it! \u270C",
        "Hello my dear \u2764. \nLet's play Stakko now!",
        "\u2B50 Daily Tip: the more line break the more score you got. Be patient!",
        "Your Hi-Score is 0. Play and break it",
        "Milions people play Stakko before sleeping. Do you like them?",
        "Only 50% player can pass 1000 point in the first try.\nCan you pass them?",
    ];

    /// <summary>
    /// Elements belong to their document, which is disposed on return, so each one is cloned, and
    /// ToList runs the query before that happens.
    /// </summary>
    private static List<JsonElement> PendingOnDisk(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, NotificationScheduler.FileName)));
        return doc.RootElement.GetProperty("pending").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    [Fact]
    public void EveryStartReplacesThePendingRemindersWithEightFreshOnes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-reminders-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The second start uses the same folder with another seed. Finding eight entries
            // again, not sixteen, shows that the earlier ones were replaced.
            for (var start = 0; start < 2; start++)
            {
                using var game = new GameHarness(dataDirectory: dir, seed: 10 + start);
                game.Step();

                var pending = PendingOnDisk(dir);
                // Seconds are turned into hours, so 10800 becomes 3. The comparison covers order
                // and count too, so the file must list the reminders by rising delay.
                Assert.Equal([3, 24, 36, 48, 72, 120, 124, 128], pending.Select(p => p.GetProperty("delaySeconds").GetDouble() / 3600).ToArray());
                foreach (var p in pending)
                {
                    Assert.Equal("Mirtova", p.GetProperty("title").GetString());
                    // Only membership in the table is checked, so this test does not fix which
                    // text goes with which delay.
                    Assert.Contains(p.GetProperty("text").GetString(), Texts);
                    Assert.Equal("Ticker", p.GetProperty("ticker").GetString());
                    Assert.True(p.GetProperty("sound").GetBoolean() && p.GetProperty("vibrate").GetBoolean() && p.GetProperty("lights").GetBoolean());
                    Assert.Equal("app_icon", p.GetProperty("largeIcon").GetString());
                    var colour = p.GetProperty("smallIconColor");
                    // Exact comparison works here because 0, 0.5 and 1 have exact binary forms.
                    Assert.Equal((0f, 0.5f, 0f, 1f), (colour.GetProperty("r").GetSingle(), colour.GetProperty("g").GetSingle(), colour.GetProperty("b").GetSingle(), colour.GetProperty("a").GetSingle()));
                    // InRange includes both ends, so 0 is a valid id and int.MaxValue is not.
                    Assert.InRange(p.GetProperty("id").GetInt32(), 0, int.MaxValue - 1);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheTextsAreTheEightOfTheTable()
    {
        using var game = new GameHarness();

        Assert.Equal(Texts, MessageManager.For(Managers.Runtime));
    }

    [Fact]
    public void TextFiveCarriesTheHighScoreStoredAtStartAndKeepsIt()
    {
        // The score is set before the scene loads, because the text is composed at start and keeps
        // the value found then.
        using var game = new GameHarness(beforeLoad: rt => rt.Prefs.SetInt("H_Score", 1500));
        game.Step();

        Assert.Equal("Your Hi-Score is 1500. Play and break it", MessageManager.For(Managers.Runtime)[5]);

        // a record set while the game runs shows up from the next start only
        DataManager.SetInt("H_Score", 2100);
        Assert.Equal("Your Hi-Score is 1500. Play and break it", MessageManager.For(Managers.Runtime)[5]);
    }

    [Fact]
    public void AMissingTextIndexSchedulesNothing()
    {
        using var game = new GameHarness();
        var scheduler = game.Runtime.Services.Require<NotificationScheduler>();

        // Valid indexes run from 0 to 7, so 8 and -1 lie just outside at either end. The count
        // stays at the eight reminders of the start itself, and each bad call leaves one log line.
        NotificationController.SendMessage(Managers.Runtime, 8, 3);
        NotificationController.SendMessage(Managers.Runtime, -1, 3);

        Assert.Equal(8, scheduler.Pending.Count);
        Assert.Equal(2, game.Logs.Messages.Count(m => m.StartsWith("Reminder text", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last two columns are the expected arms and clears. The rows show that "true" arms even
    /// when headless, that case does not matter for "OFF", that a replay overrides even "on", and
    /// that an unknown word still gives a usable answer.
    /// </summary>
    [Theory]
    [InlineData("auto", false, false, true, true)]
    [InlineData("auto", true, false, false, true)]   // a headless start arms nothing but still removes the earlier units
    [InlineData("off", false, false, false, true)]
    [InlineData("OFF", true, false, false, true)]
    [InlineData("true", true, false, true, true)]
    [InlineData("none", false, false, false, false)]
    [InlineData("auto", false, true, false, false)]  // a replay leaves the desktop's timers alone
    [InlineData("on", false, true, false, false)]
    [InlineData("sometimes", true, false, false, true)]
    public void EveryStartButAReplayOrNoneRemovesTheGamesOwnTimersWhateverItArms(string setting, bool headless, bool replaying, bool arms, bool clears)
    {
        // The setting goes through the real configuration reader first, so the rows cover its
        // parsing as well as the decision.
        var config = Stakko.Hosting.GameConfig.FromPairs(new Dictionary<string, string?> { ["Notifications:DesktopTimers"] = setting });
        var chosen = Stakko.Hosting.GameSettings.NotificationsDesktopTimers.Read(config);
        Assert.Equal((arms, clears), Stakko.Hosting.PlatformSetup.DesktopTimerUse(chosen, headless, replaying));
    }

    [Fact]
    public void HeadlessRunsOnlyRecordTheirReminders()
    {
        using var game = new GameHarness();

        Assert.Contains(game.Logs.Messages, m => m.Contains("desktop timers are switched off", StringComparison.Ordinal));
    }
}
