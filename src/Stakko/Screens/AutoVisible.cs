/*
 * Counts game time down in Update and, once it has run out, either deactivates the object or
 * destroys it at the end of the frame. Each activation reloads the count from timeOut.
 */
using System.Collections;
using Stakko.Engine;
using Stakko.Engine.Sequences;

namespace Stakko.Screens;

/// <summary>Hides (or destroys) its object a set time of game time after the object becomes active.</summary>
public sealed class AutoVisible : Component
{
    public bool isAutoDestroy;
    public float timeOut;
    public float to;

    private bool _destroying;

    protected override void Awake() => to = timeOut;

    protected override void OnEnable() => to = timeOut;

    protected override void Update()
    {
        // The step that brings the count to zero only returns; the object goes in the next Update.
        if (to > 0f)
        {
            to -= Time.DeltaTime;
            return;
        }
        if (isAutoDestroy)
        {
            if (!_destroying)
            {
                _destroying = true;
                StartCoroutine(DestroyAtEndOfFrame());
            }
        }
        else
        {
            gameObject.SetActive(false);
        }
        to = timeOut;
    }

    private IEnumerator DestroyAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        gameObject.Destroy();
    }
}
