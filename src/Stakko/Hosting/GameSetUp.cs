using System.Runtime.ExceptionServices;
using Stakko.Engine;

namespace Stakko.Hosting;

/// <summary>
/// Makes the runtime and builds its scenes on a worker thread while the window opens on the main
/// thread. The main thread takes the runtime over once the worker is done with it.
/// </summary>
internal sealed class GameSetUp
{
    private readonly Thread _thread;
    private Runtime? _runtime;
    private ExceptionDispatchInfo? _failure;

    public GameSetUp(Func<Runtime> make, Action<Runtime> build)
    {
        // the main thread's stack size, for a scene build as deep as it was there
        _thread = new Thread(() => Run(make, build), 8 * 1024 * 1024) { Name = "Stakko set-up" };
        _thread.Start();
    }

    /// <summary>A failure of the scene build, raised again by the main thread once its host exists.</summary>
    public ExceptionDispatchInfo? SceneFailure { get; private set; }

    private void Run(Func<Runtime> make, Action<Runtime> build)
    {
        try
        {
            _runtime = make();
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
            return;
        }
        try
        {
            build(_runtime);
        }
        catch (Exception e)
        {
            SceneFailure = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>Waits for the worker to finish, whatever it came to.</summary>
    public void Join() => _thread.Join();

    /// <summary>Waits for the worker; the runtime, or the failure to make it raised again.</summary>
    public Runtime Wait()
    {
        _thread.Join();
        _failure?.Throw();
        return _runtime!;
    }
}

/// <summary>A termination signal asks the runtime to quit; one that comes before the runtime exists is kept for it.</summary>
internal sealed class QuitOnSignal
{
    private readonly Lock _gate = new();
    private Runtime? _runtime;
    private bool _asked;

    public void Ask()
    {
        lock (_gate)
        {
            if (_runtime != null) _runtime.Quit();
            else _asked = true;
        }
    }

    public void Attach(Runtime runtime)
    {
        lock (_gate)
        {
            _runtime = runtime;
            if (_asked) runtime.Quit();
        }
    }
}
