/*
 * Checks how anti-aliasing is chosen before a window exists, when the renderer in use cannot yet
 * be asked. WantsMultisampling weighs the player's stored setting, the renderer remembered from
 * the last start, two environment variables and whether a GPU device is present. The later tests
 * write the store through PlayerSettings and RememberRasteriser, then read it back through the
 * same method.
 */
using Kerbside.Desktop;
using Kerbside.Engine.Storage;

namespace Kerbside.Tests;

public class WindowSetupTests
{
    [Theory]
    [InlineData(null, null, null, null, true, true)] // a GPU and nothing known: anti-aliased
    [InlineData(null, null, null, null, false, false)] // no render device: Mesa draws on the CPU
    [InlineData(null, 1, null, null, true, false)] // the last window was software
    [InlineData(null, 0, null, null, true, true)]
    [InlineData(null, null, "1", null, true, false)]
    [InlineData(null, null, "true", null, true, false)]
    [InlineData(null, null, "0", null, true, true)]
    [InlineData(null, null, null, "llvmpipe", true, false)]
    [InlineData(null, null, null, "iris", true, true)]
    [InlineData("on", 1, "1", "llvmpipe", false, true)] // the player's choice wins
    [InlineData("off", 0, null, null, true, false)]
    [InlineData("auto", 1, null, null, true, false)]
    public void Anti_aliasing_is_decided_before_the_window_opens(string? setting, int? lastSoftware, string? forceSoftware, string? gallium, bool gpu, bool expected)
    {
        // A null column leaves its key unset, which is not the same as storing 0 for a last window
        // drawn by hardware.
        var prefs = new MemoryPreferences();
        if (setting is not null)
        {
            prefs.SetString(WindowSetup.AntiAliasingKey, setting);
        }

        if (lastSoftware is { } s)
        {
            prefs.SetInt(WindowSetup.SoftwareGlKey, s);
        }

        // Lookups go through this function, so variables set on the test machine have no effect.
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => forceSoftware,
            "GALLIUM_DRIVER" => gallium,
            _ => null,
        };

        Assert.Equal(expected, WindowSetup.WantsMultisampling(prefs, Env, gpu));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_settings_screen_writes_what_the_window_reads(int value, bool expected)
    {
        var world = new Kerbside.Engine.Testing.TestWorld();
        var setting = Kerbside.Game.Settings.PlayerSettings.Find("antialiasing");
        Kerbside.Game.Settings.PlayerSettings.Set(world.Engine, setting, value);

        Assert.Equal(WindowSetup.AntiAliasingKey, setting.StoreKey);
        // With value 1 the other signs speak against anti-aliasing, a software driver and no GPU,
        // so only the stored choice can give true.
        Assert.Equal(expected, WindowSetup.WantsMultisampling(world.Prefs, _ => "llvmpipe", hasGpuDevice: !expected));
    }

    [Fact]
    public void The_rasteriser_seen_is_remembered_for_the_next_start()
    {
        var prefs = new MemoryPreferences();
        WindowSetup.RememberRasteriser(prefs, software: true);
        Assert.False(WindowSetup.WantsMultisampling(prefs, _ => null, hasGpuDevice: true));
        // The newer answer must replace the older one, or one start in software would keep
        // anti-aliasing off for good.
        WindowSetup.RememberRasteriser(prefs, software: false);
        Assert.True(WindowSetup.WantsMultisampling(prefs, _ => null, hasGpuDevice: true));
    }
}
