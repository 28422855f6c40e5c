/*
 * Declares the command-line options and turns a parse of them into one AppOptions. Build assembles
 * the root command and attaches an action, which runs only when parsing succeeded, copies the
 * values over and hands them to the caller's run function. Numbers and dates go through
 * WholeNumber and Day, which report bad text as a parse error with their own wording instead of
 * throwing. Checks that involve several options together are not made here.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Stakko.Hosting;

/// <summary>The command line: its options, their help texts and how a parse becomes <see cref="AppOptions"/>.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The int that run returns becomes the result of the command's action. A new option needs
    /// three edits here: its declaration, its place in the root command's list so that it is
    /// recognised, and its copy into AppOptions.
    /// </summary>
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, caches and logs (default: the system's folder for application data)." };
        var config = new Option<string?>("--config") { Description = "A JSON settings file applied over appsettings.json and STAKKO_ variables." };
        // Each --set takes one value, so two settings need "--set A:B=1 --set C:D=2".
        var set = new Option<string[]>("--set") { Description = "Override one setting: Section:Key=value (repeatable).", AllowMultipleArgumentsPerToken = false };
        // Nullable, so that a run without --seed stays distinct from --seed 0.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of every random draw, for repeatable runs.",
            CustomParser = WholeNumber<int>("--seed", "a whole number from -2147483648 to 2147483647"),
        };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound; a fixed 1/60 s step, as fast as it runs." };
        var frames = new Option<long?>("--frames")
        {
            Description = "Quit after N frames.",
            CustomParser = WholeNumber<long>("--frames", "a whole number of frames, 1 or more"),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to FILE (window only)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player steers the pieces." };
        var summary = new Option<bool>("--summary") { Description = "Print one JSON line of the run's figures on exit." };
        var input = new Option<string?>("--input") { Description = "Play a script of input by frame from FILE (JSON lines; headless only)." };
        var mode = new Option<string>("--mode") { Description = "classic (the menu, the default), or straight into sprint, ultra (two-minute score attack) or daily (the day's challenge).", DefaultValueFactory = _ => AppOptions.ClassicMode };
        // Any other word is a parse error, so a new mode must be added to AppOptions.Modes before
        // it can be given here.
        mode.AcceptOnlyFromAmong(AppOptions.Modes);
        var date = new Option<DateOnly?>("--date")
        {
            Description = "The day of the daily challenge, YYYY-MM-DD (default: today in UTC).",
            CustomParser = Day,
        };
        var record = new Option<string?>("--record") { Description = "Write the run to FILE: settings, seed, each frame's time step and input, and every answer from outside." };
        var replay = new Option<string?>("--replay") { Description = "Play a recording back: with --headless as fast as it runs, else in a window at the recorded speed." };

        var root = new RootCommand("Stakko, a falling-block puzzle game.")
        {
            dataDir, config, set, seed, headless, frames, screenshot, autoplay, summary, input, mode, date, record, replay,
        };
        root.SetAction(parse =>
        {
            var options = new AppOptions
            {
                DataDirectory = parse.GetValue(dataDir),
                ConfigFile = parse.GetValue(config),
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                Autoplay = parse.GetValue(autoplay),
                Summary = parse.GetValue(summary),
                InputFile = parse.GetValue(input),
                Mode = parse.GetValue(mode) ?? AppOptions.ClassicMode,
                Date = parse.GetValue(date),
                RecordFile = parse.GetValue(record),
                ReplayFile = parse.GetValue(replay),
            };
            // Sets has no setter, so the values are added to its list. Their order matters:
            // GameApp.LoadConfig splits each at its first '=' and lets a later value for the same
            // key win.
            options.Sets.AddRange(parse.GetValue(set) ?? Array.Empty<string>());
            return run(options);
        });
        return root;
    }

    // the parser's own message names a .NET type; this one says what the option takes
    private static Func<ArgumentResult, T?> WholeNumber<T>(string option, string takes) where T : struct, IBinaryInteger<T> =>
        result =>
        {
            // Without a token the text is empty, which TryParse refuses, so the result is an error
            // message and not an index out of range.
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            // Only digits with an optional leading sign pass: "-5" is taken, while "1,000" and "
            // 5" are refused. A number too large for T fails as well, such as 2147483648 for an
            // int.
            if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
            result.AddError(option + " takes " + takes + "; \"" + text + "\" is not one.");
            return null;
        };

    private static DateOnly? Day(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        // ParseDay gives null for text it refuses, and its error text then becomes the parse
        // error.
        var day = Daily.DailyChallenge.ParseDay(text, out var error);
        if (day == null) result.AddError(error);
        return day;
    }
}
