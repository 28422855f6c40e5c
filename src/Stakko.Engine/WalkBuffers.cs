namespace Stakko.Engine;

/// <summary>
/// Copies of a list to walk while the walk may change the list (activation, destruction, a click's
/// listeners), from buffers the thread keeps for good: one per depth of nesting, grown when a list
/// is longer. The shared array pool would do, but it lets arrays go at a full collection once they
/// have sat there long enough, and the next walk then allocates in the middle of play.
/// </summary>
internal static class WalkBuffers<T> where T : class
{
    [ThreadStatic] private static T[]?[]? t_buffers;
    [ThreadStatic] private static int t_depth;

    /// <summary>A buffer of at least n items for the walk now starting; give it back with <see cref="Return"/>, innermost first.</summary>
    public static T[] Rent(int n)
    {
        var buffers = t_buffers ??= new T[]?[8];
        var depth = t_depth;
        if (depth == buffers.Length)
        {
            Array.Resize(ref buffers, depth * 2);
            t_buffers = buffers;
        }
        var buffer = buffers[depth];
        if (buffer == null || buffer.Length < n)
            buffers[depth] = buffer = new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n))];
        t_depth = depth + 1;
        return buffer;
    }

    /// <summary>Ends the innermost walk; its first n items are cleared so the buffer holds on to nothing.</summary>
    public static void Return(T[] buffer, int n)
    {
        Array.Clear(buffer, 0, n);
        t_depth--;
    }
}
