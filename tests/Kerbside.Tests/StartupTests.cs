/*
 * Checks what a run reports about itself and where it finds its content and sound. Some tests call
 * the deciding function directly with made-up inputs, such as os-release text or a folder tree
 * laid out like the system's; others run the whole command in this process and read its exit code,
 * output or log file. Each test that needs files makes its own temporary folders, so no state
 * passes between them.
 */
using System.Text.RegularExpressions;
using Kerbside.Cli;
using Kerbside.Desktop;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

/// <summary>What a run says about itself before it plays: version, system, renderer, sound, content.</summary>
public partial class StartupTests
{
    [Fact]
    public void Version_option_prints_the_program_name_and_a_plain_version()
    {
        var (code, stdout, _) = Shell.InProcess("--version");
        Assert.Equal(0, code);
        Assert.Equal($"kerbside {BuildInfo.Version}", stdout.Trim());
        Assert.Matches(PlainVersion(), BuildInfo.Version);
    }

    /// <summary>
    /// PRETTY_NAME may be quoted or bare, and the kernel text loses its newline. Either part can
    /// stand alone; a file without PRETTY_NAME together with an empty kernel text falls back to the
    /// runtime's words.
    /// </summary>
    [Theory]
    [InlineData("NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n", "6.1.0-18-amd64\n", "Debian GNU/Linux 12 (bookworm), Linux 6.1.0-18-amd64")]
    [InlineData("PRETTY_NAME=Fedora Linux 41\n", null, "Fedora Linux 41")]
    [InlineData(null, "6.8.0\n", "Linux 6.8.0")]
    [InlineData("ID=minimal\n", "", "the runtime's own words")]
    [InlineData(null, null, "the runtime's own words")]
    public void Operating_system_is_named_from_os_release_and_the_kernel(string? osRelease, string? kernel, string expected)
    {
        Assert.Equal(expected, BuildInfo.OperatingSystemName(osRelease, kernel, "the runtime's own words"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Log_file_opens_with_version_system_renderer_and_audio_even_after_early_warnings(bool damagedSave)
    {
        using var data = new TempFolder();
        if (damagedSave)
        {
            // Opening this store logs a warning before the first line is known.
            File.WriteAllText(data.File("prefs.db"), "this is not a database");
        }

        var (code, _, stderr) = Shell.InProcess("--headless", "--level", "1", "--frames", "5", "--data-dir", data.Path);
        Assert.True(code == 0, stderr);

        var lines = File.ReadAllLines(data.File(FileLogSink.FileName));
        // The headline must be the very first line, even when the damaged store has logged its
        // warning earlier in the run.
        Assert.Equal(BuildInfo.Headline("none (headless)", "off (headless)"), lines[0]);
        Assert.StartsWith($"kerbside {BuildInfo.Version} | os: ", lines[0], StringComparison.Ordinal);
        Assert.Single(lines, l => l.StartsWith("kerbside ", StringComparison.Ordinal));
        // Skips the headline and looks for the warning below it, which proves that the early line
        // was held back and not lost; with an undamaged store there must be none.
        Assert.Equal(damagedSave, lines.Skip(1).Any(l => l.Contains("is damaged", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, 0.0, true)]
    [InlineData(true, 0.0, false)]
    [InlineData(true, 0.98, false)]
    [InlineData(true, 1.0, true)]
    [InlineData(true, 8.0, true)]
    public void The_loading_screen_draws_its_first_frame_at_once_and_then_one_a_frame_interval_at_most(bool drawnBefore, double intervalsSinceLast, bool drawn)
    {
        // Times are multiples of FrameEvery, so the cases hold if the interval changes: 0.98 of
        // one is too soon, exactly 1.0 is due, and a first frame is due at zero.
        Assert.Equal(drawn, StartupScreen.Due(drawnBefore, StartupScreen.FrameEvery * intervalsSinceLast));
    }

    [Fact]
    public void Headline_sink_holds_lines_back_until_the_first_line_and_writes_it_once()
    {
        var file = new MemoryLogSink();
        var sink = new HeadlineFirstSink(file);
        sink.Write(LogLevel.Warning, "early warning");
        sink.Write(LogLevel.Info, "early note");
        Assert.Empty(file.Lines);
        Assert.False(sink.Released);

        sink.Release("headline");
        // Only the first release counts; this headline must not appear in the file.
        sink.Release("second headline");
        // Once released, the sink passes lines on directly, so this one lands after the two that
        // were held.
        sink.Write(LogLevel.Error, "later");

        Assert.True(sink.Released);
        Assert.Equal(["headline", "early warning", "early note", "later"], file.Lines);
        // Entry 0 is the headline, so entry 1 is the early warning, which must keep its level
        // through the wait.
        Assert.Equal(LogLevel.Warning, file.Entries[1].Level);
    }

    /// <summary>
    /// Three groups of digits and nothing else: 1.2.3 matches, while 1.2.3-beta or 1.2 does not.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d+\.\d+$")]
    private static partial Regex PlainVersion();
}

/// <summary>Where scenes and sounds are read from, and telling a missing sound card apart.</summary>
public class ContentAndSoundTests
{
    [Fact]
    public void Content_folder_comes_from_the_option_then_the_environment_then_the_program_folder()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        // Both folders need a scenes folder, because a content folder that is named without one is
        // refused.
        Directory.CreateDirectory(Path.Combine(a.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(b.Path, "scenes"));

        Assert.Equal(a.Path, ContentFolder.Resolve(a.Path, b.Path, "/program"));
        Assert.Equal(b.Path, ContentFolder.Resolve(null, b.Path, "/program"));
        Assert.Equal(b.Path, ContentFolder.Resolve("  ", b.Path, "/program"));
        // An empty variable counts as unset, just as the blank option above does, and the program
        // folder is then returned as given.
        Assert.Equal("/program", ContentFolder.Resolve(null, "", "/program"));
    }

    [Theory]
    [InlineData("--content", false, "content folder not found")]
    [InlineData("--content", true, "has no scenes folder")]
    [InlineData(ContentFolder.EnvironmentVariable, false, "content folder not found")]
    [InlineData(ContentFolder.EnvironmentVariable, true, "has no scenes folder")]
    public void A_content_folder_asked_for_must_hold_scenes(string source, bool exists, string message)
    {
        using var temp = new TempFolder();
        string folder = exists ? temp.Path : Path.Combine(temp.Path, "missing");
        // The source picks which argument carries the folder, and it is also the prefix the
        // message must start with, so the user learns which setting to correct.
        var e = Assert.Throws<InvalidOperationException>(() => source == "--content"
            ? ContentFolder.Resolve(folder, null, "/program")
            : ContentFolder.Resolve(null, folder, "/program"));
        Assert.StartsWith(source + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Commands_read_scenes_from_the_content_option()
    {
        using var content = new TempFolder();
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "scenes"), Path.Combine(content.Path, "scenes"));

        // Validate also checks that every sound a scene names is in the content's sounds folder.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "sounds"), Path.Combine(content.Path, "sounds"));

        // The untouched copy has to pass first, so that the later failure can only come from the
        // broken scene.
        var (code, stdout, stderr) = Shell.InProcess("validate", "--content", content.Path);
        Assert.True(code == 0, stdout + stderr);

        // A fault only the copy has shows that the copy is what was read.
        File.WriteAllText(Path.Combine(content.Path, "scenes", "Main.yaml"), "objects: [");
        (code, stdout, _) = Shell.InProcess("validate", "--content", content.Path);
        Assert.Equal(KerbsideCommand.ExitError, code);
        Assert.Contains("Main", stdout, StringComparison.Ordinal);

        using var data = new TempFolder();
        (code, _, stderr) = Shell.InProcess("--headless", "--content", Path.Combine(content.Path, "nothing"), "--data-dir", data.Path);
        Assert.Equal(KerbsideCommand.ExitError, code);
        Assert.Contains("--content: content folder not found", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first column is kind:what, a single file to lay out, or empty for none. A control node
    /// alone is not enough, since sound needs a playback node such as pcmC0D0p, and a server
    /// address counts without any file.
    /// </summary>
    [Theory]
    [InlineData("cards: 0 [PCH            ]: HDA-Intel - HDA Intel PCH", null, null, true)]
    [InlineData("cards:--- no soundcards ---", null, null, false)]
    [InlineData("dev:pcmC0D0p", null, null, true)]
    [InlineData("dev:controlC0", null, null, false)]
    [InlineData("runtime:pulse/native", "runtime", null, true)]
    [InlineData("runtime:pipewire-0", "runtime", null, true)]
    [InlineData("", "runtime", null, false)]
    [InlineData("", null, "tcp:soundhost", true)]
    [InlineData("", null, null, false)]
    public void Sound_is_found_through_a_card_a_device_node_or_a_sound_server(string lays, string? runtime, string? pulseServer, bool found)
    {
        // Stands in for the root of the file system, so the machine's own sound devices do not
        // affect the result.
        using var root = new TempFolder();
        string runtimeDir = Path.Combine(root.Path, "run");
        if (lays.Length > 0)
        {
            // Splits at the first colon: "runtime:pulse/native" gives the kind "runtime" and the
            // file run/pulse/native.
            string kind = lays[..lays.IndexOf(':', StringComparison.Ordinal)];
            string what = lays[(kind.Length + 1)..];
            string path = kind switch
            {
                "cards" => Path.Combine(root.Path, "proc", "asound", "cards"),
                "dev" => Path.Combine(root.Path, "dev", "snd", what),
                _ => Path.Combine(runtimeDir, what),
            };
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // For cards the text is the file's content; for the other kinds it is the file's name,
            // and the file itself stays empty.
            File.WriteAllText(path, kind == "cards" ? what + "\n" : "");
        }

        string? why = SoundCards.WhyNoSound(root.Path, runtime is null ? null : runtimeDir, pulseServer);
        // A null reason means that sound was found.
        Assert.Equal(found, why is null);
    }

    [Fact]
    public void Without_a_sound_card_the_device_is_never_opened_and_one_line_says_so()
    {
        var sink = new Kerbside.Engine.Testing.MemoryLogSink();
        using var audio = new RaylibAudioBackend(new DebugLog(sink), "/nonexistent", "no sound card or sound server");
        Assert.True(audio.IsSilent);
        Assert.Equal("off (no sound card or sound server)", audio.State);
        // A silent backend answers Play with -1, and the log checked next shows that the call adds
        // no second line.
        Assert.Equal(-1, audio.Play("synth:horn", 1f, loop: false));
        Assert.Equal(["audio: no sound card or sound server, running silent"], sink.Lines);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps subfolders in place. Folders without files are
            // not copied.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the destination has to be fresh.
            File.Copy(file, target);
        }
    }
}
