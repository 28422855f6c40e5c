using Stakko.Board;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Services;

namespace Stakko.Classic;

/// <summary>The game state machine: enters the menu before its first frame and forwards frames to the state.</summary>
public sealed class StakkoGameManager : GameComponent
{
    /// <summary>Hours ahead of the reminders scheduled at every start, in the order they are sent.</summary>
    public static readonly int[] ReminderDelays = [3, 24, 36, 48, 72, 120, 124, 128];

    public bool isGameActive;
    public StakkoShape? currentShape;
    public StakkoShape? shapeGameOver;
    public SceneObject blockHolder = null!;
    public SceneObject grid = null!;
    public PlayerStats stats = null!;
    public _StatesBase? currentState;

    public _StatesBase? State => currentState;

    private ClassicGame? _rules;

    /// <summary>The rules of the game this manager runs.</summary>
    public ClassicGame Rules => _rules ??= new ClassicGame(this);

    protected override void Awake()
    {
        stats = new PlayerStats(DataManager);
        // the board says what happens on it; the rules decide what follows
        Managers.Grid.RowsCleared += Rules.RowsCleared;
        Managers.Grid.ToppedOut += Rules.ToppedOut;
        isGameActive = false;
        using (NotificationController.DeferSaves(Runtime))
        {
            NotificationController.CancelAll(Runtime);
            var texts = MessageManager.For(Runtime).Count;
            foreach (var delay in ReminderDelays)
                NotificationController.SendMessage(Runtime, Runtime.Random.Range(0, texts), delay);
        }
        Context.RefillBoosters();
    }

    // --mode daily goes straight into the day's game, on the first frame, once every start has run
    private bool _dailyDue;

    protected override void Start()
    {
        SetState(typeof(MenuState));
        _dailyDue = Runtime.Services.Get<Hosting.AppOptions>()?.Mode == Hosting.AppOptions.DailyMode;
    }

    protected override void Update()
    {
        // the manager object lives on while the second mode shows; the classic game waits for its return
        if (IsSceneParked) return;
        if (_dailyDue)
        {
            _dailyDue = false;
            Runtime.FindObjectOfType<Screens.DailyButton>()?.OnClick();
        }
        if (!InputState.Focused && FocusPause.Wanted(Runtime)) Managers.UI.PauseForFocusLoss();
        currentState?.OnUpdate();
    }

    /// <summary>True while another scene shows and the classic one waits, parked.</summary>
    public bool IsSceneParked => Runtime.Scenes.IsParked(Screens.MainMenuController.StakkoGameScene);

    /// <summary>Leaves the current state and enters the first state of that type on this object or its active descendants.</summary>
    public void SetState(Type newStateType)
    {
        if (currentState != null)
        {
            Log.Info(currentState.ToString());
            currentState.OnDeactivate();
        }
        currentState = newStateType == null ? null : gameObject.GetComponentInChildren(newStateType) as _StatesBase;
        if (currentState != null)
        {
            Log.Info(currentState.ToString());
            currentState.OnActivate();
        }
    }
}
