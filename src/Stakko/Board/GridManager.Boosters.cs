using System.Collections;
using Stakko.Ads;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Flow;

namespace Stakko.Board;

/// <summary>
/// The two boosters, each granted by a rewarded video: the bomb removes the three bottom rows (it also
/// clears room for a continue after game over), the slow-down lowers the level that sets the speed.
/// </summary>
public sealed partial class GridManager
{
    public const int BombRows = 3;
    public const float BombBlastSeconds = 0.6f;
    public const float BombSettleSeconds = 0.5f;

    private Action<GoogleAds.ShowResult>? _onBombResult;
    private Action<GoogleAds.ShowResult>? _onSlowDownResult;
    private Func<bool>? _clearingSettled;

    public void OnClickBomb() => GoogleAds.Instance.ShowRewardBasedVideo(_onBombResult ??= HandleResultBomb);

    public void OnClickSlowDown() => GoogleAds.Instance.ShowRewardBasedVideo(_onSlowDownResult ??= HandleResultSlowDown);

    /// <summary>Only a finished video grants the bomb; any other result still spends the use.</summary>
    public void HandleResultBomb(GoogleAds.ShowResult result)
    {
        Log.Info(result.ToString());
        if (result == GoogleAds.ShowResult.Finished)
        {
            UsingBomb();
            return;
        }
        Context.numberBombRemaining--;
        Context.timeUsingBomb = (float)Time.Time;
        Managers.UI.inGameUI.buttonBomb.gameObject.SetActive(false);
    }

    public void HandleResultSlowDown(GoogleAds.ShowResult result)
    {
        Log.Info(result.ToString());
        if (result == GoogleAds.ShowResult.Finished)
        {
            UsingSlowDown();
            return;
        }
        Context.numberSlowDownRemaining--;
        Context.timeUsingSlowDown = (float)Time.Time;
        Managers.UI.inGameUI.buttonSlowDown.gameObject.SetActive(false);
    }

    /// <summary>Spends a bomb whatever the count (a continue can take it below zero) and runs it.</summary>
    public void UsingBomb()
    {
        Context.numberBombRemaining--;
        Context.timeUsingBomb = (float)Time.Time;
        StartCoroutine(IEUsingBomb());
    }

    /// <summary>
    /// Removes the piece in play, the piece that ended the game and the three bottom rows, scores 90,
    /// moves everything down three rows 0.6 s later (real time), and after 1.1 s brings a piece in if
    /// none is current.
    /// </summary>
    public IEnumerator IEUsingBomb()
    {
        var game = Managers.Game;
        Managers.UI.inGameUI.buttonBomb.gameObject.SetActive(false);
        shadowHolder?.SetActive(false);
        if (ClearingPending())
        {
            // Rows the clearing sequence removed have not moved down yet: shifting the board under it
            // would make it move the wrong rows. Let it finish and bring its piece in, then go on as with
            // any falling piece, so only the bomb's own piece follows.
            yield return new WaitUntil(_clearingSettled ??= () => !ClearingPending());
            if (!game.isGameActive) yield break;
            shadowHolder?.SetActive(false);
        }

        DestroyPiece(game.currentShape);
        game.currentShape = null;
        DestroyPiece(game.shapeGameOver);
        game.shapeGameOver = null;
        for (var row = 0; row < BombRows; row++) DeleteRow(row);
        Managers.Score.OnScore(scoreBonus[3] * 10);
        // the blast shows on the rows it removed: the rows above come down once it is over
        var board = _clearingGeneration;
        yield return new WaitForSecondsRealtime(BombBlastSeconds);
        // a new game's reset meanwhile (restart, back to the menu): its board is not ours to move
        if (board != _clearingGeneration) yield break;
        for (var row = BombRows; row >= 1; row--) DecreaseRowsAbove(row);

        Managers.Audio.PlayLineClearSound();
        yield return new WaitForSecondsRealtime(BombSettleSeconds);

        if (board == _clearingGeneration && game.currentShape == null) Managers.Spawner.Spawn();
    }

    /// <summary>Lowers the effective level by NumberLevelSlowDown, never leaving it above 20 − that number.</summary>
    public void UsingSlowDown()
    {
        var n = DataManager.NumberLevelSlowDown;
        Context.numberSlowDownRemaining--;
        Context.timeUsingSlowDown = (float)Time.Time;
        Managers.UI.inGameUI.buttonSlowDown.gameObject.SetActive(false);
        speedBonus -= n;
        if (level + speedBonus > SpeedCapLevel - n) speedBonus = SpeedCapLevel - level - n;
        ApplySpeedRule();
        Managers.UI.inGameUI.UpdateLevel();
    }

    // During play the only time no piece is current while a game is running is the second between a
    // lock and the clearing sequence's spawn (the bomb's own wait excepted, which a booster never meets:
    // the button waits 90 s between uses).
    private static bool ClearingPending()
    {
        var game = Managers.Game;
        return game.isGameActive && game.currentShape == null && game.State is GamePlayState;
    }

    /// <summary>A piece and its blocks leave the board at once; cells that held its blocks are empty.</summary>
    private void DestroyPiece(StakkoShape? shape)
    {
        if (shape == null || shape.isDestroyed) return;
        var piece = shape.gameObject;
        for (var x = 0; x < Constants.COLUMN; x++)
        {
            var rows = gameGridcol[x].row;
            for (var y = 0; y < rows.Length; y++)
                if (rows[y] != null && IsPartOf(rows[y]!, piece)) rows[y] = null;
        }
        shape.DestroyShape();
        // a piece taken before its first frame keeps its start check for the next time it comes in
        shape.enabled = false;
        Runtime.Pool.Return(piece);
    }

    private static bool IsPartOf(SceneObject block, SceneObject piece)
    {
        for (var o = block.parent; o != null; o = o.parent)
            if (o == piece) return true;
        return false;
    }
}
