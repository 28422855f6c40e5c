using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine.Audio;
using Stakko.Engine.Hosting;
using Stakko.Engine.Input;
using Stakko.Engine.Pools;
using Stakko.Engine.Prefs;
using Stakko.Engine.Rendering;
using Stakko.Engine.Sequences;
using Stakko.Engine.Tweens;
using Stakko.Engine.UI;

namespace Stakko.Engine;

public sealed class RuntimeOptions
{
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    public IAudioDevice? AudioDevice { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public bool Headless { get; init; }
    /// <summary>Tests set this so a fault in a component fails the test instead of being logged.</summary>
    public bool RethrowComponentErrors { get; init; }
}

/// <summary>Per-frame work of a platform service (delivering events on the main thread).</summary>
public interface IFrameService
{
    void OnFrame(Runtime runtime);
}

/// <summary>The steps of a frame, in order.</summary>
public enum FramePhase
{
    Between,
    Starts,
    Input,
    Updates,
    Sequences,
    Tweens,
    Layout,
    EndOfFrame,
    SceneLoad,
}

/// <summary>Everything the game needs of an engine, for one process.</summary>
public sealed class Runtime
{
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _updateSnapshot = new(512);
    private int _updateSnapshotVersion = -1;
    private readonly List<IFrameService> _frameServices = new();
    private readonly InputSnapshot.Writer _inputWriter;
    private bool _hierarchyDirty = true;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        LoggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        Log = LoggerFactory.CreateLogger("Stakko");
        DataDirectory = options.DataDirectory;
        Headless = options.Headless;
        RethrowComponentErrors = options.RethrowComponentErrors;
        Clock = new Clock();
        Input = new InputSnapshot();
        _inputWriter = Input.CreateWriter();
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenRunner(this);
        Pool = new TemplatePool(this);
        Pools = new PoolRegistry(Pool);
        UI = new UISystem(this);
        Random = new RandomSource(options.Seed);
        Audio = new AudioSystem(Clock, options.AudioDevice ?? NullAudioDevice.Instance);
        UrlOpener = options.UrlOpener ?? new LoggingUrlOpener(Log);
        Prefs = new Preferences(DataDirectory, Log);
        TaskWaits = new TaskWaits(Headless ? TaskWaitMode.Block : TaskWaitMode.Poll);
    }

    public ILoggerFactory LoggerFactory { get; }
    public ILogger Log { get; }
    public string? DataDirectory { get; }
    public bool Headless { get; }
    public bool RethrowComponentErrors { get; }
    public Clock Clock { get; }
    public InputSnapshot Input { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public TweenRunner Tweens { get; }
    public TemplatePool Pool { get; }
    public PoolRegistry Pools { get; }
    public UISystem UI { get; }
    public RandomSource Random { get; }
    public AudioSystem Audio { get; }
    public IUrlOpener UrlOpener { get; set; }
    public Preferences Prefs { get; }

    private string? _notice;

    /// <summary>A short line the window shows over the game for a moment (a headless run has only its log).</summary>
    public void ShowNotice(string text) => Interlocked.Exchange(ref _notice, text);

    /// <summary>The notice asked for since the last call, if any; the window host takes it each frame.</summary>
    public string? TakeNotice() => Interlocked.Exchange(ref _notice, null);
    /// <summary>Waits of timed sequences for background work (fetches, downloads).</summary>
    public TaskWaits TaskWaits { get; }
    /// <summary>Answers from outside the game loop, kept by a recording and given back by a replay.</summary>
    public OutsideAnswers Answers { get; } = new();
    public ServiceBag Services { get; } = new();
    public Camera? MainCamera { get; set; }
    public List<IOverlay> Overlays { get; } = new();
    private volatile bool _quitRequested;

    /// <summary>Set by the game or, from another thread, by a termination signal.</summary>
    public bool QuitRequested => _quitRequested;

    internal HierarchyCache Cache { get; } = new();
    /// <summary>How often the frame's lists of components were rebuilt after the hierarchy changed.</summary>
    public int SceneWalks => Cache.Version;

    /// <summary>Objects the rebuilds visited: only the roots under which something changed are walked.</summary>
    public long SceneObjectsWalked => Cache.ObjectsWalked;

    /// <summary>Something anywhere may have changed: every root is walked again before the next frame's lists are used.</summary>
    public void MarkHierarchyDirty()
    {
        _hierarchyDirty = true;
        Cache.AllDirty = true;
    }

    /// <summary>The object's place, activity or components changed: its root's share of the lists is walked again.</summary>
    internal void MarkHierarchyDirty(SceneObject changed)
    {
        _hierarchyDirty = true;
        var root = changed;
        while (root.parent != null) root = root.parent;
        if (root.CacheSegment != null) root.CacheSegment.Dirty = true;
    }
    internal void QueueStart(Component c) => _startQueue.Add(c);
    public void AddFrameService(IFrameService service) => _frameServices.Add(service);
    public void Quit() => _quitRequested = true;

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true) => new(this, name, parent, active);

