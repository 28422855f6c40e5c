using Stakko.Board;
using Stakko.Core;

namespace Stakko.Tests.Screens;

public sealed class UnsavedBestTests
{
    [Fact]
    public void ANewBestTheDiskRefusesIsSaidOnceOnScreenAndPlayGoesOn()
    {
        using var g = new ScreensGame([("NumberBomb", 0)]);
        g.StartGame();
        // a folder where prefs.json was: every save is refused, as on a read-only or full disk
        var prefs = Path.Combine(g.DataDirectory, "prefs.json");
        Assert.True(g.Runtime.Prefs.Flush(TimeSpan.FromSeconds(10)));
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        Assert.Null(g.Runtime.TakeNotice());

        var notices = new List<string>();
        for (var round = 0; round < 3; round++)
        {
            Managers.Score.OnScore(100);
            // the writer is a thread of its own: each frame gives it a moment
            Assert.True(g.StepUntil(() => g.Runtime.Prefs.Flush(TimeSpan.FromMilliseconds(20)) && g.Runtime.Prefs.LastSaveFailed, 600), "the save did not fail");
            g.Step(5);
            if (g.Runtime.TakeNotice() is { } notice) notices.Add(notice);
        }

        Assert.Equal([ScoreManager.UnsavedNotice], notices);
        Assert.Single(g.Harness.Logs.Messages, m => m.StartsWith("The new best score ", StringComparison.Ordinal));
        Assert.Equal(300, Managers.Score.highScore);
        Assert.Equal(300, Managers.Score.currentScore);
    }
}
