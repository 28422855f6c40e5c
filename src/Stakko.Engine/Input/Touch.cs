/*
 * Describes one finger's touch: its id, phase and position.
 */
using System.Numerics;

namespace Stakko.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);
