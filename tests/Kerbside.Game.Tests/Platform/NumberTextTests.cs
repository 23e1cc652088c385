/*
 * Pins the text NumberText.Of gives for floats, without grouping or trailing decimals, and its
 * reuse of strings.
 */
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

public class NumberTextTests
{
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(59f, "59")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1000")]
    [InlineData(-1f, "-1")]
    [InlineData(2.5f, "2.5")]
    public void Whole_numbers_read_as_the_clock_shows_them(float value, string text) => Assert.Equal(text, NumberText.Of(value));

    /// <summary>
    /// Assert.Same compares references, so equal text in a fresh string would fail.
    /// </summary>
    [Fact]
    public void The_same_number_gives_the_same_string_each_time() => Assert.Same(NumberText.Of(42f), NumberText.Of(42f));
}
