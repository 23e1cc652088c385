/*
 * Defines the options of a play run, rejects bad values and combinations, and turns a clean parse
 * into RunOptions. KerbsideCommand adds the options from All to its root command and registers
 * Check as that command's validator. Parsing then runs the checks of single options and those
 * across options, and each fault is added as a parse error. Read comes last, from the play action,
 * which is invoked only when there were no errors.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using static Kerbside.Cli.KerbsideCommand;

namespace Kerbside.Cli;

/// <summary>The options of a play run (everything but the subcommands), how they check each other,
/// and the <see cref="RunOptions"/> they make.</summary>
internal sealed class PlayOptions
{
    /// <summary>
    /// The validators read the option properties through this instance when parsing happens, by
    /// which time the constructor has assigned them.
    /// </summary>
    public PlayOptions()
    {
        Level = IntOption("--level", "N", "Start level N (1 to 20) directly, as if chosen in the menu.", 1, 20);
        // K counts from 1 and Read passes it on unchanged, whereas GameHooks.SetBus takes a garage
        // index from 0.
        Bus = IntOption("--bus", "K", "Drive bus K (1 to 5) of the garage.", 1, 5);
        DataDir = DataDirOption();
        Content = ContentOption();
        Headless = new Option<bool>("--headless") { Description = "No window and no audio device; fixed 1/60 s frames as fast as possible." };
        Autoplay = new Option<bool>("--autoplay") { Description = "Drive the level's route automatically and stop at its result." };
        Through = IntOption("--through", "M", "With --autoplay: go on with Next after each level up to level M, in one run; one result line per level.", 1, 20);
        InputScript = new Option<string?>("--input-script") { Description = "Replay timed actions from FILE (AT seconds click|key|quit ...).", HelpName = "FILE" };
        // File.Exists is also false for a folder, so a folder path is reported as not found too.
        InputScript.Validators.Add(r =>
        {
            if (r.GetValue(InputScript) is { } path && !File.Exists(path))
            {
                r.AddError($"--input-script: file not found: {path}");
            }
        });
        // The int.MaxValue bound makes IntOption word its error as a minimum only.
        Frames = IntOption("--frames", "N", "Stop after N frames (result \"quit\").", 1, int.MaxValue);
        Screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame drawn to FILE (.png) when the run ends.", HelpName = "FILE" };
        Screenshot.Validators.Add(r =>
        {
            if (r.GetValue(Screenshot) is { } path && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError($"--screenshot: the file must end in .png: {path}");
            }
        });
        Window = new Option<string?>("--window") { Description = "Window size in pixels, for example 1600x900.", HelpName = "WxH" };
        // Uses the same parser as Read, so a text accepted here gives Read its size; the numbers
        // themselves are not needed yet.
        Window.Validators.Add(r =>
        {
            if (r.GetValue(Window) is { } text && !TryParseWindow(text, out _, out _))
            {
                r.AddError($"--window: expected WxH with W from 320 to 7680 and H from 240 to 4320, got '{text}'");
            }
        });
        Fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen." };
        Fast = new Option<bool>("--fast") { Description = "Fixed 1/60 s frames as fast as the machine can, vsync off." };
        RealTime = new Option<bool>("--real-time") { Description = "With --headless: pace frames to the wall clock." };
        // Stays null when absent; Read puts in the default of 1 second. An explicit 0 is in range
        // and is kept, since only null is replaced.
        Linger = SecondsOption("--linger", "Runs that stop at the level's result (--autoplay, --headless --level) go on SECONDS after it (default 1); input-script actions keep playing.", 0, 3600);

        Record = new Option<string?>("--record") { Description = "Write the run as a replay to FILE, an input script that --input-script plays back.", HelpName = "FILE" };
        // Rejects only a path that is an existing folder; a file that does not exist yet passes,
        // as the run is to write it.
        Record.Validators.Add(r =>
        {
            if (r.GetValue(Record) is { } path && Directory.Exists(path))
            {
                r.AddError($"--record: a folder, not a file: {path}");
            }
        });
    }

    public Option<int?> Level { get; }

    public Option<int?> Bus { get; }

    public Option<string?> DataDir { get; }

    public Option<string?> Content { get; }

    public Option<bool> Headless { get; }

    public Option<bool> Autoplay { get; }

    public Option<int?> Through { get; }

    public Option<string?> InputScript { get; }

    public Option<int?> Frames { get; }

    public Option<string?> Screenshot { get; }

    public Option<string?> Window { get; }

    public Option<bool> Fullscreen { get; }

    public Option<bool> Fast { get; }

    public Option<bool> RealTime { get; }

    public Option<double?> Linger { get; }

    public Option<string?> Record { get; }

    /// <summary>
    /// The list Build adds to the root command. A new option must be entered here as well as in the
    /// constructor, or the parser will not recognise it.
    /// </summary>
    public IEnumerable<Option> All => [Level, Bus, DataDir, Content, Headless, Autoplay, Through, InputScript, Frames, Screenshot, Window, Fullscreen, Fast, RealTime, Linger, Record];

    /// <summary>The checks across options, each fault reported on the command's result.</summary>
    public void Check(CommandResult r)
    {
        // The tests are independent, so one command line can collect several errors: --headless
        // with --screenshot a.png and --fullscreen reports both this one and the next.
        if (r.GetValue(Headless) && r.GetValue(Screenshot) is not null)
        {
            r.AddError("--screenshot needs a window: it cannot be used with --headless");
        }

        if (r.GetValue(Headless) && (r.GetValue(Fullscreen) || r.GetValue(Window) is not null))
        {
            r.AddError("--window and --fullscreen need a window: they cannot be used with --headless");
        }

        if (r.GetValue(Autoplay) && r.GetValue(InputScript) is not null)
        {
            r.AddError("--autoplay and --input-script both drive the game: choose one");
        }

        // ParsedOrNull is used because this check also runs when a number was rejected. With
        // --through 99 it yields null and the block is skipped, leaving just the range error.
        if (ParsedOrNull(r, Through) is { } last)
        {
            // The order of levels is compared only once --autoplay is present, so a missing
            // --autoplay gives one message, not two. Equal levels pass: --level 3 --through 3 is
            // accepted, --level 5 --through 3 is not.
            if (!r.GetValue(Autoplay))
            {
                r.AddError("--through goes on from level to level with the autopilot: add --autoplay");
            }
            else if (ParsedOrNull(r, Level) is { } first && last < first)
            {
                r.AddError($"--through must not come before --level: got --level {first} --through {last}");
            }

            if (r.GetValue(Record) is not null)
            {
                r.AddError("--record writes one level's replay: it cannot be used with --through");
            }
        }

        // The autopilot drives a level's route; at the menu it would wait for ever.
        if (r.GetValue(Autoplay) && r.GetResult(Level) is null)
        {
            // The condition asks whether --level was given, not whether its value is valid, so
            // --level 99 gets its range error without also being told to add the option.
            r.AddError("--autoplay drives one level: add --level N");
        }
    }

    /// <summary>The run the parsed options ask for, with the content folder already resolved.</summary>
    public RunOptions Read(ParseResult parse, string contentDir)
    {
        // Already checked by the option's validator.
        if (!TryParseWindow(parse.GetValue(Window) ?? "1280x720", out int w, out int h))
        {
            (w, h) = (1280, 720);
        }

        // Needs a parse without errors, as reading a rejected value would throw. File paths are
        // made absolute against the current folder, so a later change of folder does not move
        // them. Options not given stay null, except that Linger becomes 1.0 and the size 1280 by
        // 720; WindowGiven tells that default from a --window 1280x720 that was typed.
        return new RunOptions
        {
            Level = parse.GetValue(Level),
            Bus = parse.GetValue(Bus),
            DataDir = parse.GetValue(DataDir),
            ContentDir = contentDir,
            Headless = parse.GetValue(Headless),
            Autoplay = parse.GetValue(Autoplay),
            Through = parse.GetValue(Through),
            InputScript = parse.GetValue(InputScript) is { } script ? Path.GetFullPath(script) : null,
            Frames = parse.GetValue(Frames),
            Screenshot = parse.GetValue(Screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            WindowWidth = w,
            WindowHeight = h,
            WindowGiven = parse.GetValue(Window) is not null,
            Fullscreen = parse.GetValue(Fullscreen),
            Fast = parse.GetValue(Fast),
            RealTime = parse.GetValue(RealTime),
            Linger = parse.GetValue(Linger) ?? 1.0,
            Record = parse.GetValue(Record) is { } recordTo ? Path.GetFullPath(recordTo) : null,
        };
    }
}
