using System.CommandLine;
using System.CommandLine.Invocation;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kerbside.Desktop;
using Kerbside.Engine.Storage;

namespace Kerbside.Cli;

/// <summary>
/// The command line: <c>kerbside [options]</c> plays, <c>kerbside validate</c> checks the scene
/// files, <c>kerbside prefs</c> prints the store. Exit codes: 0 complete or quit, 1 fail, 2 error.
/// </summary>
public static class KerbsideCommand
{
    public const int ExitOk = 0;
    public const int ExitFail = 1;
    /// <summary>
    /// Returned for rejected options, a content or data folder that does not resolve, a session
    /// without a report, scene problems, and a store that is damaged or unreadable.
    /// </summary>
    public const int ExitError = 2;

    /// <summary>Parses and runs. <paramref name="output"/> gets the result line and JSON only;
    /// messages go to <paramref name="error"/>. <paramref name="ownProcess"/> is true only from the
    /// program's entry: the run may then use what is process-wide (<see cref="RunOptions.StartupProfile"/>).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool ownProcess = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var command = Build(output, error, ownProcess);
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                error.WriteLine(e.Message);
            }

            error.WriteLine("Run 'kerbside --help' for the options.");
            return ExitError;
        }

        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static RootCommand Build(TextWriter output, TextWriter error, bool ownProcess)
    {
        var play = new PlayOptions();
        var root = new RootCommand("Kerbside: drive a bus between stops, refuel, wash, park, and beat the clock.");
        foreach (var o in root.Options.OfType<VersionOption>())
        {
            o.Action = new PrintVersion(output);
        }

        foreach (var o in play.All)
        {
            root.Options.Add(o);
        }

        root.Validators.Add(play.Check);
        root.SetAction(parse => TryResolveContent(parse.GetValue(play.Content), error, out string? contentDir)
            ? Play(play.Read(parse, contentDir) with { StartupProfile = ownProcess }, output, error)
            : ExitError);

        var validateContent = ContentOption();
        var validate = new Command("validate", "Check every scene file: components, fields and wiring.");
        validate.Options.Add(validateContent);
        validate.SetAction(parse => TryResolveContent(parse.GetValue(validateContent), error, out string? folder)
            ? Validate(folder, output)
            : ExitError);
        root.Subcommands.Add(validate);

        var prefsDataDir = DataDirOption();
        var prefs = new Command("prefs", "Print every stored setting as one JSON object.");
        prefs.Options.Add(prefsDataDir);
        prefs.SetAction(parse => PrintPrefs(parse.GetValue(prefsDataDir), output, error));
        root.Subcommands.Add(prefs);
        return root;
    }

    internal static Option<string?> ContentOption() =>
        new("--content")
        {
            Description = $"Read scenes/ and sounds/ from DIR (default: ${ContentFolder.EnvironmentVariable}, else the program's folder).",
            HelpName = "DIR",
        };

    /// <summary>
    /// Turns the InvalidOperationException of a failed resolve into one message line and false. The
    /// attribute on folder tells the compiler that it is not null after true, which lets callers
    /// use it without a check.
    /// </summary>
    internal static bool TryResolveContent(string? option, TextWriter error, [NotNullWhen(true)] out string? folder)
    {
        try
        {
            folder = ContentFolder.Resolve(option);
            return true;
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            folder = null;
            return false;
        }
    }

    internal static Option<string?> DataDirOption()
    {
        var option = new Option<string?>("--data-dir") { Description = "Keep the save and the log in DIR instead of the user's data folder.", HelpName = "DIR" };
        // Runs during parsing, so --data-dir "" ends with exit code 2 and never reaches the folder
        // lookup. The count test comes first because it guards the index into Tokens.
        option.Validators.Add(r =>
        {
            // An empty value is a slip (an unset shell variable), not a wish for the default folder.
            if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
            {
                r.AddError("--data-dir needs a folder, got an empty value");
            }
        });
        return option;
    }

    /// <summary>"1600x900" → 1600, 900 within sane window sizes.</summary>
    public static bool TryParseWindow(string text, out int width, out int height)
    {
        // Both start at 0 because the && chain may stop before either is parsed. A false result
        // can still leave numbers behind: "1600x" gives width 1600 and height 0, so callers must
        // not use them then.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits only, which rules out signs and spaces. "1600x900x2"
        // splits into three parts and fails on the count, while "320x240" is the smallest size
        // accepted.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680
            && height is >= 240 and <= 4320;
    }

    /// <summary>The option's value, or null when it is absent or its value did not parse (that
    /// error is reported on its own; reading it would throw).</summary>
    internal static int? ParsedOrNull(System.CommandLine.Parsing.CommandResult r, Option<int?> option)
    {
        try
        {
            return r.GetValue(option);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A whole-number option checked against its range while parsing, so a bad value is a
    /// parse error with a plain message rather than a conversion failure later.</summary>
    internal static Option<int?> IntOption(string name, string helpName, string description, int min, int max) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = arg =>
            {
                // Anything but exactly one token becomes an empty text, which fails the parse
                // below and is reported as got ''.
                string text = arg.Tokens.Count == 1 ? arg.Tokens[0].Value : "";
                // The sign is allowed so that -3 parses and gets the range message instead of
                // being called no whole number.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                {
                    arg.AddError($"{name} needs a whole number, got '{text}'");
                    return null;
                }

                if (v < min || v > max)
                {
                    // A max of int.MaxValue means no upper limit, so the message names only the
                    // minimum: --frames 0 gives "--frames must be at least 1, got 0".
                    arg.AddError(max == int.MaxValue ? $"{name} must be at least {min}, got {v}" : $"{name} must be from {min} to {max}, got {v}");
                    return null;
                }

                return v;
            },
        };

    /// <summary>A number of seconds (decimals allowed) checked against its range while parsing.</summary>
    internal static Option<double?> SecondsOption(string name, string description, double min, double max) =>
        new(name)
        {
            Description = description,
            HelpName = "SECONDS",
            CustomParser = arg =>
            {
                string text = arg.Tokens.Count == 1 ? arg.Tokens[0].Value : "";
                // Only digits and a decimal point are allowed, so "1.5" parses, while "-1" and
                // "1e3" are reported as not being numbers. The finite test is needed because
                // TryParse accepts "NaN", and NaN would pass the range test below, where both
                // comparisons are false for it.
                if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
                {
                    arg.AddError($"{name} needs a number of seconds, got '{text}'");
                    return null;
                }

                if (v < min || v > max)
                {
                    arg.AddError($"{name} must be from {min} to {max} seconds, got {text}");
                    return null;
                }

                return v;
            },
        };

    /// <summary>
    /// Runs one session and prints its reports as JSON lines: one each time the session raises
    /// LevelEnded, then the final one. The exit code comes from the final report.
    /// </summary>
    private static int Play(RunOptions options, TextWriter output, TextWriter error)
    {
        var session = new GameSession(options, error) { LevelEnded = r => output.WriteLine(r.ToJson()) };
        var report = session.Run();
        // No report means there is no result line to print, only the error code.
        if (report is null)
        {
            return ExitError;
        }

        output.WriteLine(report.ToJson());
        return report.ExitCode;
    }

    /// <summary>
    /// Writes problems, then notes, then a summary line, all to output. Only problems decide the
    /// exit code: three of them end with "scenes: 3 problem(s)" and 2, while notes alone still
    /// return 0.
    /// </summary>
    private static int Validate(string contentFolder, TextWriter output)
    {
        string scenes = ContentFolder.Scenes(contentFolder);
        var (problems, notes) = GameHooks.ValidateScenes(scenes, ContentFolder.Sounds(contentFolder));

        foreach (var p in problems)
        {
            output.WriteLine($"problem: {p}");
        }

        foreach (var n in notes)
        {
            output.WriteLine(n);
        }

        output.WriteLine(problems.Count == 0 ? "scenes: no problems" : $"scenes: {problems.Count} problem(s)");
        return problems.Count == 0 ? ExitOk : ExitError;
    }

    /// <summary>Reads the store without creating, renaming or writing anything, and says which case
    /// it found: rc 0 with the keys (or {} when there is no save yet), rc 2 for a store that cannot
    /// be read or is damaged.</summary>
    private static int PrintPrefs(string? dataDir, TextWriter output, TextWriter error)
    {
        string folder;
        try
        {
            folder = DataFolder.Resolve(dataDir);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return ExitError;
        }

        var found = StoreInspection.Of(folder);
        // The cases that break go on to print the JSON and return 0; the ones that return leave
        // output empty. The explanations go to the error writer, so a program reading output gets
        // nothing but the JSON object.
        switch (found.State)
        {
            case StoreState.NoFolder:
                error.WriteLine($"prefs: no save: the data folder {folder} does not exist");
                break;
            case StoreState.NoStore:
                error.WriteLine($"prefs: no save yet in {folder}");
                break;
            case StoreState.Empty:
                error.WriteLine($"prefs: {found.Path} is empty (0 bytes); the game will start a new save in it");
                break;
            case StoreState.Damaged:
                error.WriteLine($"prefs: {found.Path} is damaged ({found.Problem}); the game would move it aside and start a new save. Nothing was changed.");
                return ExitError;
            case StoreState.Unreadable:
                error.WriteLine($"prefs: cannot read {found.Path} ({found.Problem})");
                return ExitError;
        }

        // Warnings do not change the exit code; the values are still printed after them.
        foreach (var w in found.Warnings)
        {
            error.WriteLine($"prefs: {w}; the game will reset it");
        }

        output.WriteLine(RunReport.PrefsJson(found.Values));
        return ExitOk;
    }

    /// <summary>"kerbside 0.2.0", instead of the bare assembly version.</summary>
    private sealed class PrintVersion(TextWriter output) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Writes to the writer captured at construction, the one given to Run, and returns 0
        /// without starting a session.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(BuildInfo.VersionLine);
            return ExitOk;
        }
    }
}
