using Microsoft.Extensions.Logging;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;

namespace Stakko.Engine.Hosting;

/// <summary>One frame loop shared by the window and the headless host.</summary>
public abstract class GameHost : IDisposable
{
    protected GameHost(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public FrameStats Stats { get; } = new();
    public DrawList DrawList { get; } = new();
    protected SceneRenderer SceneRenderer { get; } = new();
    private SceneRenderer? _guestRenderer;
    protected abstract IInputSource InputSource { get; }

    /// <summary>Sees every frame's time step and input (a recording).</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>Takes the place of the host's own input (a replay).</summary>
    public IInputSource? InputOverride { get; set; }

    /// <summary>Runs one frame after realDelta seconds of real time.</summary>
    public void Frame(double realDelta)
    {
        Stats.Begin();
        Runtime.PollInput(InputOverride ?? InputSource);
        Tap?.OnFrame(realDelta, Runtime.Input);
        var overlay = Runtime.TopOverlay;
        if (overlay != null)
        {
            // another activity has focus: only real time moves and the overlay gets the input
            Runtime.Clock.AdvanceRealOnly(realDelta);
            overlay.Tick(Runtime.Clock.RealTime, (float)Math.Min(realDelta, Clock.MaximumDelta), Runtime.Input, Runtime.UI.Viewport);
            Render(overlay);
            Stats.End();
            return;
        }
        Runtime.Clock.Advance(realDelta);
        Runtime.Tick();
        Render(null);
        Runtime.EndFrame();
        Stats.End();
    }

    /// <summary>Draws the frame; the overlay, when showing, above the game's last frame.</summary>
    protected abstract void Render(IOverlay? overlay);

    /// <summary>Fills the draw list from the scene and the showing overlays.</summary>
    protected void CollectDrawList(IOverlay? overlay)
    {
        Runtime.EnsureCache();
        if (Runtime.Guest is { } guest)
        {
            // the guest's scene first, this runtime's (the controls over it) on top
            guest.EnsureCache();
            (_guestRenderer ??= new SceneRenderer()).Collect(guest, DrawList);
            SceneRenderer.Collect(Runtime, DrawList, over: true);
        }
        else
        {
            SceneRenderer.Collect(Runtime, DrawList);
        }
        foreach (var o in Runtime.Overlays)
            if (o.IsShowing) o.Draw(DrawList);
    }

    public virtual void Dispose()
    {
        if (!Runtime.Prefs.Save() && Runtime.Prefs.LastSaveFailed)
            Runtime.Log.LogWarning("At quit the preferences could not be saved to {Path}: this run's best score, statistics and settings are not on disk.", Runtime.Prefs.FilePath);
        GC.SuppressFinalize(this);
    }
}
