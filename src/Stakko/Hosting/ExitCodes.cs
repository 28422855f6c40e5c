namespace Stakko.Hosting;

/// <summary>What the program's exit code says; the README lists them.</summary>
public static class ExitCodes
{
    /// <summary>The run went as asked.</summary>
    public const int Ok = 0;

    /// <summary>The command line could not be parsed (an unknown option, a value of the wrong kind).</summary>
    public const int BadCommandLine = 1;

    /// <summary>The run could not start as asked: settings that cannot be read, a bad --input script, a --replay file that does not hold, a --record file that cannot be written, options that do not go together.</summary>
    public const int CannotStart = 2;

    /// <summary>The run ended but left an output incomplete: the --screenshot was not written, the --record file stopped, or the --summary could not be written.</summary>
    public const int OutputIncomplete = 3;

    /// <summary>Another game holds the data folder.</summary>
    public const int AlreadyRunning = 4;

    /// <summary>The native window library is missing or cannot be loaded.</summary>
    public const int NoWindowLibrary = 5;

    /// <summary>No window can be opened: no display, no OpenGL, or the window library refused.</summary>
    public const int NoWindow = 6;

    /// <summary>A --replay went another way than its recording: an answer it lacked, or another end state.</summary>
    public const int ReplayDiverged = 7;
}
