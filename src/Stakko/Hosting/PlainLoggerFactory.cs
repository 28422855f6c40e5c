using Microsoft.Extensions.Logging;

namespace Stakko.Hosting;

/// <summary>
/// The game's logger factory: its providers and nothing else. It stands in for the library's factory,
/// whose service container costs start-up time for no use here. A provider added later reaches the
/// loggers made before it, as with the library's.
/// </summary>
public sealed class PlainLoggerFactory : ILoggerFactory
{
    private readonly object _gate = new();
    private readonly List<ILoggerProvider> _providers = new();
    private readonly List<Fanout> _loggers = new();

    public PlainLoggerFactory(params ILoggerProvider[] providers) => _providers.AddRange(providers);

    public void AddProvider(ILoggerProvider provider)
    {
        lock (_gate)
        {
            _providers.Add(provider);
            foreach (var l in _loggers) l.Add(provider.CreateLogger(l.Category));
        }
    }

    public ILogger CreateLogger(string categoryName)
    {
        lock (_gate)
        {
            var logger = new Fanout(categoryName);
            foreach (var p in _providers) logger.Add(p.CreateLogger(categoryName));
            _loggers.Add(logger);
            return logger;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var p in _providers) p.Dispose();
            _providers.Clear();
        }
    }

    private sealed class Fanout(string category) : ILogger
    {
        private volatile ILogger[] _targets = [];

        public string Category => category;

        // called under the factory's lock; logging reads the array as it stands
        public void Add(ILogger logger) => _targets = [.. _targets, logger];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel)
        {
            foreach (var l in _targets)
                if (l.IsEnabled(logLevel)) return true;
            return false;
        }

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            foreach (var l in _targets) l.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
