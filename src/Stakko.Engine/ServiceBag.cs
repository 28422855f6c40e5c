namespace Stakko.Engine;

/// <summary>Platform services handed to the game by the host (ad network, remote configuration, ...).</summary>
public sealed class ServiceBag
{
    // every service type gets a number of its own, the same in every bag: a service is found by
    // indexing, not by hashing its type, as the frames ask for some of them every time
    private static int _typesNumbered;

    private static class Number<T>
    {
        public static readonly int Value = Interlocked.Increment(ref _typesNumbered) - 1;
    }

    private object?[] _services = new object?[16];

    public void Set<T>(T service) where T : class
    {
        var i = Number<T>.Value;
        if (i >= _services.Length) Array.Resize(ref _services, Math.Max(i + 1, _services.Length * 2));
        _services[i] = service;
    }

    public T? Get<T>() where T : class
    {
        var i = Number<T>.Value;
        var services = _services;
        // only Set<T> puts a T at T's number
        return i < services.Length ? System.Runtime.CompilerServices.Unsafe.As<T>(services[i]) : null;
    }

    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not available.");
}
