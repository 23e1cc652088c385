/*
 * Checks how DataFolder.Resolve chooses the save folder: a non-empty override wins, then an
 * absolute XDG path, then the home folder. The candidates are passed as arguments, so no test has
 * to change environment variables.
 */
using Kerbside.Engine.Storage;
using Xunit;

namespace Kerbside.Engine.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// An empty or relative XDG value is skipped like a missing one. The override gets no kerbside
    /// suffix and keeps its trailing slash after normalising.
    /// </summary>
    [Theory]
    [InlineData("/games/kb", "/xdg", "/home/ana", "/games/kb")]
    [InlineData("/games/kb/../kb2/", "/xdg", "/home/ana", "/games/kb2/")]
    [InlineData(null, "/xdg", "/home/ana", "/xdg/kerbside")]
    [InlineData("", "/xdg", "/home/ana", "/xdg/kerbside")]
    [InlineData(null, "relative/xdg", "/home/ana", "/home/ana/.local/share/kerbside")]
    [InlineData(null, "", "/home/ana", "/home/ana/.local/share/kerbside")]
    [InlineData(null, null, "/home/ana", "/home/ana/.local/share/kerbside")]
    [InlineData("/games/kb", null, null, "/games/kb")]
    public void PicksOverrideThenXdgThenHome(string? overrideFolder, string? xdg, string? home, string expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(overrideFolder, xdg, home));
    }

    [Fact]
    public void RelativeOverrideIsMadeAbsoluteAgainstTheCurrentFolder()
    {
        var resolved = DataFolder.Resolve("saves", null, null);

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }

    [Theory]
    [InlineData("", "set HOME or XDG_DATA_HOME")]
    [InlineData("/home/nobody-here", "HOME is /home/nobody-here, which does not exist")]
    public void NoOverrideAndNoUsableHomeIsAnErrorThatSaysWhich(string home, string fragment)
    {
        // The predicate reports every folder as missing, so the outcome does not depend on the
        // machine's real folders.
        var e = Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, null, home, _ => false));

        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }
}
