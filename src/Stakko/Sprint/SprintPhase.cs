/*
 * Names the states of a sprint, whose clock advances only in Playing.
 */
namespace Stakko.Sprint;

public enum SprintPhase
{
    CountDown,
    Playing,
    Paused,
    Finished,
    ToppedOut,
}
