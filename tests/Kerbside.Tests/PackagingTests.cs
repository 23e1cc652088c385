/*
 * Checks the files that a distribution package needs, both in the repository's packaging folder
 * and beside the built program. Two tests hand the desktop entry and metainfo to external
 * validators and are skipped where those tools are missing. The others read the files directly and
 * compare names, version, image sizes and licences with each other and with the build. Repository
 * files are found by walking up from the test binaries, so the tests must run from inside the
 * repository tree.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Xml.Linq;
using Kerbside.Cli;
using Kerbside.Desktop;

namespace Kerbside.Tests;

/// <summary>A fact that runs a program from PATH; skipped with the reason when it is missing.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    /// <summary>
    /// The caller attributes are filled in where the attribute is applied, so the base class
    /// receives the location of the test itself, not of this constructor.
    /// </summary>
    public ToolFactAttribute(string tool, string package, [CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (Find(tool) is null)
        {
            Skip = $"{tool} is not installed (apt-get install {package}; .ci/run does this)";
        }
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none or PATH is unset. Entries
    /// are split at colons, as on Unix.
    /// </summary>
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);
}

/// <summary>The desktop entry, AppStream metainfo and icon a distribution package is made from.</summary>
public class PackagingTests
{
    private const string Id = "io.github.kerbside.Kerbside";

    private static string Packaging => Path.Combine(RepositoryRoot(), "packaging");

    private static string DesktopFile => Path.Combine(Packaging, Id + ".desktop");

    private static string MetainfoFile => Path.Combine(Packaging, Id + ".metainfo.xml");

    [ToolFact("desktop-file-validate", "desktop-file-utils")]
    public void Desktop_entry_passes_desktop_file_validate()
    {
        // Find cannot give null here unless PATH changes, since the attribute skips the test when
        // the tool is missing. Any output counts as failure too, so a warning printed with exit
        // code 0 is caught.
        var (code, stdout, stderr) = Shell.Child(ToolFactAttribute.Find("desktop-file-validate")!, [DesktopFile]);
        Assert.True(code == 0 && stdout.Trim().Length == 0, stdout + stderr);
    }

    [ToolFact("appstreamcli", "appstream")]
    public void Metainfo_passes_appstreamcli_validate()
    {
        // --no-net: the screenshots' addresses are checked for form, not fetched.
        var (code, stdout, stderr) = Shell.Child(ToolFactAttribute.Find("appstreamcli")!, ["validate", "--no-net", MetainfoFile]);
        Assert.True(code == 0, stdout + stderr);
    }

    [Fact]
    public void Desktop_entry_metainfo_and_build_agree_on_name_icon_and_version()
    {
        // Each line is cut at its first equals sign, so a value may contain more of them, while
        // group headers without one drop out. ToDictionary throws on a repeated key, so a key may
        // occur only once in the whole file, whatever its group.
        var entry = File.ReadAllLines(DesktopFile)
            .Where(l => l.Contains('=', StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..]);
        var meta = XDocument.Load(MetainfoFile).Root!;

        Assert.Equal(Id, meta.Element("id")!.Value);
        Assert.Equal(Id, entry["Icon"]);
        Assert.Equal("kerbside", entry["Exec"]);
        Assert.Equal(Id + ".desktop", meta.Element("launchable")!.Value);
        Assert.Equal("kerbside", meta.Element("provides")!.Element("binary")!.Value);

        // The newest release listed is the version this build reports.
        var newest = meta.Element("releases")!.Elements("release").First();
        // First goes by document order, so a new release has to be added at the top of the list.
        Assert.Equal(BuildInfo.Version, newest.Attribute("version")!.Value);

        foreach (var image in meta.Descendants("image"))
        {
            // Only the last segment of the image's address is used, to find the same file name in
            // the local screenshots folder. The declared width and height must equal the real
            // ones.
            string file = Path.Combine(Packaging, "screenshots", Path.GetFileName(new Uri(image.Value).AbsolutePath));
            Assert.True(File.Exists(file), $"the metainfo shows {image.Value}, but {file} is not in the repository");
            Assert.Equal((int.Parse(image.Attribute("width")!.Value), int.Parse(image.Attribute("height")!.Value)), PngSize(file));
        }
    }

    [Theory]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    public void Icon_ships_at_its_size_in_the_repository_and_beside_the_program(int size)
    {
        Assert.Equal((size, size), PngSize(Path.Combine(Packaging, "icons", $"kerbside-{size}.png")));
        Assert.Equal((size, size), PngSize(AppIcon.File(size)));
        // Notifications use the 256-pixel icon, whichever size this row tests.
        Assert.Equal(AppIcon.File(256), AppIcon.ForNotifications());
    }

    [Fact]
    public void The_font_and_its_licence_ship_beside_the_program()
    {
        string fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        // The size floor rules out an empty or placeholder font file.
        Assert.True(new FileInfo(Path.Combine(fonts, "DejaVuSans-Bold.ttf")).Length > 100_000);
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(fonts, "LICENSE-DejaVu.txt")), StringComparison.Ordinal);
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "LICENSE")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the size from the header without decoding the image. A PNG starts with an 8-byte
    /// signature, then the IHDR chunk's 4-byte length and 4-byte type, which puts the big-endian
    /// width at byte 16 and the height at byte 20.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 24 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', $"{path} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    /// <summary>
    /// Climbs from the output folder to the first parent holding the solution file, and throws once
    /// the file system root is passed without finding it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}
