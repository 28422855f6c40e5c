/*
 * Calls the awake, enable, disable and destroy moments of components as objects switch on or off
 * or are destroyed. Flags on each component record which moments it has had, so repeated or nested
 * calls do not run one twice. Start is only queued here, with the runtime. Callbacks may change
 * the tree, so walks go over copies and recheck state as they proceed.
 */
using Microsoft.Extensions.Logging;

namespace Stakko.Engine;

/// <summary>Runs the component moments in a fixed, deterministic order (pre-order, then component order).</summary>
internal static class Lifecycle
{
    public static void PropagateActive(SceneObject root, bool active)
    {
        if (active) ActivateTree(root);
        else DeactivateTree(root);
    }

    private static void ActivateTree(SceneObject obj)
    {
        // The object's own state must already be switched on before the walk, or nothing happens.
        if (!obj.activeInHierarchy) return;
        ForEachComponent(obj, static c =>
        {
            // Checked for each component, since an earlier one's Awake may have switched the
            // object off.
            if (c.gameObject.activeInHierarchy) Activate(c);
        });
        ForEachChild(obj, static child =>
        {
            if (child.activeSelf) ActivateTree(child);
        });
    }

    private static void DeactivateTree(SceneObject obj)
    {
        obj.Runtime.Sequences.StopAllOn(obj);
        ForEachComponent(obj, static c =>
        {
            if (c.enabled && c.enabledCalled) Disable(c);
        });
        ForEachChild(obj, static child =>
        {
            if (child.activeSelf) DeactivateTree(child);
        });
    }

    public static void Activate(Component c)
    {
        if (c.isDestroyed) return;
        if (!c.awoken)
        {
            // Set before the call, so an Awake that leads back here does not run again.
            c.awoken = true;
            SafeCall(c, static x => x.InvokeAwake());
            if (c.isDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledCalled) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (!c.awoken)
        {
            // Activate runs Awake and then comes back to Enable if the component is still enabled;
            // awoken is set by then, so this does not loop.
            Activate(c);
            return;
        }
        c.enabledCalled = true;
        SafeCall(c, static x => x.InvokeOnEnable());
        // Switching off and on again before Start has run must not queue it twice.
        if (!c.started && !c.startQueued && !c.isDestroyed)
        {
            c.startQueued = true;
            c.gameObject.Runtime.QueueStart(c);
        }
    }

    public static void Disable(Component c)
    {
        // Keeps the calls paired: no OnDisable without an earlier OnEnable.
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        SafeCall(c, static x => x.InvokeOnDisable());
    }

    public static void DestroyTree(SceneObject obj)
    {
        obj.Runtime.Sequences.StopAllOn(obj);
        ForEachComponent(obj, static c =>
        {
            if (c.isDestroyed) return;
            // Marked before its callback, so Activate already refuses the component while
            // OnDestroy runs.
            c.MarkDestroyed();
            if (c.awoken) SafeCall(c, static x => x.InvokeOnDestroy());
        });
        ForEachChild(obj, static child => DestroyTree(child));
        obj.MarkDestroyed();
    }

    /// <summary>A fault in one component is logged and does not stop the frame.</summary>
    public static void SafeCall(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e) when (!c.gameObject.Runtime.RethrowComponentErrors)
        {
            c.gameObject.Runtime.Log.LogError(e, "Error in {Component} on '{Object}'", c.GetType().Name, c.gameObject.name);
        }
    }

    private static void ForEachComponent(SceneObject obj, Action<Component> action)
    {
        var list = obj.components;
        var n = list.Count;
        if (n == 0) return;
        var copy = WalkBuffers<Component>.Rent(n);
        try
        {
            // Components added during the walk are not visited; removed ones still are.
            for (var i = 0; i < n; i++) copy[i] = list[i];
            for (var i = 0; i < n; i++) action(copy[i]);
        }
        finally
        {
            WalkBuffers<Component>.Return(copy, n);
        }
    }

    private static void ForEachChild(SceneObject obj, Action<SceneObject> action)
    {
        var list = obj.children;
        var n = list.Count;
        if (n == 0) return;
        var copy = WalkBuffers<SceneObject>.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) copy[i] = list[i];
            // A child that an earlier callback moved to another parent is skipped.
            for (var i = 0; i < n; i++)
                if (copy[i].parent == obj) action(copy[i]);
        }
        finally
        {
            WalkBuffers<SceneObject>.Return(copy, n);
        }
    }
}
