/*
 * Moves and turns its object by random amounts that shrink each frame until they reach zero.
 * StartShake runs Shake as a coroutine, which takes the pose at that moment as its centre and
 * lowers shakeIntensity by shakeDecay per frame. Awake must have run first: it creates the random
 * source and keeps the intensity that Shake puts back for the next run.
 */
using System.Collections;
using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Sequences;

namespace Stakko.View;

/// <summary>Shakes the camera with a decaying random offset; nothing in the game starts it today.</summary>
public sealed class CameraShake : Component
{
    public Vector3 originPosition;
    public Quaternion originRotation;
    public float shakeDecay = 0.002f;
    public float shakeIntensity;
    private float _initShakeIntensity;
    private Random _random = null!;

    protected override void Awake()
    {
        _initShakeIntensity = shakeIntensity;
        // drawn from the run's source so a seeded run repeats
        _random = new Random(Runtime.Random.Range(0, int.MaxValue));
    }

    public Coroutine StartShake() => StartCoroutine(Shake());

    public IEnumerator Shake()
    {
        originPosition = transform.position;
        originRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, transform.rotation * MathF.PI / 180f);
        // An intensity of 0.1 at the default decay of 0.002 lasts about 50 frames; at zero the
        // loop body never runs.
        while (shakeIntensity > 0f)
        {
            transform.position = originPosition + InsideUnitSphere() * shakeIntensity;
            // The jittered sum is not of unit length, but Atan2 below uses only the ratio of Z to
            // W, so it needs no normalising.
            var q = new Quaternion(
                originRotation.X + RandomRange(-shakeIntensity, shakeIntensity) * 0.2f,
                originRotation.Y + RandomRange(-shakeIntensity, shakeIntensity) * 0.2f,
                originRotation.Z + RandomRange(-shakeIntensity, shakeIntensity) * 0.2f,
                originRotation.W + RandomRange(-shakeIntensity, shakeIntensity) * 0.2f);
            // the screen has one rotation axis: the jittered quaternion's turn about it
            transform.rotation = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
            shakeIntensity -= shakeDecay;
            yield return null;
        }
        shakeIntensity = _initShakeIntensity;
    }

    public float RandomRange(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    public int RandomRange(int min, int max) => _random.Next(min, max);

    private Vector3 InsideUnitSphere()
    {
        // Draws from the cube and rejects points outside the sphere, which keeps the spread even;
        // about half the draws pass.
        while (true)
        {
            var p = new Vector3(RandomRange(-1f, 1f), RandomRange(-1f, 1f), RandomRange(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
