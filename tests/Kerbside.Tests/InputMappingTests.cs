/*
 * Checks the key table and the scaling of stick and trigger readings in RaylibInputSource, using
 * its static members without a window or gamepad.
 */
using Kerbside.Desktop;
using Kerbside.Engine.Input;

namespace Kerbside.Tests;

public class InputMappingTests
{
    [Fact]
    public void Every_game_key_reads_a_raylib_key_of_the_same_name()
    {
        var mapped = RaylibInputSource.KeyMapping.Select(m => m.Key).ToHashSet();
        // Key.None stands for no key, so it needs no mapping.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k));

        Assert.Empty(missing);
        Assert.All(RaylibInputSource.KeyMapping, m => Assert.Equal(m.Key.ToString(), m.Raylib.ToString()));
    }

    /// <summary>
    /// The rows fit a deadzone of 0.15: (0.575 - 0.15) / 0.85 = 0.5. Readings beyond 1 are clamped
    /// and NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(-0.575f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Stick_deadzone_is_rescaled(float raw, float expected) =>
        Assert.Equal(expected, RaylibInputSource.ApplyDeadzone(raw), 4);

    /// <summary>
    /// Raw -1 to 1 becomes 0 to 1 before the deadzone: raw 0 gives 0.5, then 0.35 / 0.85 = 0.4118.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-0.8f, 0f)]
    [InlineData(0f, 0.4118f)]
    [InlineData(1f, 1f)]
    public void Triggers_read_from_released_to_full(float raw, float expected) =>
        Assert.Equal(expected, RaylibInputSource.TriggerValue(raw), 3);
}
