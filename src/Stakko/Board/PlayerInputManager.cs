using System.Globalization;
using System.Numerics;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Input;
using Stakko.Hosting;

namespace Stakko.Board;

/// <summary>
/// ParseInputType also takes these numbers, but as text it compares itself, so renumbering here
/// does not change what the setting accepts.
/// </summary>
public enum InputMethod
{
    KeyboardInput = 0,
    MouseInput = 1,
    TouchInput = 2,
}

/// <summary>Turns keys, mouse presses or touches into operations on the falling piece.</summary>
public sealed class PlayerInputManager : GameComponent
{
    /// <summary>
    /// Seconds between repeated sideways steps while currentValue holds a direction.
    /// </summary>
    private const double RepeatInterval = 0.1;
    private static readonly Vector2 Left = new(-1f, 0f);
    private static readonly Vector2 Right = new(1f, 0f);

    public bool isActive;
    public InputMethod inputType = InputMethod.KeyboardInput;
    private Vector2 _startPressPosition;
    private Vector2 _endPressPosition;
    private Vector2 _currentSwipe;
    private double _buttonDownPhaseStart;
    public float tapInterval = (float)GameSettings.InputTapInterval.Default;
    public int currentValue;
    public double timePress;

    protected override void Awake()
    {
        // in play the pad's directions move the piece, not the screens' focus
        Runtime.UI.PadDirectionsInPlay = () => !isDestroyed && InPlay();
        var settings = GameSettings.Of(Runtime);
        inputType = settings.Get(GameSettings.InputType) switch
        {
            "Mouse" => InputMethod.MouseInput,
            "Touch" => InputMethod.TouchInput,
            _ => InputMethod.KeyboardInput,
        };
        tapInterval = (float)settings.Get(GameSettings.InputTapInterval);
    }

    private ShapeMovementController? Current
    {
        get
        {
            var s = Managers.Game.currentShape;
            return s != null && !s.isDestroyed ? s.movementController : null;
        }
    }

    // a press or touch that began on a button, or outside play, never steers when it ends
    private bool _pressLive;
    private bool _touchLive;

    /// <summary>
    /// A game is being played: the play state with a game running, the heads-up display up, time
    /// moving (not paused, not in the 3-2-1 countdown), no pop-up over it. Elsewhere input never
    /// reaches the piece (a full-screen ad stops the game's frames altogether).
    /// </summary>
    public bool InPlay()
    {
        var game = Managers.Game;
        var ui = Managers.UI;
        return !game.IsSceneParked && game.State is GamePlayState && game.isGameActive && game.Time.TimeScale > 0f
            && ui.inGameUI.gameObject.activeInHierarchy
            && !ui.panel.activeInHierarchy && ui.activePopUp == null;
    }

    protected override void Update()
    {
        if (!isActive) return;
        if (!InPlay())
        {
            // Forgets a press under way when play stops: if the button goes down, a pause begins
            // and the button comes up after play resumes, the release steers nothing.
            _pressLive = false;
            _touchLive = false;
            return;
        }
        switch (inputType)
        {
            case InputMethod.TouchInput: TouchInput(); break;
            case InputMethod.MouseInput: MouseInput(); break;
            case InputMethod.KeyboardInput: KeyboardInput(); break;
        }
        // Runs after the reader, whichever input method is set. The timer restarts from the
        // current time, so a long frame gives one step, not several. With 0.04 s frames the steps
        // come about 0.12 s apart, at the first frame past 0.1 s.
        if (currentValue != 0 && Time.Time - timePress > RepeatInterval)
        {
            if (currentValue == -1) MoveLeft();
            else if (currentValue == 1) MoveRight();
            timePress = Time.Time;
        }
    }

    private Handling.ModernShapeInput? _modern;

    public void KeyboardInput()
    {
        var piece = Current;
        if (piece == null) return;
        var input = InputState;
        if (Handling.InputHandling.For(Runtime).IsModern)
        {
            _modern ??= new Handling.ModernShapeInput();
            // the controls screen may have changed them since the last frame
            Handling.HandlingSettings.Apply(_modern.Shift, Runtime);
            _modern.Update(piece, input, KeyBindings.For(Runtime), Time.DeltaTime);
            return;
        }
        // a gamepad, when one is plugged in, plays as the keys do: d-pad or stick, south and west turn
        var keys = KeyBindings.For(Runtime);
        if (keys.Down(input, PieceAction.ClassicRotate) || input.GetPadButtonDown(PadButton.South)) piece.RotateClockWise(false);
        else if (keys.Down(input, PieceAction.ClassicRotateBack) || input.GetPadButtonDown(PadButton.West)) piece.RotateClockWise(true);

        if (keys.Down(input, PieceAction.ClassicLeft) || input.GetPadButtonDown(PadButton.Left)) piece.MoveHorizontal(Left);
        else if (keys.Down(input, PieceAction.ClassicRight) || input.GetPadButtonDown(PadButton.Right)) piece.MoveHorizontal(Right);
        else if (keys.Down(input, PieceAction.ClassicDrop) || input.GetPadButtonDown(PadButton.Down))
        {
            piece = Current;
            if (piece == null) return;
            isActive = false;
            piece.InstantFall();
        }
    }

