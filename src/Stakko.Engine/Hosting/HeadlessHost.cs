using Stakko.Engine.Input;

namespace Stakko.Engine.Hosting;

/// <summary>No window, no sound device: both clocks advance by a fixed step, as fast as it can run.</summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(Runtime runtime, double fixedStep = 1.0 / 60.0) : base(runtime) => FixedStep = fixedStep;

    public double FixedStep { get; }
    public ScriptedInput Input { get; } = new();
    /// <summary>Fill the draw list each frame too (tests of what would be drawn).</summary>
    public bool CollectDraws { get; set; }
    protected override IInputSource InputSource => Input;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++) Frame(FixedStep);
    }

    /// <summary>Steps until the condition holds, at most maxFrames; tells whether it came true.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(FixedStep);
        }
        return condition();
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FixedStep - 1e-9));

    protected override void Render(IOverlay? overlay)
    {
        if (CollectDraws) CollectDrawList(overlay);
    }
}
