using System.Numerics;
using Stakko.Board;

namespace Stakko.Scene;

/// <summary>One piece kind: its rotation pivot and four block offsets from the piece origin.</summary>
public sealed record PieceShape(ShapeType Type, Vector3 Pivot, params Vector3[] Blocks);