    public void MouseInput()
    {
        var input = InputState;
        var ui = Runtime.UI;
        for (var i = 0; i < input.pointerEventCount; i++)
        {
            var e = input.GetPointerEvent(i);
            if (e.Down)
            {
                _pressLive = !ui.PointerEventOnUI(i);
                _startPressPosition = e.Position;
                _buttonDownPhaseStart = Time.Time;
                continue;
            }
            if (!_pressLive) continue;
            _pressLive = false;
            Released(e.Position);
        }
    }

    public void TouchInput()
    {
        var input = InputState;
        var ui = Runtime.UI;
        for (var i = 0; i < input.touchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    _touchLive = !ui.TouchOnUI(i);
                    _startPressPosition = touch.position;
                    _endPressPosition = touch.position;
                    _buttonDownPhaseStart = Time.Time;
                    break;
                case TouchPhase.Moved:
                    _endPressPosition = touch.position;
                    break;
                case TouchPhase.Ended:
                    if (!_touchLive) break;
                    _touchLive = false;
                    Released(touch.position);
                    break;
            }
        }
    }

    public void MoveLeft() => Current?.MoveHorizontal(Left);

    public void MoveRight() => Current?.MoveHorizontal(Right);

    public void Rotate() => Current?.RotateClockWise(false);

    /// <summary>
    /// Steps once when the value changes, then leaves repeating to Update; repeated calls with the
    /// same value add no steps. Passing 0 ends the repeat.
    /// </summary>
    public void MovementInput(int value)
    {
        if (value == currentValue) return;
        currentValue = value;
        if (value == -1) MoveLeft();
        else if (value == 1) MoveRight();
        timePress = Time.Time;
    }

    /// <summary>
    /// While the fast fall lasts, Update reads no input; passing false restores both the normal
    /// speed and the input. With no current piece, isActive stays as it was.
    /// </summary>
    public void StartFall(bool isFall)
    {
        var piece = Current;
        if (piece == null) return;
        isActive = !isFall;
        if (isFall) piece.InstantFall();
        else piece.NormalFall();
    }

    /// <summary>
    /// The side is judged by where the press began, not where it ended. On a width of 1081 the half
    /// is 540, so a press at 540 already passes true.
    /// </summary>
    private void Tap()
    {
        var piece = Current;
        if (piece == null) return;
        // the right half, from the integer-halved width on, turns the other way
        piece.RotateClockWise(_startPressPosition.X >= InputState.ScreenWidth / 2);
    }

    /// <summary>
    /// A press that travelled at least half a column of the board on screen is a swipe, however quick;
    /// a tap is short and still. A still press held longer than a tap does nothing.
    /// </summary>
    public const float SwipeMinColumns = 0.5f;

    private void Released(Vector2 end)
    {
        _endPressPosition = end;
        var ui = Runtime.UI;
        var travel = ui.ScreenToReference(end) - ui.ScreenToReference(_startPressPosition);
        var column = ColumnOnScreen();
        if (travel.Length() >= SwipeMinColumns * column)
        {
            _currentSwipe = Normalize(end - _startPressPosition);
            // sideways, the piece follows by the columns the swipe covered, at least one
            Swipe(Math.Max(1, (int)MathF.Round(MathF.Abs(travel.X) / column)));
        }
        else if (Time.Time - _buttonDownPhaseStart <= tapInterval)
        {
            Tap();
        }
    }

    // one board column in the screens' reference units, at the camera's present zoom
    private float ColumnOnScreen()
        => Managers.Cam.main.PixelsPerUnit;

    private void Swipe(int columns)
    {
        var x = _currentSwipe.X;
        var y = _currentSwipe.Y;
        if (x < 0f && y > -0.5f && y < 0.5f)
        {
            MoveBy(Left, columns);
        }
        else if (x > 0f && y > -0.5f && y < 0.5f)
        {
            MoveBy(Right, columns);
        }
        else if (y < 0f && x > -0.5f && x < 0.5f)
        {
            var piece = Current;
            if (piece == null) return;
            isActive = false;
            piece.InstantFall();
        }
    }

    private void MoveBy(Vector2 direction, int columns)
    {
        for (var i = 0; i < columns; i++)
        {
            var piece = Current;
            if (piece == null) return;
            var x = piece.Model.PivotX2;
            piece.MoveHorizontal(direction);
            if (piece.Model.PivotX2 == x) return;
        }
    }

    /// <summary>
    /// Vector2.Normalize divides by the length, which would give NaN for a press that never moved,
    /// so zero is returned as it is.
    /// </summary>
    private static Vector2 Normalize(Vector2 v) => v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);
}
