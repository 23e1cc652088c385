/*
 * Starts the built game as a child process and inspects the record files it leaves in a fresh data
 * folder. Windowed runs one frame on a virtual display and returns the exit code with standard
 * error, where the first-frame line appears. The tests then damage, empty or block a record and
 * start again, while the headless test expects no record at all.
 */
using Kerbside.Desktop;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

/// <summary>The record of what a windowed start compiled: written per kind of start, and never in
/// the way of a start, whatever state it is found in.</summary>
public class StartupProfileTests
{
    private const string FirstFrame = "start-up: first frame on screen after ";

    private static (int Code, string Err) Windowed(TempFolder data, params string[] args)
    {
        // The -a option lets xvfb-run pick a free display number, so runs side by side do not
        // collide.
        var (code, _, stderr) = Shell.Child(
            XvfbFactAttribute.XvfbRun!,
            ["-a", "-s", "-screen 0 1280x720x24", Shell.DotnetHost, Shell.ExecutablePath, .. args, "--fast", "--frames", "1", "--data-dir", data.Path],
            keepDisplay: true);
        return (code, stderr);
    }

    [XvfbFact]
    public void Menu_and_level_starts_keep_their_own_record_and_replace_one_that_is_damaged_or_empty()
    {
        using var data = new TempFolder();
        string menu = data.File(StartupProfile.MenuFile), level = data.File(StartupProfile.LevelFile);

        var (code, stderr) = Windowed(data);
        Assert.True(code == 0, stderr);
        Assert.True(new FileInfo(menu).Length > 0, stderr);
        Assert.False(File.Exists(level));

        byte[] garbage = new byte[4096];
        // The fixed seed gives the same damaged bytes on every run.
        new Random(12).NextBytes(garbage);
        foreach (byte[] found in new[] { garbage, [] })
        {
            File.WriteAllBytes(menu, found);
            (code, stderr) = Windowed(data);
            Assert.True(code == 0, stderr);
            Assert.Contains(FirstFrame, stderr, StringComparison.Ordinal);
            // Different bytes show that the start replaced what it found rather than leaving it
            // there.
            Assert.NotEqual(found, File.ReadAllBytes(menu));
        }

        // Taken before the level start, to show that such a start leaves the menu's record as it
        // was.
        byte[] menuRecord = File.ReadAllBytes(menu);
        (code, stderr) = Windowed(data, "--level", "2");
        Assert.True(code == 0, stderr);
        Assert.True(new FileInfo(level).Length > 0, stderr);
        Assert.Equal(menuRecord, File.ReadAllBytes(menu));
    }

    [XvfbFact]
    public void A_folder_in_the_records_place_does_not_stop_the_start()
    {
        using var data = new TempFolder();
        // A folder at this path means that the record can be neither read nor written as a file.
        Directory.CreateDirectory(data.File(StartupProfile.MenuFile));

        var (code, stderr) = Windowed(data);
        Assert.True(code == 0, stderr);
        Assert.Contains(FirstFrame, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_runs_keep_no_record()
    {
        using var data = new TempFolder();
        // The menu: a level's record would only start behind a loading screen, which no headless run shows.
        var (code, _, stderr) = Shell.Executable("--headless", "--frames", "5", "--data-dir", data.Path);
        Assert.True(code == 0, stderr);

        Assert.Empty(Directory.GetFiles(data.Path, "*.jitprofile"));
    }
}
