/*
 * Stands in for a process runner: both entry points note the call under a lock, then ask the
 * script for the result. Tests read Calls afterwards to see what would have been run. Without a
 * script, every call succeeds with empty output.
 */
using Stakko.Platform.Processes;

namespace Stakko.Platform.Tests.Support;

/// <summary>Records each program call and answers it from a script instead of starting anything.</summary>
internal sealed class ScriptedProcessRunner(Func<string, IReadOnlyList<string>, ProcessResult> script) : IProcessRunner
{
    private readonly Lock _gate = new();
    private readonly List<(string File, string[] Arguments)> _calls = [];

    public ScriptedProcessRunner() : this((_, _) => Ok())
    {
    }

    public IReadOnlyList<(string File, string[] Arguments)> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    public static ProcessResult Ok(string output = "") => new(true, 0, output, "", false);

    public Task<ProcessResult> RunAsync(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        lock (_gate)
        {
            // The arguments are copied, so a caller that reuses its list cannot alter the record.
            _calls.Add((fileName, [.. arguments]));
        }
        // The script runs outside the lock, and its exceptions surface directly from this call.
        return Task.FromResult(script(fileName, arguments));
    }

    public bool TryStart(string fileName, IReadOnlyList<string> arguments)
    {
        lock (_gate)
        {
            _calls.Add((fileName, [.. arguments]));
        }
        return script(fileName, arguments).Started;
    }
}
