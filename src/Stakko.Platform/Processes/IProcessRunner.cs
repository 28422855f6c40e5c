namespace Stakko.Platform.Processes;

/// <summary>
/// Starts child programs with an argument list (never through a shell). Swapped for a scripted
/// runner in tests.
/// </summary>
public interface IProcessRunner
{
    /// <summary>
    /// Runs <paramref name="fileName"/> to completion, capturing its output. The process is killed when
    /// it runs longer than <paramref name="timeout"/>. Never throws.
    /// </summary>
    Task<ProcessResult> RunAsync(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout);

    /// <summary>
    /// Starts <paramref name="fileName"/> and lets it run on its own (an opener may live as long as the
    /// program it hands over to). Returns false when it could not be started. Never throws.
    /// </summary>
    bool TryStart(string fileName, IReadOnlyList<string> arguments);
}
