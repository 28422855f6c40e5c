using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.UI;
using Stakko.Screens;

namespace Stakko.Board.Autoplay;

/// <summary>
/// The built-in player of --autoplay. It steers each piece only through the input manager's own
/// operations (rotate, move left and right, the drop control), starts a game with the menu's play
/// button and, when a game over has stood for a while with nothing else happening, restarts with the
/// restart control, as a player would.
/// </summary>
public sealed class AutoPlayer : GameComponent
{
    /// <summary>Real seconds on the menu before the player starts a game.</summary>
    public float menuDelay = 0.5f;
    /// <summary>Real seconds after a game over with nothing else happening before the player restarts.</summary>
    public float gameOverDelay = 2f;
    /// <summary>Share of pieces placed at random, so games end now and then.</summary>
    public float mistakeRate = 0.03f;

    private readonly PlacementPlanner _planner = new();
    // sized for every button of the scene, so looking for one never grows them in play
    private readonly List<UIButton> _buttons = new(128);
    private readonly List<RestartButton> _restarts = new(16);
    private bool _warned;
    private StakkoShape? _steered;
    private _StatesBase? _state;
    private double _stateSince;

    protected override void Update()
    {
        var game = Managers.Game;
        var state = game.State;
        if (state != _state)
        {
            _state = state;
            _stateSince = Time.RealTime;
        }
        var idle = Time.RealTime - _stateSince;
        switch (state)
        {
            case MenuState when idle >= menuDelay:
                _stateSince = Time.RealTime;
                StartGame();
                break;
            case GameOverState when idle >= gameOverDelay:
                _stateSince = Time.RealTime;
                Restart();
                break;
            case GamePlayState:
                var shape = game.currentShape;
                if (shape != null && shape != _steered && Time.TimeScale > 0f && Managers.Input.isActive)
                {
                    _steered = shape;
                    Steer(shape.movementController);
                }
                break;
        }
    }

    private void Steer(ShapeMovementController piece)
    {
        ReadBoard(piece);
        _planner.SetPiece(piece.Kind);
        var (ox, oy) = piece.Model.Origin;
        int turns, targetX;
        if (Runtime.Random.value < mistakeRate)
        {
            var count = _planner.CountPlacements(oy, -1, out _, out _);
            if (count == 0) return;
            _planner.CountPlacements(oy, Runtime.Random.Range(0, count), out turns, out targetX);
        }
        else
        {
            (turns, targetX, _) = _planner.Best(oy);
            if (targetX == int.MinValue) return;
        }

        var input = Managers.Input;
        for (var i = 0; i < turns; i++) input.Rotate();
        // the plan counts columns from the unturned origin; a turn about an off-origin pivot moves it,
        // so steer by the number of columns instead. A refused move ends the steering there.
        var shift = targetX - ox;
        while (shift != 0)
        {
            var before = piece.Model.PivotX2;
            if (shift > 0) input.MoveRight();
            else input.MoveLeft();
            if (piece.Model.PivotX2 == before) break;
            shift -= Math.Sign(shift);
        }
        input.StartFall(true);
    }

    private void ReadBoard(ShapeMovementController piece)
    {
        var grid = Managers.Grid;
        var own = piece.gameObject;
        for (var x = 0; x < PlacementPlanner.Columns; x++)
            for (var y = 0; y < PlacementPlanner.Rows; y++)
            {
                var b = grid.cells[x, y];
                _planner.SetFilled(x, y, b != null && b.parent != own);
            }
    }

    private void StartGame()
    {
        // the menu's play control, clicked as a player would
        if (ClickShown<ContinueButton>()) return;
        if (!_warned)
        {
            _warned = true;
            Log.Info("Autoplay: no play control on the menu; entering play directly.");
        }
        Managers.Game.SetState(typeof(GamePlayState));
    }

    private void Restart()
    {
        if (ClickShown<RestartButton>()) return;
        // a restart control exists even where none is shown (the game-over pop-up variant)
        _restarts.Clear();
        for (var i = 0; i < Runtime.Scenes.Roots.Count; i++)
            Runtime.Scenes.Roots[i].GetComponentsInChildren(_restarts, includeInactive: true);
        if (_restarts.Count > 0)
        {
            var control = _restarts[0];
            _restarts.Clear();
            control.OnClickRestartButton();
            return;
        }
        if (_warned) return;
        _warned = true;
        Log.Warn("Autoplay: the scene has no restart control; the player stops after this game over.");
    }

    /// <summary>Clicks the shown, interactable button that carries a control of type T.</summary>
    private bool ClickShown<T>() where T : Component
    {
        _buttons.Clear();
        var roots = Runtime.Scenes.Roots;
        for (var i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_buttons);
        for (var i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (!b.interactable || !b.isActiveAndEnabled || b.GetComponent<T>() == null) continue;
            _buttons.Clear();
            b.Click();
            return true;
        }
        _buttons.Clear();
        return false;
    }
}
