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
    public const int ExitError = 2;

    /// <summary>Parses and runs. <paramref name="output"/> gets the result line and JSON only;
    /// messages go to <paramref name="error"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var command = Build(output, error);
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

    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        var level = IntOption("--level", "N", "Start level N (1 to 20) directly, as if chosen in the menu.", 1, 20);
        var bus = IntOption("--bus", "K", "Drive bus K (1 to 5) of the garage.", 1, 5);
        var dataDir = DataDirOption();
        var content = ContentOption();
        var headless = new Option<bool>("--headless") { Description = "No window and no audio device; fixed 1/60 s frames as fast as possible." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Drive the level's route automatically and stop at its result." };
        var through = IntOption("--through", "M", "With --autoplay: go on with Next after each level up to level M, in one run; one result line per level.", 1, 20);
        var inputScript = new Option<string?>("--input-script") { Description = "Replay timed actions from FILE (AT seconds click|key|quit ...).", HelpName = "FILE" };
        inputScript.Validators.Add(r =>
        {
            if (r.GetValue(inputScript) is { } path && !File.Exists(path))
            {
                r.AddError($"--input-script: file not found: {path}");
            }
        });
        var frames = IntOption("--frames", "N", "Stop after N frames (result \"quit\").", 1, int.MaxValue);
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame drawn to FILE (.png) when the run ends.", HelpName = "FILE" };
        screenshot.Validators.Add(r =>
        {
            if (r.GetValue(screenshot) is { } path && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError($"--screenshot: the file must end in .png: {path}");
            }
        });
        var window = new Option<string?>("--window") { Description = "Window size in pixels, for example 1600x900.", HelpName = "WxH" };
        window.Validators.Add(r =>
        {
            if (r.GetValue(window) is { } text && !TryParseWindow(text, out _, out _))
            {
                r.AddError($"--window: expected WxH with W from 320 to 7680 and H from 240 to 4320, got '{text}'");
            }
        });
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen." };
        var fast = new Option<bool>("--fast") { Description = "Fixed 1/60 s frames as fast as the machine can, vsync off." };
        var realTime = new Option<bool>("--real-time") { Description = "With --headless: pace frames to the wall clock." };
        var linger = SecondsOption("--linger", "Runs that stop at the level's result (--autoplay, --headless --level) go on SECONDS after it (default 1); input-script actions keep playing.", 0, 3600);

        var record = new Option<string?>("--record") { Description = "Write the run as a replay to FILE, an input script that --input-script plays back.", HelpName = "FILE" };
        record.Validators.Add(r =>
        {
            if (r.GetValue(record) is { } path && Directory.Exists(path))
            {
                r.AddError($"--record: a folder, not a file: {path}");
            }
        });

        var root = new RootCommand("Kerbside: drive a bus between stops, refuel, wash, park, and beat the clock.");
        foreach (var o in root.Options.OfType<VersionOption>())
        {
            o.Action = new PrintVersion(output);
        }

        foreach (Option o in new Option[] { level, bus, dataDir, content, headless, autoplay, through, inputScript, frames, screenshot, window, fullscreen, fast, realTime, linger, record })
        {
            root.Options.Add(o);
        }

        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
            {
                r.AddError("--screenshot needs a window: it cannot be used with --headless");
            }

            if (r.GetValue(headless) && (r.GetValue(fullscreen) || r.GetValue(window) is not null))
            {
                r.AddError("--window and --fullscreen need a window: they cannot be used with --headless");
            }

            if (r.GetValue(autoplay) && r.GetValue(inputScript) is not null)
            {
                r.AddError("--autoplay and --input-script both drive the game: choose one");
            }

            if (ParsedOrNull(r, through) is { } last)
            {
                if (!r.GetValue(autoplay))
                {
                    r.AddError("--through goes on from level to level with the autopilot: add --autoplay");
                }
                else if (ParsedOrNull(r, level) is { } first && last < first)
                {
                    r.AddError($"--through must not come before --level: got --level {first} --through {last}");
                }

                if (r.GetValue(record) is not null)
                {
                    r.AddError("--record writes one level's replay: it cannot be used with --through");
                }
            }

            // The autopilot drives a level's route; at the menu it would wait for ever.
            if (r.GetValue(autoplay) && r.GetResult(level) is null)
            {
                r.AddError("--autoplay drives one level: add --level N");
            }
        });

        root.SetAction(parse =>
        {
            // Already checked by the option's validator.
            if (!TryParseWindow(parse.GetValue(window) ?? "1280x720", out int w, out int h))
            {
                (w, h) = (1280, 720);
            }

            if (!TryResolveContent(parse.GetValue(content), error, out string? contentDir))
            {
                return ExitError;
            }

            var options = new RunOptions
            {
                Level = parse.GetValue(level),
                Bus = parse.GetValue(bus),
                DataDir = parse.GetValue(dataDir),
                ContentDir = contentDir,
                Headless = parse.GetValue(headless),
                Autoplay = parse.GetValue(autoplay),
                Through = parse.GetValue(through),
                InputScript = parse.GetValue(inputScript) is { } script ? Path.GetFullPath(script) : null,
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
                WindowWidth = w,
                WindowHeight = h,
                WindowGiven = parse.GetValue(window) is not null,
                Fullscreen = parse.GetValue(fullscreen),
                Fast = parse.GetValue(fast),
                RealTime = parse.GetValue(realTime),
                Linger = parse.GetValue(linger) ?? 1.0,
                Record = parse.GetValue(record) is { } recordTo ? Path.GetFullPath(recordTo) : null,
            };
            return Play(options, output, error);
        });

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

    private static Option<string?> ContentOption() =>
        new("--content")
        {
            Description = $"Read scenes/ and sounds/ from DIR (default: ${ContentFolder.EnvironmentVariable}, else the program's folder).",
            HelpName = "DIR",
        };

    private static bool TryResolveContent(string? option, TextWriter error, [NotNullWhen(true)] out string? folder)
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

    private static Option<string?> DataDirOption()
    {
        var option = new Option<string?>("--data-dir") { Description = "Keep the save and the log in DIR instead of the user's data folder.", HelpName = "DIR" };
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
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680
            && height is >= 240 and <= 4320;
    }

    /// <summary>The option's value, or null when it is absent or its value did not parse (that
    /// error is reported on its own; reading it would throw).</summary>
    private static int? ParsedOrNull(System.CommandLine.Parsing.CommandResult r, Option<int?> option)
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
    private static Option<int?> IntOption(string name, string helpName, string description, int min, int max) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = arg =>
            {
                string text = arg.Tokens.Count == 1 ? arg.Tokens[0].Value : "";
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                {
                    arg.AddError($"{name} needs a whole number, got '{text}'");
                    return null;
                }

                if (v < min || v > max)
                {
                    arg.AddError(max == int.MaxValue ? $"{name} must be at least {min}, got {v}" : $"{name} must be from {min} to {max}, got {v}");
                    return null;
                }

                return v;
            },
        };

    /// <summary>A number of seconds (decimals allowed) checked against its range while parsing.</summary>
    private static Option<double?> SecondsOption(string name, string description, double min, double max) =>
        new(name)
        {
            Description = description,
            HelpName = "SECONDS",
            CustomParser = arg =>
            {
                string text = arg.Tokens.Count == 1 ? arg.Tokens[0].Value : "";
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

    private static int Play(RunOptions options, TextWriter output, TextWriter error)
    {
        var session = new GameSession(options, error) { LevelEnded = r => output.WriteLine(r.ToJson()) };
        var report = session.Run();
        if (report is null)
        {
            return ExitError;
        }

        output.WriteLine(report.ToJson());
        return report.ExitCode;
    }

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
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(BuildInfo.VersionLine);
            return ExitOk;
        }
    }
}
