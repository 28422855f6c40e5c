using System.Globalization;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.Screens;

/// <summary>The statistics panel: the game manager's lifetime record, with a reset.</summary>
public sealed class StatsUI : GameComponent
{
    public UIText highScore = null!;
    public UIText totalScore = null!;
    public UIText timeSpent = null!;
    public UIText numberOfGames = null!;
    /// <summary>The question asked before a reset; hidden until the reset button is pressed.</summary>
    public SceneObject? clearConfirm;

    protected override void OnEnable()
    {
        clearConfirm?.SetActive(false);
        RefreshText();
    }

    public void RefreshText()
    {
        var stats = Managers.Game.stats;
        highScore.text = stats.highScore.ToString(CultureInfo.InvariantCulture);
        totalScore.text = stats.totalScore.ToString(CultureInfo.InvariantCulture);
        timeSpent.text = TimeUtil.SecondsToHMS(stats.timeSpent);
        numberOfGames.text = stats.numberOfGames.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The reset button: asks before anything is wiped (without the question, wipes at once).</summary>
    public void AskClearStats()
    {
        if (clearConfirm == null)
        {
            ClearStats();
            return;
        }
        Managers.Audio.PlayUIClick();
        clearConfirm.SetActive(true);
    }

    /// <summary>"Yes" to the question.</summary>
    public void ConfirmClearStats()
    {
        clearConfirm?.SetActive(false);
        ClearStats();
    }

    /// <summary>"No" to the question: nothing changes.</summary>
    public void CancelClearStats() => clearConfirm?.SetActive(false);

    /// <summary>Zeroes the record; the stored best score ("H_Score") is kept.</summary>
    public void ClearStats()
    {
        Managers.Game.stats.ClearStats();
        // a reset the player asked for must not come back after a crash
        DataManager.Save();
        RefreshText();
    }
}
