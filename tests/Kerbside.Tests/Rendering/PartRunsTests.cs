using System.Numerics;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

/// <summary>A lamp-lit chunk is drawn as runs of its ground parts. A wrong run shows as a lamp pool
/// cut off at a part's edge (a part drawn without a lamp that reaches it), as a hole (a part in
/// view left out), or as more draws than the lamps need.</summary>
public class PartRunsTests
{
    // Six parts of 30 indices each; each part's box is a metre along X.
    private static readonly ChunkPart[] Parts = [.. Enumerable.Range(0, 6).Select(i => new ChunkPart(i * 30, 30, Box(i)))];

    private static Bounds Box(int i) => new() { Min = new Vector3(i, 0, 0), Max = new Vector3(i + 1, 1, 1) };

    [Theory]
    // seen: which parts are in view (1) or not (0); lamps: each part's lamp mask;
    // runs: "first-count:mask" of each run, in order.
    [InlineData("111111", "000000", "0-180:0")] // no lamps: the whole chunk, one draw
    [InlineData("111111", "333333", "0-180:3")] // every part reached alike: still one draw
    [InlineData("111111", "110000", "0-60:1 60-120:0")]
    [InlineData("111111", "011210", "0-30:0 30-60:1 90-30:2 120-30:1 150-30:0")]
    [InlineData("011110", "111111", "30-120:1")] // parts out of view trimmed off both ends
    [InlineData("110111", "110011", "0-60:1 90-30:0 120-60:1")] // dropped between runs of other lamps
    [InlineData("101101", "111111", "0-180:1")] // drawn where they sit inside a run: no extra draw
    [InlineData("000000", "111111", "")] // nothing in view, nothing drawn
    public void Runs_keep_every_part_in_view_with_its_own_lamps(string seen, string lamps, string expected)
    {
        var visible = seen.Select(c => c == '1').ToArray();
        var masks = lamps.Select(c => (uint)(c - '0')).ToArray();
        var runs = new List<PartRun>();
        var cut = default(PartRuns);
        for (int p = 0; p < Parts.Length; p++)
        {
            if (cut.Add(Parts[p], visible[p], masks[p], out var ended))
            {
                runs.Add(ended);
            }
        }

        if (cut.End(out var last))
        {
            runs.Add(last);
        }

        int n = runs.Count;

        Assert.Equal(expected, string.Join(' ', runs.Take(n).Select(r => $"{r.First}-{r.Count}:{r.Lamps}")));
        for (int p = 0; p < Parts.Length; p++)
        {
            if (!visible[p])
            {
                continue;
            }

            // Each part in view is inside exactly one run, lit by exactly its lamps, inside its box.
            var run = Assert.Single(runs.Take(n), r => r.First <= Parts[p].First && Parts[p].First < r.First + r.Count);
            Assert.Equal(masks[p], run.Lamps);
            Assert.True(run.Bounds.Min.X <= p && run.Bounds.Max.X >= p + 1, $"part {p} outside its run's box");
        }
    }
}
