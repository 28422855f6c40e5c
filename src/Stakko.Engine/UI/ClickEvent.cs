/*
 * Keeps a button's listeners in the order added and runs them on a snapshot, so a listener may add
 * others mid-click.
 */
namespace Stakko.Engine.UI;

/// <summary>The listeners of a button.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);

    public void Invoke()
    {
        var n = _listeners.Count;
        if (n == 0) return;
        var copy = WalkBuffers<Action>.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++) copy[i]();
        }
        finally
        {
            // Reached even when a listener throws, which skips the listeners after it.
            WalkBuffers<Action>.Return(copy, n);
        }
    }
}
