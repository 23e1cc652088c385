using System.Runtime.CompilerServices;
using Kerbside.Engine.Testing;
using Raylib_cs;

namespace Kerbside.Tests;

/// <summary>A fact that needs an X display made by xvfb-run; skipped with the reason when it is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (XvfbRun is null)
        {
            Skip = "xvfb-run is not installed: the windowed smoke test needs it (apt-get install xvfb xauth; .ci/run does this)";
        }
    }

    public static string? XvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);
}

public class WindowSmokeTests
{
    // Where gameplay.yaml puts the pause button on the 1280x720 canvas, and its colour (#3a4556).
    private static readonly (int X, int Y) PauseButton = (20, 16);
    private static readonly (int R, int G, int B) PauseColour = (0x3a, 0x45, 0x56);

    [XvfbFact]
    public void Windowed_run_draws_the_driving_scene_with_its_widgets_into_the_screenshot()
    {
        using var data = new TempFolder();
        string shot = Path.Combine(data.Path, "frames", "shot.png");
        var (code, stdout, stderr) = Shell.Child(
            XvfbFactAttribute.XvfbRun!,
            ["-a", "-s", "-screen 0 1280x720x24", Shell.DotnetHost, Shell.ExecutablePath, "--level", "2", "--fast", "--frames", "240", "--screenshot", shot, "--data-dir", data.Path],
            keepDisplay: true);

        Assert.True(code == 0, stderr);
        var result = Shell.ResultLine(stdout);
        Assert.Equal("quit", result.GetProperty("result").GetString());
        Assert.Equal(240, result.GetProperty("frames").GetInt64());
        Assert.True(result.GetProperty("frame_ms_mean").GetDouble() > 0, stdout);
        Assert.True(result.GetProperty("frame_ms_p99").GetDouble() >= result.GetProperty("frame_ms_mean").GetDouble() * 0.5, stdout);
        Assert.True(result.GetProperty("draw_calls").GetDouble() > 1, stdout);
        Assert.True(result.GetProperty("triangles").GetDouble() > 1000, stdout);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{stderr}");

        // The loading screen is the first frame; the level's own first frame comes after it.
        int loading = stderr.IndexOf("start-up: first frame on screen after ", StringComparison.Ordinal);
        int level = stderr.IndexOf("start-up: level 2 on screen after ", StringComparison.Ordinal);
        Assert.True(loading >= 0 && level > loading, stderr);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));

            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            }

            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");

            // The pause button shows once the controls come on, three seconds into the level.
            // Sampled in the lower half: buttons draw a lighter band across their top.
            var pixel = Raylib.GetImageColor(image, PauseButton.X + 12, PauseButton.Y + 40);
            Assert.InRange(pixel.R, PauseColour.R - 20, PauseColour.R + 20);
            Assert.InRange(pixel.G, PauseColour.G - 20, PauseColour.G + 20);
            Assert.InRange(pixel.B, PauseColour.B - 20, PauseColour.B + 20);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [XvfbFact]
    public void A_level_started_again_from_its_stored_scene_plays_and_draws_the_same()
    {
        using var data = new TempFolder();
        var runs = new[] { "files", "stored" }.Select(name =>
        {
            string shot = Path.Combine(data.Path, name + ".png");
            var (code, stdout, stderr) = Shell.Child(
                XvfbFactAttribute.XvfbRun!,
                ["-a", "-s", "-screen 0 1280x720x24", Shell.DotnetHost, Shell.ExecutablePath, "--level", "2", "--autoplay", "--fast", "--frames", "150", "--screenshot", shot, "--data-dir", data.Path],
                keepDisplay: true);
            Assert.True(code == 0, stderr);
            return (Result: Shell.ResultLine(stdout), Log: stderr, Shot: shot);
        }).ToArray();

        // The second start reads the scene back instead of its files, and builds it while the window opens.
        Assert.DoesNotContain("scene cache:", runs[0].Log, StringComparison.Ordinal);
        Assert.Contains("scene cache: 'gameplay' read back from ", runs[1].Log, StringComparison.Ordinal);
        foreach (string key in new[] { "result", "frames", "game_seconds", "distance_m" })
        {
            Assert.Equal(runs[0].Result.GetProperty(key).ToString(), runs[1].Result.GetProperty(key).ToString());
        }

        // The frame means leave out the first real second, so a busy machine counts a few frames
        // more or fewer from one run to the next: the same scene draws within a hair of the same.
        foreach (string key in new[] { "draw_calls", "triangles" })
        {
            double files = runs[0].Result.GetProperty(key).GetDouble(), stored = runs[1].Result.GetProperty(key).GetDouble();
            Assert.True(Math.Abs(files - stored) <= files * 0.01, $"{key}: {files} from the files, {stored} stored");
        }

        var (a, b) = (Raylib.LoadImage(runs[0].Shot), Raylib.LoadImage(runs[1].Shot));
        try
        {
            int differing = 0;
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    differing += Raylib.GetImageColor(a, x, y).Equals(Raylib.GetImageColor(b, x, y)) ? 0 : 1;
                }
            }

            Assert.Equal(((1280, 720), 0), ((b.Width, b.Height), differing));
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
