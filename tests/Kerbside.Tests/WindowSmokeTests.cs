using Kerbside.Desktop;
using Raylib_cs;

namespace Kerbside.Tests;

/// <summary>A fact that needs an X display made by xvfb-run; skipped with the reason when it is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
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
    [XvfbFact]
    public void Windowed_run_draws_a_scene_with_its_widgets_into_the_screenshot()
    {
        using var data = new TempFolder();
        string shot = Path.Combine(data.Path, "frames", "shot.png");
        var (code, stdout, stderr) = Shell.Child(
            XvfbFactAttribute.XvfbRun!,
            ["-a", "-s", "-screen 0 1280x720x24", Shell.DotnetHost, Shell.ExecutablePath, "--frames", "120", "--screenshot", shot, "--data-dir", data.Path],
            keepDisplay: true);

        Assert.True(code == 0, stderr);
        var result = Shell.ResultLine(stdout);
        Assert.Equal("quit", result.GetProperty("result").GetString());
        Assert.Equal(120, result.GetProperty("frames").GetInt64());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{stderr}");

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

            // Near the play button's top-left corner, clear of its caption.
            var rect = Showcase.PlayButtonRect;
            var pixel = Raylib.GetImageColor(image, (int)rect.X + 10, (int)rect.Y + 10);
            var want = Showcase.PlayButtonColor;
            Assert.InRange(pixel.R, want.R8 - 8, want.R8 + 8);
            Assert.InRange(pixel.G, want.G8 - 8, want.G8 + 8);
            Assert.InRange(pixel.B, want.B8 - 8, want.B8 + 8);

            // Just outside the button the frame shows the world, not the button.
            var outside = Raylib.GetImageColor(image, (int)rect.X - 10, (int)rect.Y + 10);
            Assert.False(Math.Abs(outside.G - want.G8) < 8 && Math.Abs(outside.R - want.R8) < 8 && Math.Abs(outside.B - want.B8) < 8, "the button colour spills outside its rectangle");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
