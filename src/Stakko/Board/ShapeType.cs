namespace Stakko.Board;

/// <summary>The seven piece kinds, each four blocks laid out as its letter.</summary>
public enum ShapeType
{
    I = 0,
    T = 1,
    O = 2,
    L = 3,
    J = 4,
    S = 5,
    Z = 6,
}
