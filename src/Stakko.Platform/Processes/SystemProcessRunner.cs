/*
 * Runs child programs for IProcessRunner, either to completion with captured output or detached.
 * Both entry points build their start settings in CreateStartInfo and turn a Win32Exception or
 * InvalidOperationException from the start into a return value. RunAsync owns its Process for the
 * length of the call, while TryStart leaves a started one to dispose itself on exit. No state is
 * kept between calls.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Stakko.Platform.Processes;

/// <summary><see cref="IProcessRunner"/> over <see cref="Process"/>.</summary>
public sealed class SystemProcessRunner : IProcessRunner
{
    /// <inheritdoc/>
    public async Task<ProcessResult> RunAsync(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(arguments);
        ProcessStartInfo info = CreateStartInfo(fileName, arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;

        using var process = new Process { StartInfo = info };
        try
        {
            if (!process.Start())
            {
                return ProcessResult.NotStarted("the process did not start");
            }
        }
        catch (Win32Exception e)
        {
            return ProcessResult.NotStarted(e.Message);
        }
        catch (InvalidOperationException e)
        {
            return ProcessResult.NotStarted(e.Message);
        }

        // Closing the input at once gives a child that reads it end-of-file, so it does not wait
        // for text until the time-out.
        process.StandardInput.Close();
        // Both reads begin before the wait for exit: a child that fills an undrained pipe blocks
        // on writing and would not exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // it ended between the time-out and the kill
            }
            catch (Win32Exception)
            {
            }
            // Partial output is dropped here; a 5-second limit gives "timed out after 5 s" as the
            // error text.
            return new ProcessResult(true, -1, "", "timed out after " + timeout.TotalSeconds + " s", true);
        }

        string output = await stdout.ConfigureAwait(false);
        string error = await stderr.ConfigureAwait(false);
        return new ProcessResult(true, process.ExitCode, output, error, false);
    }

    /// <inheritdoc/>
    public bool TryStart(string fileName, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(arguments);
        ProcessStartInfo info = CreateStartInfo(fileName, arguments);
        // Exited is raised only with EnableRaisingEvents set, and the handler is attached before
        // Start so that a quick exit is not missed.
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        // the handle is released once the child ends, so nothing has to wait for it
        process.Exited += (_, _) => process.Dispose();
        try
        {
            if (process.Start())
            {
                return true;
            }
        }
        catch (Win32Exception)
        {
        }
        catch (InvalidOperationException)
        {
        }
        // Reached only when the start failed, where no exit will come to trigger the handler.
        process.Dispose();
        return false;
    }

    private static ProcessStartInfo CreateStartInfo(string fileName, IReadOnlyList<string> arguments)
    {
        // Redirecting the streams requires UseShellExecute to be false. ArgumentList does the
        // quoting, so "a b" reaches the child as one argument.
        var info = new ProcessStartInfo(fileName) { UseShellExecute = false, CreateNoWindow = true };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return info;
    }
}