    /// <summary>First active component of a type anywhere in the loaded scenes.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var roots = Scenes.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The showing overlay that takes the input, if any (the last one added wins).</summary>
    public IOverlay? TopOverlay
    {
        get
        {
            for (var i = Overlays.Count - 1; i >= 0; i--)
                if (Overlays[i].IsShowing) return Overlays[i];
            return null;
        }
    }

    public void PollInput(IInputSource source) => source.Poll(_inputWriter);

    /// <summary>Counts the renderer's readings of the scene; each reading keeps its placements under its own number.</summary>
    internal int RenderPass;

    internal void EnsureCache()
    {
        if (!_hierarchyDirty) return;
        _hierarchyDirty = false;
        Cache.Rebuild(Scenes.Roots);
    }

    /// <summary>A second runtime whose scene the host draws under this one's (a replay being watched); it steps it itself.</summary>
    public Runtime? Guest { get; set; }

    /// <summary>The step of the frame under way, so work done in it can be done again at the same step.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Between;

    // work asked for at a step of a frame, kept in the order asked
    private readonly List<(FramePhase Phase, Action Action)> _atPhase = new();

    /// <summary>Runs <paramref name="action"/> once, as the given step of a frame next begins.</summary>
    public void AtNextFrame(FramePhase phase, Action action) => _atPhase.Add((phase, action));

    private void Enter(FramePhase phase)
    {
        Phase = phase;
        if (_atPhase.Count == 0) return;
        for (var i = 0; i < _atPhase.Count; i++)
        {
            if (_atPhase[i].Phase != phase) continue;
            var action = _atPhase[i].Action;
            _atPhase.RemoveAt(i--);
            action();
        }
        EnsureCache();
    }

    /// <summary>Frame steps after input and clock: first frames, updates, sequences, tweens, layout.</summary>
    public void Tick()
    {
        Phase = FramePhase.Starts;
        RunStarts();
        for (var i = 0; i < _frameServices.Count; i++) _frameServices[i].OnFrame(this);
        EnsureCache();
        Enter(FramePhase.Input);
        UI.ProcessInput(Cache, Input);
        EnsureCache();
        Enter(FramePhase.Updates);
        // the lists change only when rebuilt: the copy of the last frame stands while they have not
        if (_updateSnapshotVersion != Cache.Version)
        {
            _updateSnapshot.Clear();
            _updateSnapshot.AddRange(Cache.Updatables);
            _updateSnapshotVersion = Cache.Version;
        }
        for (var i = 0; i < _updateSnapshot.Count; i++)
        {
            var c = _updateSnapshot[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            Lifecycle.SafeCall(c, static x => x.InvokeUpdate());
        }
        Enter(FramePhase.Sequences);
        Sequences.Resume(endOfFrame: false);
        Enter(FramePhase.Tweens);
        Tweens.Advance(Clock);
        EnsureCache();
        Phase = FramePhase.Layout;
        UISystem.Layout(Cache);
        Phase = FramePhase.Between;
    }

    /// <summary>After rendering: end-of-frame sequences, then a pending scene load.</summary>
    public void EndFrame()
    {
        Enter(FramePhase.EndOfFrame);
        Sequences.Resume(endOfFrame: true);
        Phase = FramePhase.SceneLoad;
        Scenes.ProcessPending();
        Phase = FramePhase.Between;
    }

    private void RunStarts()
    {
        // components enabled while starting are started in the same pass
        var guard = 0;
        while (_startQueue.Count > 0 && guard++ < 64)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.startQueued = false;
                if (c.started || c.isDestroyed) continue;
                if (!c.isActiveAndEnabled) continue;
                c.started = true;
                Lifecycle.SafeCall(c, static x => x.InvokeStart());
            }
        }
        _startBatch.Clear();
    }

    private sealed class LoggingUrlOpener : IUrlOpener
    {
        private readonly ILogger _log;
        public LoggingUrlOpener(ILogger log) => _log = log;
        public bool Open(string url)
        {
            _log.LogInformation("Open URL (no opener on this host): {Url}", url);
            return false;
        }
    }
}
