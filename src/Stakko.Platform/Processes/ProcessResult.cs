namespace Stakko.Platform.Processes;

/// <summary>Outcome of one finished (or abandoned) child process.</summary>
/// <param name="Started">False when the program could not be started at all.</param>
/// <param name="ExitCode">The exit code; -1 when not started or killed on time-out.</param>
/// <param name="StandardOutput">Everything the process wrote to standard output.</param>
/// <param name="StandardError">Everything written to standard error, or why it could not start.</param>
/// <param name="TimedOut">True when the process was killed because it ran past its time-out.</param>
public sealed record ProcessResult(bool Started, int ExitCode, string StandardOutput, string StandardError, bool TimedOut)
{
    /// <summary>True when the process started, finished on time and exited with 0.</summary>
    public bool Succeeded => Started && !TimedOut && ExitCode == 0;

    /// <summary>A result for a program that could not be started.</summary>
    public static ProcessResult NotStarted(string reason) => new(false, -1, "", reason, false);
}
