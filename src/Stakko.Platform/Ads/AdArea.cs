using System.Numerics;

namespace Stakko.Platform.Ads;

/// <summary>A rectangle of the 1080×1920 reference space (y up), by its centre and size.</summary>
public readonly record struct AdArea(Vector2 Center, Vector2 Size);
