/*
 * Each theory row copies the whole scene tree to a temporary folder, then damages one file over
 * and over and loads the scene it belongs to. `Mutate` returns the damaged text with a label
 * saying what was done, and `RunCase` loads it in a fresh engine, ending in frames run or a
 * checked rejection. Anything else, be it another exception or a problem without a place, escapes
 * `RunCase` and fails the row under way. Cases depend on the order of calls to the one `Random`,
 * so adding or moving a call changes every case after it.
 */
using System.Globalization;
using System.Text;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>
/// Damages the real scene files at random (fixed seed) and holds the loader to its promise: a
/// scene that loads runs a few hundred frames without an unhandled exception, and a scene that does
/// not load says where (file and line) and why.
/// </summary>
[Collection("ProcessWide")]
public sealed class SceneFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 1313;
    /// <summary>
    /// At 1/60 s a step this is 4 seconds of game time per case.
    /// </summary>
    private const int FramesPerCase = 240;

    private static readonly string ScenesFolder = Path.Combine(AppContext.BaseDirectory, "scenes");

    // Values a careless or hostile modder might write where a number or a field was.
    private static readonly string[] Replacements =
    [
        "1e39", "-1e39", "1e300", "3.4e38", ".inf", "-.inf", ".nan", "NaN", "Infinity", "1e7", "-1", "0", "-0", "2147483648",
        "99999999999999999999", "5e5", "0.0001", "~", "\"7\"", "[]", "{}", "[1, 2]", "[1e39, 0, 0]", "*nowhere", "@", "\"@nobody\"",
        "true", "yes", "\u0001", "'", "[", "{ a: [",
    ];

    /// <summary>
    /// xUnit builds a new instance for each theory row, so each row damages its own copy and
    /// `Dispose` removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kerbside-fuzz-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>File, scene it belongs to, and how many cases to make of it. The menu loads fast,
    /// so most cases go there; the driving scene's files get fewer, slower cases.</summary>
    public static TheoryData<string, string, int> Targets => new()
    {
        { "Main.yaml", "Main", 400 },
        { "gameplay.yaml", "gameplay", 8 },
        { "prefabs/walker.yaml", "gameplay", 6 },
        { "prefabs/drive-hud.yaml", "gameplay", 6 },
        { "levels/level02.yaml", "gameplay", 8 },
        { "world/scenery.yaml", "gameplay", 8 },
        { "world/roads.yaml", "gameplay", 8 },
        { "world/ground.yaml", "gameplay", 6 },
        { "world/ambient.yaml", "gameplay", 6 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_damaged_scene_either_names_file_and_line_or_runs(string file, string scene, int cases)
    {
        CopyScenes();
        string path = Path.Combine(folder, file);
        string original = File.ReadAllText(path);
        // The name's length varies the seed between files and is the same on every run; a string's
        // hash code would differ from process to process and make a failing case unrepeatable.
        // "Main.yaml" gives 1313 + 9 = 1322.
        var rng = new Random(Seed + file.Length);
        int loaded = 0, rejected = 0;
        for (int i = 0; i < cases; i++)
        {
            // Starts from the undamaged text each time, so a case holds one mutation and its label
            // describes all of the damage.
            var (mutated, what) = Mutate(original, rng);
            File.WriteAllText(path, mutated);
            if (RunCase(scene, $"{file} case {i} ({what})"))
            {
                loaded++;
            }
            else
            {
                rejected++;
            }
        }

        File.WriteAllText(path, original);
        output.WriteLine($"{file}: {cases} cases, {loaded} loaded and ran {FramesPerCase} frames, {rejected} rejected with file and line");
    }

    /// <summary>True when the scene loaded and ran; false when the loader rejected it properly.</summary>
    private bool RunCase(string sceneName, string label)
    {
        var engine = new GameEngine(new DebugLog(new MemoryLogSink()), new MemoryPreferences(), new NullAudioBackend());
        engine.Scenes.Source = new SceneFileSource(folder, [typeof(GameEngine).Assembly, typeof(Levels).Assembly]);
        engine.InputSource = Autopilot.Create(engine);
        _ = new DesktopHost(engine);
        // Static state outlives the engine, so it is set again for every case. Level 2 matches the
        // `levels/level02.yaml` target.
        Levels.levelnum = 2;
        RotateBus.selectedCar = 0;
        // Only `SceneLoadException` counts as a rejection. Any other exception passes through and
        // fails the test, as does one thrown by `Step` further down.
        try
        {
            engine.Scenes.LoadNow(sceneName);
        }
        catch (SceneLoadException e)
        {
            Assert.True(e.Problems.Count > 0, $"{label}: rejected without a problem");
            foreach (var p in e.Problems)
            {
                Assert.True(p.File.Length > 0 && p.Line > 0, $"{label}: problem without file and line: {p}");
                Assert.DoesNotContain("internal error", p.Message, StringComparison.Ordinal);
            }

            return false;
        }

        for (int f = 0; f < FramesPerCase; f++)
        {
            engine.Step(1f / 60f);
        }

        return true;
    }

    private static (string Text, string What) Mutate(string text, Random rng)
    {
        var lines = text.Split('\n').ToList();
        // Drawn before the switch even for cases that ignore it; `ReplaceToken` draws a line of
        // its own.
        int at = rng.Next(lines.Count);
        // Three draws in eight replace a token; the other five kinds of damage get one in eight
        // each.
        switch (rng.Next(8))
        {
            case 0:
            case 1:
            case 2:
                return ReplaceToken(lines, rng);
            case 3:
                string removed = lines[at];
                lines.RemoveAt(at);
                return (string.Join('\n', lines), $"line {at + 1} removed: {Short(removed)}");
            case 4:
                // Repeats a line in place, which gives a duplicate key or a repeated list item,
                // depending on the line.
                lines.Insert(at, lines[at]);
                return (string.Join('\n', lines), $"line {at + 1} doubled");
            case 5:
                // The cut may fall at 0, leaving an empty file, and never at the full length, so
                // at least one character is lost.
                int cut = rng.Next(text.Length);
                return (text[..cut], $"cut at {cut}");
            case 6:
                // Each level names the one below twice: 2^30 values from a few hundred bytes.
                var bomb = new StringBuilder("bomb0: &b0 [x, x]\n");
                // An alias may only name an anchor already defined, so the lines run upwards: `b0`
                // holds 2 values, `b1` 4, `b2` 8.
                for (int k = 1; k <= 30; k++)
                {
                    bomb.Append(CultureInfo.InvariantCulture, $"bomb{k}: &b{k} [*b{k - 1}, *b{k - 1}]\n");
                }

                return (bomb + text, "alias bomb");
            default:
                // The brackets balance, so the depth itself is put to the test and not a missing
                // end.
                string deep = new string('[', 5000) + new string(']', 5000);
                lines.Insert(at, $"deep: {deep}");
                return (string.Join('\n', lines), $"deep nesting at line {at + 1}");
        }
    }

    /// <summary>Replaces one number, word or reference with a hostile value.</summary>
    private static (string Text, string What) ReplaceToken(List<string> lines, Random rng)
    {
        // A blank or purely punctuated line has no tokens, so another is drawn, up to a limit that
        // keeps a file without tokens from looping forever.
        for (int tries = 0; tries < 50; tries++)
        {
            int at = rng.Next(lines.Count);
            string line = lines[at];
            var tokens = Tokens(line);
            if (tokens.Count == 0)
            {
                continue;
            }

            var (start, length) = tokens[rng.Next(tokens.Count)];
            string value = Replacements[rng.Next(Replacements.Length)];
            // In `speed: 12.5` the token at 7 with length 4 may become `1e39`, giving `speed:
            // 1e39`. Keys are tokens too, so `speed` is as likely a victim.
            lines[at] = line[..start] + value + line[(start + length)..];
            return (string.Join('\n', lines), $"line {at + 1}: '{line.Substring(start, length)}' -> '{value}'");
        }

        return (string.Join('\n', lines), "unchanged");
    }

    /// <summary>Runs of number, letter or reference characters in a line.</summary>
    private static List<(int Start, int Length)> Tokens(string line)
    {
        var result = new List<(int, int)>();
        int i = 0;
        while (i < line.Length)
        {
            // `- pos: -1.5` yields (0,1), (2,3) and (7,4), so a list dash can be replaced as well.
            // '_' and '/' only continue a token, which keeps a path in one piece. Every character
            // accepted here is accepted by the inner loop too, so `i` always advances.
            if (char.IsLetterOrDigit(line[i]) || line[i] is '-' or '.' or '@')
            {
                int start = i;
                while (i < line.Length && (char.IsLetterOrDigit(line[i]) || line[i] is '-' or '.' or '@' or '_' or '/'))
                {
                    i++;
                }

                result.Add((start, i - start));
            }
            else
            {
                i++;
            }
        }

        return result;
    }

    private static string Short(string s) => s.Length > 60 ? s[..60] + "…" : s.Trim();

    private void CopyScenes()
    {
        foreach (string source in Directory.GetFiles(ScenesFolder, "*.yaml", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders such as `prefabs/`, so files are found under the
            // same names as in the real tree.
            string target = Path.Combine(folder, Path.GetRelativePath(ScenesFolder, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
        }
    }
}
