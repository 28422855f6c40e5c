using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Engine.Rendering;

namespace Stakko.Board;

/// <summary>Makes the current piece fall, move, rotate and lock.</summary>
public sealed class ShapeMovementController : Component
{
    public SceneObject rotationPivot = null!;
    public float transitionInterval = 0.8f;
    public float fastTransitionInterval = 0.05f;
    public double lastFall;
    public SpriteRenderer?[] renders = Array.Empty<SpriteRenderer?>();
    public StakkoShape shape = null!;
    public Vector3[] childPos = Array.Empty<Vector3>();
    public Template blockTemplate = null!;
    public Vector3 blockScale = Vector3.One;
    public bool isActive;
    public float timeOut;
    public Sprite? spriteBlock;
    public bool stopMove;

    public void ShapeUpdate()
    {
    }

    public void RemoveCell()
    {
    }

    public void DestroyCell()
    {
    }

    public void DisableRender()
    {
        for (var i = 0; i < renders.Length; i++)
            if (renders[i] != null) renders[i]!.enabled = false;
    }
}
